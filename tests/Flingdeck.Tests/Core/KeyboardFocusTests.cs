using Flingdeck.Engagement;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Ui;
using Flingdeck.Menu;
using Flingdeck.Tests.Voting.Support;

namespace Flingdeck.Tests.Core;

/// <summary>
/// Keyboard play for every panel: Tab reaches each button a player can press now and none under an open panel,
/// Enter presses the focused one, and the table's keys still work while a button has the focus.
/// </summary>
public sealed class KeyboardFocusTests
{
    public enum Where { Table, Menu, Terms, Help }

    [Theory]
    [InlineData(Where.Table, "MenuButton")]
    [InlineData(Where.Menu, "SettingsButton")]
    [InlineData(Where.Terms, "TERMS_FULL")]
    [InlineData(Where.Help, "OK")]
    public void Tab_reaches_every_pressable_button_of_the_topmost_panel_and_Enter_presses_the_focused_one(Where where, string target)
    {
        using var g = new TestGame(configure: c => { c.players = ["Anna", "Ben"]; c.termsOfUseURL = "https://example.org/terms"; });
        g.Step();
        if (where != Where.Terms)
        {
            g.Of<TermsOfUsePanel>().Hide();
            g.StepSeconds(1);
        }
        if (where == Where.Menu) g.Of<MenuPanel>().OnMenuButtonClick();
        if (where == Where.Help) g.Of<HelpPanel>().Show();
        g.StepSeconds(4);
        var focus = g.Of<KeyboardFocus>();
        var reachable = g.world.FindObjectsOfType<Button>().Where(focus.Reachable).ToHashSet();
        Assert.NotEmpty(reachable);

        var seen = new List<Button>();
        for (int i = 0; i < reachable.Count + 1; i++)
        {
            g.PressKey(Key.Tab);
            g.Step();
            Assert.NotNull(focus.focused);
            seen.Add(focus.focused!);
            Assert.True(focus.ring!.gameObject.activeInHierarchy);
        }
        // Every reachable button once, then round again to the first.
        var round = seen.Take(reachable.Count).ToList();
        Assert.Equal(reachable.Count, round.Distinct().Count());
        Assert.True(reachable.SetEquals(round), "Tab skipped a button or reached one that cannot be pressed");
        Assert.Same(seen[0], seen[^1]);
        // Under an open panel nothing is reachable: the menu covers the table's buttons, a prompt the menu's.
        if (where != Where.Table) Assert.DoesNotContain(seen, b => b.gameObject.name == "MenuButton");
        if (where is Where.Terms or Where.Help) Assert.DoesNotContain(seen, b => b.gameObject.name == "SkipButton");

        while (focus.focused!.gameObject.name != target)
        {
            g.PressKey(Key.Tab);
            g.Step();
        }
        g.PressKey(Key.Enter);
        g.StepSeconds(1);
        switch (where)
        {
            case Where.Table: Assert.True(g.Of<MenuPanel>().active); break;
            case Where.Menu:
                Assert.True(g.Of<MenuPanel>().SettingsShown);
                // Enter went to the focused button, not to Play.
                Assert.True(g.Of<MenuPanel>().active);
                break;
            case Where.Terms:
                Assert.Contains("https://example.org/terms", g.links.opened);
                Assert.True(g.Of<TermsOfUsePanel>().active);
                break;
            case Where.Help: Assert.False(g.Of<HelpPanel>().active); break;
        }
    }

    [Fact]
    public void The_fling_keys_still_work_while_a_button_has_the_focus_and_a_click_takes_the_focus_away()
    {
        using var g = new TestGame(configure: c => c.players = ["Anna", "Ben"]);
        g.Step();
        g.Of<TermsOfUsePanel>().Hide();
        g.StepSeconds(3);
        var focus = g.Of<KeyboardFocus>();
        g.PressKey(Key.Tab);
        g.Step();
        Assert.NotNull(focus.focused);
        var players = g.Of<Flingdeck.Players.PlayersSystem>();
        int before = players.eveningCards;
        g.PressKey(Key.Right);
        g.StepSeconds(1);
        Assert.Equal(before + 1, players.eveningCards);
        g.input.Enqueue(new InputEvent(g.world.time.timeAsDouble, "down", 60, 1200));
        g.Step();
        Assert.Null(focus.focused);
        Assert.False(focus.ring!.gameObject.activeInHierarchy);
    }
}
