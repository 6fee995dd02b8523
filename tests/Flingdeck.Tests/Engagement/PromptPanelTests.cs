using Flingdeck.Engagement;

namespace Flingdeck.Tests.Engagement;

public class PromptPanelTests
{
    [Fact]
    public void The_terms_show_on_the_first_frame_of_a_first_run_only()
    {
        using var g = new TestGame();
        Assert.False(TermsOfUsePanel.Instance!.IsActive());
        g.Step();
        Assert.True(TermsOfUsePanel.Instance!.IsActive());
        Assert.True(TermsOfUsePanel.Instance.panel!.activeSelf);
        Assert.True(MiscStateSystem.Instance!.hasShownTerms);
        TermsOfUsePanel.Instance.Hide();
        g.StepSeconds(1);
        Assert.False(TermsOfUsePanel.Instance.IsActive());
        g.Restart();
        g.Step(3);
        Assert.False(TermsOfUsePanel.Instance!.IsActive());
    }

    [Fact]
    public void A_second_run_with_one_positive_action_needed_prompts_once_cards_were_played_and_a_rating_counts_two_asks()
    {
        using var g = new TestGame();
        g.Step();
        TermsOfUsePanel.Instance!.Hide();
        g.StepSeconds(1);
        Assert.False(PreRatePanel.Instance!.IsActive());
        g.Restart();
        var stats = MiscStateSystem.Instance!;
        Assert.Equal(1, stats.positiveActionsTaken);
        stats.positiveActionsBeforeRate = 1;
        g.StepSeconds(1);
        // Due by the statistics, but nobody has played in this session yet.
        Assert.False(PreRatePanel.Instance!.IsActive());
        var dealer = Flingdeck.Cards.CardSystem.Instance!;
        while (dealer.cardsPlayedSession <= PreRatePanel.Instance.cardsPlayedBeforeAsking) dealer.Generate(Flingdeck.Cards.CardType.Truth);
        g.Step();
        Assert.True(PreRatePanel.Instance!.IsActive());
        Assert.Equal(1, stats.timesAskedForRating);
        Assert.Equal(0, stats.positiveActionsTaken);

        PreRatePanel.Instance.Rate();
        Assert.True(RateNowPanel.Instance!.IsActive());
        Assert.Equal(2, stats.timesAskedForRating);
        RateNowPanel.Instance.Rate();
        Assert.True(stats.hasRated);
        Assert.Empty(g.links.opened);
        g.StepSeconds(1);
        Assert.False(PreRatePanel.Instance.IsActive());
        Assert.False(RateNowPanel.Instance.IsActive());
        Assert.False(stats.ShouldShowRate());
    }

    [Fact]
    public void The_desktop_store_page_and_the_support_mail_open_from_the_configuration()
    {
        using var g = new TestGame(configure: c => { c.storePageURL = "https://store.example/flingdeck"; c.supportEmail = "help@example.org"; });
        g.Step();
        RateNowPanel.Instance!.Show();
        RateNowPanel.Instance.ShowContactUs();
        Assert.True(ContactUsPanel.Instance!.IsActive());
        ContactUsPanel.Instance.OpenEmail();
        RateNowPanel.Instance.Rate();
        Assert.Equal(["mailto:help@example.org", "https://store.example/flingdeck"], g.links.opened);
    }

    [Fact]
    public void Help_shows_after_the_idle_time_again_after_being_hidden_and_not_past_its_limit()
    {
        using var g = new TestGame();
        var stats = MiscStateSystem.Instance!;
        g.Step();
        // The first-run terms cover the table until agreed to; the hint waits for them.
        TermsOfUsePanel.Instance!.Hide();
        stats.secondsBeforeShowingHelp = 2;
        stats.timesToShowHelp = 2;
        var help = HelpPanel.Instance!;
        g.StepSeconds(1.9);
        Assert.False(help.IsActive());
        g.StepSeconds(0.2);
        Assert.True(help.IsActive());
        help.Hide();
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
        var stats = MiscStateSystem.Instance!;
        g.Step();
        // The first-run terms cover the table until agreed to; the hint waits for them.
        TermsOfUsePanel.Instance!.Hide();
        stats.secondsBeforeShowingHelp = 1;
        stats.timesToShowHelp = 5;
        Flingdeck.Menu.MenuPanel.Instance!.active = true;
        g.StepSeconds(2);
        Assert.False(HelpPanel.Instance!.IsActive());
        Flingdeck.Menu.MenuPanel.Instance.active = false;
        g.Step();
        Assert.True(HelpPanel.Instance.IsActive());
    }
}

public class PromptKeyTests
{
    [Fact]
    public void Escape_closes_an_open_prompt_first_but_never_dismisses_the_terms()
    {
        using var g = new TestGame();
        g.Step();
        Assert.True(TermsOfUsePanel.Instance!.IsActive());
        g.PressKey(Flingdeck.Engine.Input.Key.Escape);
        g.StepSeconds(1);
        Assert.True(TermsOfUsePanel.Instance.IsActive());
        // The terms keep Escape: nothing opens behind them.
        Assert.False(Flingdeck.Menu.MenuPanel.Instance!.IsActive());
        TermsOfUsePanel.Instance.Hide();
        HelpPanel.Instance!.Show();
        g.Step();
        g.PressKey(Flingdeck.Engine.Input.Key.Escape);
        g.Step(2);
        Assert.False(HelpPanel.Instance.IsActive());
        // Escape closed the prompt; it did not also open the menu.
        Assert.False(Flingdeck.Menu.MenuPanel.Instance.IsActive());
    }
}
