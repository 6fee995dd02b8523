using Flingdeck.Core;
using Flingdeck.Engagement;
using Flingdeck.Engine;
using Flingdeck.Menu;

namespace Flingdeck.Players;

/// <summary>
/// On a first run, once the terms shown in it are accepted, a small note on the table offers the players panel ("Playing
/// as a group? Add your names"). It is offered once: it goes with a tap on either of its buttons, the first
/// fling or the menu, and never comes back. It leaves the card free, so the game can be played without names.
/// </summary>
public sealed class PlayersOffer : Component, ITutorialBlocker
{
    [Resolved] private TermsOfUsePanel terms = null!;
    [Resolved] private PlayersPanel playersPanel = null!;

    [Required] public PlayersSystem? players;
    [Required] public GameObject? note;
    [Required] public MenuPanel? menu;

    private bool showing;
    private bool sawTerms;
    private int flingsAtShow;

    /// <summary>Whether the note is on the table, waiting for an answer.</summary>
    public bool Showing => showing;

    bool ITutorialBlocker.BlocksTutorial => showing;

    public override void Update()
    {
        var p = players;
        if (p == null || note == null) return;
        if (!showing)
        {
            if (p.playersOffered || p.hasPlayers) return;
            // After the terms, shown in this run (a first run), are agreed to and their page has gone.
            if (terms.active) sawTerms = true;
            bool termsDone = sawTerms && terms.accepted && !terms.active;
            if (!termsDone) return;
            p.playersOffered = true;
            showing = true;
            flingsAtShow = p.eveningCards;
            note.SetActive(true);
            return;
        }
        if (p.eveningCards != flingsAtShow || (menu != null && menu.active) || p.hasPlayers) Dismiss();
    }

    public void OnAddPlayersClick()
    {
        Dismiss();
        playersPanel.Show();
    }

    public void Dismiss()
    {
        showing = false;
        note?.SetActive(false);
    }
}
