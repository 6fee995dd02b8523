using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;

namespace Flingdeck.Menu;

/// <summary>A button of the settings that chooses one intensity; its frame marks the choice in use.</summary>
public sealed class IntensitySelect : Component
{
    [Resolved] private IntensitySystem choice = null!;

    public Intensity intensity = Intensity.Party;
    [Required] public GameObject? selectedFrame;

    public override void Update() =>
        selectedFrame?.SetActive(choice.intensity == intensity);

    /// <summary>Chooses this level; Bold first asks whether everyone at the table is an adult (once, where the scene has the question).</summary>
    public void Select()
    {
        if (intensity == Intensity.Bold && choice.intensity != Intensity.Bold && world.Registered<Engagement.AdultsCheckPanel>() is { } check)
            check.AskForBold();
        else
            choice.SetIntensity(intensity);
    }
}
