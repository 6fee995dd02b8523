using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Saving;

namespace Flingdeck.Engagement;

/// <summary>
/// The terms of use, shown on the first run and again on every start until the player agrees ("I agree" is
/// the only way to close them); links to the full page. The agreement is a saved record of its own.
/// </summary>
public sealed class TermsOfUsePanel : UITransitionPanel<TermsOfUsePanel>, ISaveable
{
    [Resolved] private MiscStateSystem stats = null!;

    /// <summary>Address of the full terms (configuration).</summary>
    public string termsOfUseURL = "";

    /// <summary>Whether the player agreed to the terms, in this run or an earlier one.</summary>
    public bool accepted;

    private bool recordLoaded;

    public override void OnStart()
    {
        base.OnStart();
        // A slot written before the agreement was saved on its own: the terms were shown then and closed only
        // by agreeing, so the player agreed.
        if (!recordLoaded && stats.hasShownTerms) accepted = true;
    }

    /// <summary>Whether the terms must come up: not agreed to and not already open.</summary>
    public bool Due => !accepted && !active;

    public override void Show()
    {
        base.Show();
        stats.hasShownTerms = true;
    }

    /// <summary>Closes the terms; reached only through "I agree", so it records the agreement.</summary>
    public override void Hide()
    {
        accepted = true;
        base.Hide();
    }

    public void OpenFullTerms()
    {
        if (!string.IsNullOrWhiteSpace(termsOfUseURL)) world.links.Open(termsOfUseURL);
    }

    /// <summary>Layer the terms are registered on among the panels over the table (their canvas's order).</summary>
    public int layer;

    public override void OnUpdate()
    {
        base.OnUpdate();
        // Enter agrees, as "I agree" does, while the terms are the topmost panel (a keyboard-only player can play).
        if (active && !accepted && world.input.KeyPressed(Key.Enter) && ClosablePanels.Of(world).TopmostOpenLayer() == layer) Hide();
    }

    public bool OnSaveCondition() => true;

    public string OnSave() => Records.ToJson(new TermsOfUseData { accepted = accepted });

    public void OnLoad(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        if (!Records.TryFromJsonByField<TermsOfUseData>(data, out var record, out var error, p => world.log.Warning($"Saved agreement to the terms of use: {p}.")))
        {
            world.log.Error($"The saved agreement to the terms of use is unreadable ({error}); the terms are shown again.");
            return;
        }
        recordLoaded = true;
        accepted = record.accepted;
    }
}
