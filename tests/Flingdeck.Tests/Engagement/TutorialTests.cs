using Flingdeck.Cards;
using Flingdeck.Engagement;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Engagement;

public class TutorialTests
{
    private static TestGame NewGame(bool disableVoting = false)
    {
        var g = new TestGame(configure: c => c.disableVoting = disableVoting);
        var t = TutorialPanel.Instance!;
        t.secondsToShowStep1 = 10;
        t.cardsToShowStep2 = 2;
        t.cardsToEnableVoting = 4;
        return g;
    }

    [Fact]
    public void Step_one_shows_only_after_more_than_its_seconds_and_a_fling_hides_it_for_good()
    {
        using var g = NewGame();
        var t = TutorialPanel.Instance!;
        g.host.headless.fixedDt = 0.5f;
        g.StepSeconds(10);
        g.Step();
        Assert.Equal(10.0, MiscStateSystem.Instance!.TimePlayed.TotalSeconds, 6);
        Assert.False(t.step1!.activeSelf);
        g.Step();
        Assert.True(t.step1.activeSelf);
        MiscStateSystem.Instance!.OnCardFling();
        g.Step();
        Assert.True(MiscStateSystem.Instance.tutorialStep1Done);
        Assert.False(t.step1.activeSelf);
        g.Restart();
        g.StepSeconds(30);
        Assert.False(TutorialPanel.Instance!.step1!.activeSelf);
    }

    [Fact]
    public void Step_two_waits_for_enough_cards_and_opening_the_menu_ends_it()
    {
        using var g = NewGame();
        var t = TutorialPanel.Instance!;
        var stats = MiscStateSystem.Instance!;
        stats.OnCardFling();
        g.Step();
        var dealer = CardSystem.Instance!;
        dealer.totalCardsPlayed = 2;
        g.Step();
        Assert.False(t.step2!.activeSelf);
        dealer.totalCardsPlayed = 3;
        g.Step();
        Assert.True(t.step2.activeSelf);
        t.Step2Done();
        g.Step();
        Assert.False(t.step2.activeSelf);
    }

    [Fact]
    public void Step_three_keeps_voting_switched_on_while_it_shows()
    {
        using var g = NewGame();
        var t = TutorialPanel.Instance!;
        var stats = MiscStateSystem.Instance!;
        stats.tutorialStep1Done = stats.tutorialStep2Done = true;
        CardSystem.Instance!.totalCardsPlayed = 5;
        var voting = VotingSystem.Instance!;
        voting.votingEnabled = false;
        g.Step();
        Assert.True(t.step3!.activeSelf);
        Assert.True(voting.votingEnabled);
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
        var t = TutorialPanel.Instance!;
        var stats = MiscStateSystem.Instance!;
        stats.tutorialStep1Done = stats.tutorialStep2Done = true;
        CardSystem.Instance!.totalCardsPlayed = 50;
        VotingSystem.Instance!.votingEnabled = false;
        g.Step(5);
        Assert.False(t.step3!.activeSelf);
        Assert.False(VotingSystem.Instance.votingEnabled);
    }
}
