using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;

namespace Flingdeck.Engagement;

/// <summary>
/// Asks whether the game is fun; leads to the rating panel or to the contact panel. It asks when the
/// statistics say a prompt is due, and only once some cards were played in the running session and no other
/// panel covers the table, never at launch over a game nobody has played yet.
/// </summary>
public sealed class PreRatePanel : UITransitionPanel<PreRatePanel>
{
    [Resolved] private MiscStateSystem stats = null!;
    [Resolved] private CardSystem dealer = null!;
    [Resolved] private RateNowPanel rateNow = null!;
    [Resolved] private ContactUsPanel contactUs = null!;

    /// <summary>Cards dealt in this session, beyond the first one, before the prompt may come up.</summary>
    public int cardsPlayedBeforeAsking;

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!active && stats.ShouldShowRate() && PlayedThisSession()
            && !ClosablePanels.Of(world).TableCovered)
            Show();
    }

    private bool PlayedThisSession() => dealer.cardsPlayedSession > cardsPlayedBeforeAsking;

    public override void Show()
    {
        base.Show();
        stats.OnRatingPromptShown();
    }

    public void Rate()
    {
        rateNow.Show();
        Hide();
    }

    public void ShowContactUs()
    {
        contactUs.Show();
        Hide();
    }
}
