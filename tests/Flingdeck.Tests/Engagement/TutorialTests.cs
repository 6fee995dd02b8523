/*
 * Checks when each tutorial hint appears, what ends it and that it does not cover what the player
 * needs. TutorialTests sets low thresholds on TutorialPanel, then moves play time, card counts and
 * done flags and steps a frame, because the panel reacts in its frame update. HintPlacementTests
 * switches the hints on in a full table scene and compares screen rectangles, and also checks that
 * hints wait behind the first-run terms.
 */
using Flingdeck.Cards;
using Flingdeck.Engagement;
using Flingdeck.Players;
using Flingdeck.Tests.Table;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Engagement;

public class TutorialTests
{
    /// <summary>
    /// The flags must be set before the first Step, or the terms would open in that frame and hold
    /// the hints back.
    /// </summary>
    private static TestGame NewGame(bool disableVoting = false)
    {
        var g = new TestGame(configure: c => c.disableVoting = disableVoting);
        // As after the first-run terms were agreed to: they cover the table, and hints wait for them.
        g.Of<TermsOfUsePanel>().accepted = true;
        g.Of<MiscStateSystem>().hasShownTerms = true;
        // ... and the players offer that follows them was answered: hints wait while it asks.
        g.Of<PlayersSystem>().playersOffered = true;
        var t = g.Of<TutorialPanel>();
        t.secondsToShowStep1 = 10;
        t.cardsToShowStep2 = 2;
        t.cardsToEnableVoting = 4;
        return g;
    }

