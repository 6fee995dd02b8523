using Flingdeck.Core;
using Flingdeck.Engagement;
using Flingdeck.Engine;
using Flingdeck.Engine.Input;
using Flingdeck.Menu;
using Flingdeck.Table;

namespace Flingdeck.Players;

/// <summary>
/// The skip button on the table and its key (S): shown while the card rests on the uncovered table and may be
/// skipped (a forfeit may not). The key acts only when no panel covers the table (no menu, no scratch card,
/// no players panel) and no text field has the keyboard.
/// </summary>
public sealed class SkipControl : Component
{
    [Resolved] private TermsOfUsePanel terms = null!;
    [Resolved] private HelpPanel help = null!;
    [Resolved] private PreRatePanel preRate = null!;
    [Resolved] private RateNowPanel rateNow = null!;
    [Resolved] private ContactUsPanel contactUs = null!;

    [Required] public PlayersSystem? players;
    [Required] public CardInteraction? card;
    /// <summary>The button's object, shown exactly while a skip is possible.</summary>
    [Required] public GameObject? button;
    /// <summary>The menu, which covers the table while it is open; optional.</summary>
    [Required] public MenuPanel? menu;

    public bool Available =>
        players != null && card != null && card.isActiveAndEnabled && card.state == CardInteraction.State.Resting
        && players.CanSkip() && ClosablePanels.Of(world).TopmostOpenLayer() == null && !(menu != null && menu.active) && !PromptOpen();

    /// <summary>A prompt (terms, rating, help, contact) covers the table.</summary>
    private bool PromptOpen() =>
        terms.active || help.active || preRate.active || rateNow.active || contactUs.active;

    public override void Update()
    {
        bool available = Available;
        if (button != null && button.activeSelf != available) button.SetActive(available);
        if (available && world.input.KeyPressed(Key.S)) OnSkipClick();
    }

    public void OnSkipClick()
    {
        if (Available) players!.Skip();
    }
}
