using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;

namespace Flingdeck.Engagement;

/// <summary>
/// Bold cards are for adults: the first time Bold is chosen in the settings, this asks once whether everyone at
/// the table is an adult. "Yes" switches to Bold and is remembered (a saved record of its own), so later choices
/// of Bold switch at once; "Not everyone" (or Escape) keeps the intensity as it was and asks again next time.
/// A choice of Bold on the command line is the operator's own and does not ask.
/// </summary>
public sealed class AdultsCheckPanel : UITransitionPanel<AdultsCheckPanel>, ISaveable
{
    [Resolved] private IntensitySystem intensity = null!;

    /// <summary>Whether the table confirmed, in this run or an earlier one.</summary>
    public bool confirmed;

    /// <summary>Chooses Bold: at once once confirmed, else after the question is answered with yes.</summary>
    public void AskForBold()
    {
        if (confirmed) intensity.SetIntensity(Intensity.Bold);
        else if (!active) Show();
    }

    /// <summary>Everyone is an adult: Bold is chosen and the answer kept.</summary>
    public void Confirm()
    {
        confirmed = true;
        world.log.Info("The table confirmed that everyone is an adult; Bold cards are dealt.");
        Hide();
        intensity.SetIntensity(Intensity.Bold);
    }

    /// <summary>Not everyone is an adult: the intensity stays as it was.</summary>
    public void Decline() => Hide();

    public bool OnSaveCondition() => true;

    public string OnSave() => Records.ToJson(new AdultsCheckData { confirmed = confirmed });

    public void OnLoad(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        if (!Records.TryFromJsonByField<AdultsCheckData>(data, out var record, out var error, p => world.log.Warning($"Saved adults check: {p}.")))
        {
            world.log.Warning($"The saved adults check is unreadable ({error}); Bold asks again.");
            return;
        }
        confirmed = record.confirmed;
    }
}
