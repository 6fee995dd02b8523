/*
 * Checks when the prompts of the engagement panels open, what they count in MiscStateSystem and
 * how they close. The tests change thresholds on the live systems, step the game past them and
 * look at IsActive. As the terms hold other prompts back, most tests hide them first, after the
 * frame that opens them. PromptKeyTests covers which panel gets Escape when a prompt is open over
 * the table.
 */
using Flingdeck.Engagement;

namespace Flingdeck.Tests.Engagement;

public class PromptPanelTests
{
    [Fact]
    public void The_terms_show_on_the_first_frame_of_a_first_run_only()
    {
        using var g = new TestGame();
        // A built scene that has not run a frame shows no terms yet; it is the first Step that
        // opens them.
        Assert.False(g.Of<TermsOfUsePanel>().IsActive());
        g.Step();
        Assert.True(g.Of<TermsOfUsePanel>().IsActive());
        Assert.True(g.Of<TermsOfUsePanel>().panel!.activeSelf);
        // The flag is set by showing the terms, before anyone has agreed to them.
        Assert.True(g.Of<MiscStateSystem>().hasShownTerms);
        g.Of<TermsOfUsePanel>().Hide();
        g.StepSeconds(1);
        Assert.False(g.Of<TermsOfUsePanel>().IsActive());
        g.Restart();
        g.Step(3);
        Assert.False(g.Of<TermsOfUsePanel>().IsActive());
    }

    [Fact]
    public void A_second_run_with_one_positive_action_needed_prompts_once_cards_were_played_and_a_rating_counts_two_asks()
    {
        using var g = new TestGame();
        g.Step();
        g.Of<TermsOfUsePanel>().Hide();
        g.StepSeconds(1);
        Assert.False(g.Of<PreRatePanel>().IsActive());
        g.Restart();
        var stats = g.Of<MiscStateSystem>();
        // By the second start one positive action is on record, so a threshold of 1 makes the
        // rating due without further play.
        Assert.Equal(1, stats.positiveActionsTaken);
        stats.positiveActionsBeforeRate = 1;
        g.StepSeconds(1);
        // Due by the statistics, but nobody has played in this session yet.
        Assert.False(g.Of<PreRatePanel>().IsActive());
        // The loop stops at one card more than cardsPlayedBeforeAsking: with a limit of 5 it would
        // deal until the session count is 6.
        var dealer = g.Of<Flingdeck.Cards.CardSystem>();
        while (dealer.cardsPlayedSession <= g.Of<PreRatePanel>().cardsPlayedBeforeAsking) dealer.Generate(Flingdeck.Cards.CardType.Truth);
        g.Step();
        Assert.True(g.Of<PreRatePanel>().IsActive());
        Assert.Equal(1, stats.timesAskedForRating);
        // Asking uses up the positive actions: the count falls from 1 back to 0, so the next
        // request has to be earned again.
        Assert.Equal(0, stats.positiveActionsTaken);

        // Saying yes in the first panel opens the second, which counts as an ask of its own and
        // brings the total to 2.
        g.Of<PreRatePanel>().Rate();
        Assert.True(g.Of<RateNowPanel>().IsActive());
        Assert.Equal(2, stats.timesAskedForRating);
        g.Of<RateNowPanel>().Rate();
        Assert.True(stats.hasRated);
        // Rate records the rating even though no link is opened in this configuration.
        Assert.Empty(g.links.opened);
        g.StepSeconds(1);
        Assert.False(g.Of<PreRatePanel>().IsActive());
        Assert.False(g.Of<RateNowPanel>().IsActive());
        Assert.False(stats.ShouldShowRate());
    }

    [Fact]
    public void The_desktop_store_page_and_the_support_mail_open_from_the_configuration()
    {
        using var g = new TestGame(configure: c => { c.storePageURL = "https://store.example/flingdeck"; c.supportEmail = "help@example.org"; });
        g.Step();
        g.Of<RateNowPanel>().Show();
        g.Of<RateNowPanel>().ShowContactUs();
        Assert.True(g.Of<ContactUsPanel>().IsActive());
        g.Of<ContactUsPanel>().OpenEmail();
        g.Of<RateNowPanel>().Rate();
        // The order is that of the calls: the mail first, then the store page, which Rate still
        // opens after the contact panel was shown.
        Assert.Equal(["mailto:help@example.org", "https://store.example/flingdeck"], g.links.opened);
    }

    [Fact]
    public void Help_shows_after_the_idle_time_again_after_being_hidden_and_not_past_its_limit()
    {
        using var g = new TestGame();
        var stats = g.Of<MiscStateSystem>();
        g.Step();
        // The first-run terms cover the table until agreed to; the hint waits for them.
        g.Of<TermsOfUsePanel>().Hide();
        // With a limit of 2 seconds the hint is still away at 1.9 and present at 2.1.
        stats.secondsBeforeShowingHelp = 2;
        stats.timesToShowHelp = 2;
        var help = g.Of<HelpPanel>();
        g.StepSeconds(1.9);
        Assert.False(help.IsActive());
        g.StepSeconds(0.2);
        Assert.True(help.IsActive());
        help.Hide();
        // Two frames are enough to bring the hint back, so hiding it does not start the idle time
        // again. This second showing reaches timesToShowHelp, and the third is refused.
        g.Step(2);
        Assert.True(help.IsActive());
        Assert.Equal(2, stats.timesShownHelpPanel);
        help.Hide();
        g.Step(2);
        Assert.False(help.IsActive());
    }

    [Fact]
    public void Help_waits_while_the_menu_is_shown()
    {
        using var g = new TestGame();
        var stats = g.Of<MiscStateSystem>();
        g.Step();
        // The first-run terms cover the table until agreed to; the hint waits for them.
        g.Of<TermsOfUsePanel>().Hide();
        stats.secondsBeforeShowingHelp = 1;
        stats.timesToShowHelp = 5;
        g.Of<Flingdeck.Menu.MenuPanel>().active = true;
        // Two seconds exceed the limit of one, so only the menu holds the hint back. The waiting
        // time is not lost: a single frame after the menu closes shows it.
        g.StepSeconds(2);
        Assert.False(g.Of<HelpPanel>().IsActive());
        g.Of<Flingdeck.Menu.MenuPanel>().active = false;
        g.Step();
        Assert.True(g.Of<HelpPanel>().IsActive());
    }
}

/// <summary>
/// Escape goes to the open prompt before the table, so one press never does two things here.
/// </summary>
public class PromptKeyTests
{
    [Fact]
    public void Escape_closes_an_open_prompt_first_but_never_dismisses_the_terms()
    {
        using var g = new TestGame();
        g.Step();
        Assert.True(g.Of<TermsOfUsePanel>().IsActive());
        g.PressKey(Flingdeck.Engine.Input.Key.Escape);
        g.StepSeconds(1);
        Assert.True(g.Of<TermsOfUsePanel>().IsActive());
        // The terms keep Escape: nothing opens behind them.
        Assert.False(g.Of<Flingdeck.Menu.MenuPanel>().IsActive());
        g.Of<TermsOfUsePanel>().Hide();
        // Show opens the hint directly, without waiting for the idle time.
        g.Of<HelpPanel>().Show();
        g.Step();
        g.PressKey(Flingdeck.Engine.Input.Key.Escape);
        g.Step(2);
        Assert.False(g.Of<HelpPanel>().IsActive());
        // Escape closed the prompt; it did not also open the menu.
        Assert.False(g.Of<Flingdeck.Menu.MenuPanel>().IsActive());
    }
}