    [Fact]
    public void Step_one_shows_only_after_more_than_its_seconds_and_a_fling_hides_it_for_good()
    {
        using var g = NewGame();
        var t = g.Of<TutorialPanel>();
        // Half a second is exact in floating point, so the play time lands on exactly 10.0. At
        // 10.0 the hint is still hidden; the next frame makes it 10.5 and shows it.
        g.host.headless.fixedDt = 0.5f;
        g.StepSeconds(10);
        g.Step();
        Assert.Equal(10.0, g.Of<MiscStateSystem>().TimePlayed.TotalSeconds, 6);
        Assert.False(t.step1!.activeSelf);
        g.Step();
        Assert.True(t.step1.activeSelf);
        // The fling is only reported here; the panel notices it in the next frame, marks the step
        // done and hides the hint.
        g.Of<MiscStateSystem>().OnCardFling();
        g.Step();
        Assert.True(g.Of<MiscStateSystem>().tutorialStep1Done);
        Assert.False(t.step1.activeSelf);
        g.Restart();
        g.StepSeconds(30);
        // The finished step is remembered over the restart, so the hint stays away however long
        // the new run lasts.
        Assert.False(g.Of<TutorialPanel>().step1!.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Step_one_waits_while_the_players_offer_asks_and_comes_once_it_is_answered(bool addPlayers)
    {
        using var t = new TableGame(showTerms: true);
        var tutorial = t.Of<TutorialPanel>();
        tutorial.secondsToShowStep1 = 2;
        var offer = t.world.FindObjectOfType<PlayersOffer>()!;
        t.Begin();
        Assert.True(offer.note!.activeSelf);
        // Four seconds are twice the limit, so the open offer is what holds the hint back.
        t.StepSeconds(4);
        Assert.False(tutorial.step1!.activeSelf);
        // Both answers must free the hint. Adding players opens a panel of its own, which has to
        // be closed first.
        if (addPlayers)
        {
            offer.OnAddPlayersClick();
            t.Step();
            t.Of<PlayersPanel>().Hide();
            t.StepSeconds(1);
        }
        else offer.Dismiss();
        // Two frames suffice, since the play time passed the limit while the offer was open.
        t.Step(2);
        Assert.False(offer.note.activeSelf);
        Assert.True(tutorial.step1.activeSelf);
    }

    [Fact]
    public void Step_two_waits_for_enough_cards_and_opening_the_menu_ends_it()
    {
        using var g = NewGame();
        var t = g.Of<TutorialPanel>();
        var stats = g.Of<MiscStateSystem>();
        // A fling finishes step one, so that step two is the next in line.
        stats.OnCardFling();
        g.Step();
        var dealer = g.Of<CardSystem>();
        // The count must exceed cardsToShowStep2: 2 cards with a limit of 2 show nothing, 3 do.
        dealer.totalCardsPlayed = 2;
        g.Step();
        Assert.False(t.step2!.activeSelf);
        dealer.totalCardsPlayed = 3;
        g.Step();
        Assert.True(t.step2.activeSelf);
        // Stands for opening the menu, which the test does not do itself.
        t.Step2Done();
        g.Step();
        Assert.False(t.step2.activeSelf);
    }

    [Fact]
    public void Step_three_keeps_voting_switched_on_while_it_shows()
    {
        using var g = NewGame();
        var t = g.Of<TutorialPanel>();
        var stats = g.Of<MiscStateSystem>();
        stats.tutorialStep1Done = stats.tutorialStep2Done = true;
        // Five cards are just above the cardsToEnableVoting of 4 set in NewGame.
        g.Of<CardSystem>().totalCardsPlayed = 5;
        var voting = g.Of<VotingSystem>();
        // Voting starts switched off, so finding it on after the frame proves that the step
        // switched it on.
        voting.votingEnabled = false;
        g.Step();
        Assert.True(t.step3!.activeSelf);
        Assert.True(voting.votingEnabled);
        // The toggle switches voting off, and the next frame of the step switches it on again.
        // After Step3Done the same toggle lasts.
        voting.ToggleVotingEnabled();
        g.Step();
        Assert.True(voting.votingEnabled);
        t.Step3Done();
        g.Step();
        Assert.False(t.step3.activeSelf);
        voting.ToggleVotingEnabled();
        g.Step();
        Assert.False(voting.votingEnabled);
    }

    [Fact]
    public void With_voting_disabled_step_three_never_shows_and_voting_stays_off()
    {
        using var g = NewGame(disableVoting: true);
        var t = g.Of<TutorialPanel>();
        var stats = g.Of<MiscStateSystem>();
        stats.tutorialStep1Done = stats.tutorialStep2Done = true;
        // Fifty cards are far above the limit of 4, so the count cannot be what keeps the step
        // away.
        g.Of<CardSystem>().totalCardsPlayed = 50;
        g.Of<VotingSystem>().votingEnabled = false;
        g.Step(5);
        Assert.False(t.step3!.activeSelf);
        Assert.False(g.Of<VotingSystem>().votingEnabled);
    }
}

/// <summary>Hints never lie over a panel the player must read or press.</summary>
public class HintPlacementTests
{
    private static Flingdeck.Engine.Ui.UiRect RectOf(Flingdeck.Engine.GameObject o) => o.GetComponent<Flingdeck.Engine.Ui.RectTransform>()!.rect;

    /// <summary>
    /// Two rectangles overlap only if they do so on both axes. The comparisons are strict, so
    /// shared edges do not count: a box from 0 to 10 and one from 10 to 20 are apart.
    /// </summary>
    private static bool Overlap(Flingdeck.Engine.Ui.UiRect a, Flingdeck.Engine.Ui.UiRect b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    /// <summary>Where the card lying on the table is seen: the bounds of its four corners on the screen.</summary>
    private static Flingdeck.Engine.Ui.UiRect CardOnScreen(Flingdeck.Tests.Table.TableGame t)
    {
        var box = t.card.gameObject.GetComponent<Flingdeck.Engine.Physics.BoxCollider>()!;
        // The corners are half the collider's size from its centre in the card's own space, then
        // taken to the world and to the screen. The card may look tilted there, so the smallest
        // and largest coordinates give the upright box around it.
        var corners = new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) }
            .Select(c => t.ScreenOf(t.card.transform.TransformPoint(new System.Numerics.Vector3(c.Item1 * box.size.X / 2, c.Item2 * box.size.Y / 2, 0))))
            .ToList();
        float x0 = corners.Min(c => c.X), y0 = corners.Min(c => c.Y);
        return new Flingdeck.Engine.Ui.UiRect(x0, y0, corners.Max(c => c.X) - x0, corners.Max(c => c.Y) - y0);
    }

    [Fact]
    public void The_fling_and_vote_bubbles_leave_the_card_and_every_button_on_the_table_free()
    {
        using var t = new Flingdeck.Tests.Table.TableGame();
        t.Begin();
        // The card's place is measured later, so it must have stopped moving.
        t.UntilResting();
        var g = t.game;
        var tutorial = g.Of<TutorialPanel>();
        var votes = g.world.FindObjectsOfType<CardVotePanel>(includeInactive: true).Single();
        // Hints and vote controls are switched on by hand, all at once, to test the most crowded
        // table without playing up to it.
        tutorial.step1!.SetActive(true);
        tutorial.step3!.SetActive(true);
        votes.buttonWrapper.SetActive(true);
        votes.buttons.SetActive(true);
        votes.resultInfo.SetActive(true);
        // The rectangles are read only after a frame has run with everything switched on.
        g.Step();
        var step1 = RectOf(tutorial.step1);
        var step3 = RectOf(tutorial.step3);
        // The card where it really rests, seen through the table's camera.
        var card = CardOnScreen(t);
        // Guards the overlap checks: a card projected to almost nothing would pass them without
        // proving anything.
        Assert.True(card.width > 100 && card.height > 100, $"the card is seen at {card}");
        Assert.False(Overlap(step1, card), $"the fling hint {step1} covers the card {card}");
        Assert.False(Overlap(step1, RectOf(votes.buttonWrapper)));
        // Nothing the player can press on the table lies under either bubble (the bubbles' own buttons aside).
        var pressable = g.world.FindObjectsOfType<Flingdeck.Engine.Ui.Button>()
            .Where(b => b.gameObject.activeInHierarchy && !IsInside(b.gameObject, tutorial.gameObject)
                        && b.gameObject.GetComponent<Flingdeck.Engine.Ui.RectTransform>() != null)
            .ToList();
        // With an empty list the loop below would check nothing and still pass.
        Assert.NotEmpty(pressable);
        foreach (var button in pressable)
        {
            var r = RectOf(button.gameObject);
            Assert.False(Overlap(step1, r), $"the fling hint covers {button.gameObject.name}");
            Assert.False(Overlap(step3, r), $"the vote hint covers {button.gameObject.name}");
        }
    }

    /// <summary>
    /// Walks up the parents until the root's null. An object counts as inside itself.
    /// </summary>
    private static bool IsInside(Flingdeck.Engine.GameObject o, Flingdeck.Engine.GameObject ancestor)
    {
        for (var p = o; p != null; p = p.parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    [Fact]
    public void The_help_hint_and_the_first_step_wait_while_the_first_run_terms_are_open()
    {
        using var g = new TestGame();
        var stats = g.Of<MiscStateSystem>();
        var t = g.Of<TutorialPanel>();
        t.secondsToShowStep1 = 1;
        g.Step();
        // Both limits are one second, so the three seconds below would bring up either hint if the
        // terms did not block it.
        stats.secondsBeforeShowingHelp = 1;
        stats.timesToShowHelp = 3;
        Assert.True(g.Of<TermsOfUsePanel>().active);
        g.StepSeconds(3);
        Assert.False(g.Of<HelpPanel>().IsActive());
        Assert.False(t.step1!.activeSelf);
        // A hint held back is not counted as shown, so none of the three showings is used up
        // behind the terms.
        Assert.Equal(0, stats.timesShownHelpPanel);

        g.Of<TermsOfUsePanel>().Hide();
        g.StepSeconds(1);
        Assert.True(g.Of<HelpPanel>().IsActive());
    }
}
