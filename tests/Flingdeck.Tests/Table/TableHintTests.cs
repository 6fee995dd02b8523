/*
 * Checks two texts on the table against the live game: the tutorial's voting hint and the turn
 * banner. Each test builds its own TableGame, calls Begin so that the terms page no longer covers
 * the table, and waits with UntilResting before it acts on the card. State is set directly or
 * driven by key presses; a queued key fires only in the next frame, so frames are stepped before
 * the asserts.
 */
using Flingdeck.Engagement;
using Flingdeck.Localization;
using Flingdeck.Players;
using Flingdeck.Table;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Table;

/// <summary>What the table says goes when it has done its work, and never speaks of a card that has left the table.</summary>
public sealed class TableHintTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_voting_hint_goes_once_the_player_has_voted(bool positive)
    {
        using var t = new TableGame();
        t.Begin();
        var stats = t.Of<MiscStateSystem>();
        // With the first two steps and the fling marked as done, the voting hint is the step left
        // to show.
        stats.tutorialStep1Done = stats.tutorialStep2Done = stats.cardFlinged = true;
        t.dealer.totalCardsPlayed = 20;
        t.UntilResting();
        t.Step(2);
        var tutorial = t.Of<TutorialPanel>();
        Assert.True(tutorial.step3!.activeInHierarchy);
        var panel = t.world.FindObjectOfType<CardVotePanel>()!;
        // TestGame sets the backend to "off", so the panel's state is filled in by hand, with the
        // dealer's current card as the one to vote on.
        panel.selectedLanguage = "en";
        panel.currentCard = t.dealer.currentCard;
        panel.initialized = true;
        panel.hasCheckedForExistingVote = true;
        t.Step();
        // Still there until the player votes.
        t.StepSeconds(3);
        Assert.True(tutorial.step3.activeInHierarchy);

        if (positive) panel.VotePositive(); else panel.VoteNegative();
        t.Step(2);
        Assert.False(tutorial.step3.activeInHierarchy);
        Assert.True(stats.tutorialStep3Done);
        // The next card brings it back no more.
        t.Key(Flingdeck.Engine.Input.Key.Right);
        t.StepSeconds(4);
        Assert.False(tutorial.step3.activeInHierarchy);
    }

    [Fact]
    public void While_a_flung_forfeit_flies_off_the_banner_names_whose_turn_comes_not_the_forfeit()
    {
        using var t = new TableGame(c => c.players = ["Anna", "Ben", "Cleo"]);
        t.Begin();
        t.UntilResting();
        var players = t.world.FindObjectOfType<PlayersSystem>()!;
        var banner = t.world.FindObjectOfType<TurnBanner>()!;
        var loc = t.Of<LocalizationSystem>();
        players.forfeitOnSkip = true;
        Assert.True(players.Skip());
        t.UntilResting();
        t.Step();
        Assert.Equal(loc.GetLocalizedString(TurnBanner.TURN_FORFEIT_CAPTION), banner.caption!.text);
        // Kept from the forfeit, so that the last comparison can show the banner has moved on to
        // another player.
        var doer = banner.playerName!.text;

        t.Key(Flingdeck.Engine.Input.Key.Right);
        // Short enough for the card to be still in flight, as the next assert confirms; a longer
        // wait could check the banner after the next deal instead.
        t.StepSeconds(0.5);
        Assert.Equal(CardInteraction.State.Flinged, t.card.state);
        Assert.Equal(loc.GetLocalizedString(TurnBanner.TURN_CAPTION), banner.caption.text);
        Assert.Equal(players.currentPlayer, banner.playerName.text);
        Assert.NotEqual(doer, banner.playerName.text);
        Assert.Equal(banner.promptColor, banner.caption.color);
    }
}
