/*
 * Sends key presses to a running game and checks which layer of the interface answers them. Each
 * test starts its own game through Start and sends keys with Press, whose waits are measured
 * against Transition because panels and card settle only when their animation has run. The Escape
 * tests pin down an order: settings or a mission reveal close before the menu beneath them, and
 * Escape during closing brings the menu back. The console tests set enableConsole at launch and
 * check what is collected apart from what F12 shows.
 */
using Flingdeck.Engine.Input;
using Flingdeck.Presentation;
using Flingdeck.Table;
using static Flingdeck.Tests.Menu.MenuFixture;

namespace Flingdeck.Tests.Menu;

public class KeyboardAndConsoleTests
{
    /// <summary>
    /// Runs one frame right after the key press so the game can take it up, then lets thenWait
    /// seconds of game time pass. Pass more than Transition to see the finished state, or a
    /// fraction of it to stop in mid-animation.
    /// </summary>
    private static void Press(TestGame g, Key key, double thenWait)
    {
        g.PressKey(key);
        g.Step();
        g.StepSeconds(thenWait);
    }

    [Fact]
    public void Escape_opens_the_menu_then_closes_the_settings_before_the_menu_and_Enter_is_Play()
    {
        using var g = Start();
        var card = Card(g);
        // Enter with the menu closed must leave it closed, even after time for two whole
        // animations.
        Press(g, Key.Enter, Transition * 2);
        Assert.False(Panel(g).active);

        Press(g, Key.Escape, Transition + 0.05);
        Assert.True(Panel(g).active);
        Assert.False(card.gameObject.activeSelf);

        // With the settings on top, the next Escape may close only them; it takes another one to
        // close the menu and deal the card.
        Panel(g).ShowSettings();
        Press(g, Key.Escape, Transition + 0.05);
        Assert.False(Panel(g).settingsPanel!.activeSelf);
        Assert.True(Panel(g).active);

        Press(g, Key.Escape, Transition + 0.05);
        Assert.False(Panel(g).active);
        Assert.True(card.gameObject.activeSelf);
        Assert.Equal(CardInteraction.State.Dealed, card.state);

        Press(g, Key.Escape, Transition + 0.05);
        Press(g, Key.Enter, Transition + 0.05);
        Assert.False(Panel(g).active);
        Assert.True(card.gameObject.activeSelf);
    }

    [Fact]
    public void Escape_closes_the_mission_reveal_over_the_menu_before_the_menu()
    {
        using var g = Start();
        Open(g);
        var reveal = g.Of<Flingdeck.Missions.MissionPanel>();
        reveal.ShowMissionPanel(g.Of<Flingdeck.Missions.MissionSystem>().GetMissions()[0]);
        Press(g, Key.Escape, Transition + 0.05);
        Assert.False(reveal.IsActive());
        Assert.True(Panel(g).active);
        // A closing menu still counts as active, so this second check is what proves that the same
        // Escape did not also reach the menu.
        Assert.False(Panel(g).IsClosing);
    }

    [Fact]
    public void Escape_during_the_closing_animation_opens_the_menu_again()
    {
        using var g = Start();
        var card = Card(g);
        Open(g);
        // A third of the transition leaves the menu half closed, which IsClosing confirms before
        // Escape is sent.
        Press(g, Key.Enter, Transition / 3);
        Assert.True(Panel(g).IsClosing);
        Press(g, Key.Escape, Transition * 2);
        Assert.True(Panel(g).active);
        Assert.False(Panel(g).IsClosing);
        Assert.False(card.gameObject.activeSelf);
    }

    [Fact]
    public void The_console_collects_from_the_start_when_enabled_and_F12_shows_and_hides_it()
    {
        using var g = Start(c => c.enableConsole = true);
        var console = g.world.FindObjectsOfType<ConsoleToUI>(includeInactive: true).Single();
        var toggle = g.world.FindObjectsOfType<ConsoleToggle>(includeInactive: true).Single();
        Assert.True(console.isActiveAndEnabled);
        Assert.False(toggle.textArea!.activeSelf);
        g.world.log.Info("first");
        g.world.log.Info("second");
        Press(g, Key.F12, 0);
        Assert.True(toggle.textArea.activeSelf);
        // The newest entry comes first, and both were logged before the text area was shown, so
        // collecting does not depend on it being visible.
        Assert.StartsWith("second\nfirst\n", console.textArea!.text);
        var rect = toggle.textArea.GetComponent<Engine.Ui.RectTransform>()!.rect;
        Assert.Equal((10f, 10f, 1080f, 1920f), (rect.x, rect.y, rect.xMax, rect.yMax));
        Press(g, Key.F12, 0);
        Assert.False(toggle.textArea.activeSelf);
    }

    [Fact]
    public void Without_the_configuration_the_console_neither_collects_nor_opens()
    {
        using var g = Start(c => c.enableConsole = false);
        var console = g.world.FindObjectsOfType<ConsoleToUI>(includeInactive: true).Single();
        var toggle = g.world.FindObjectsOfType<ConsoleToggle>(includeInactive: true).Single();
        // Checking myLog as well as the text area tells a console that collects nothing from one
        // that is merely hidden.
        g.world.log.Info("not collected");
        Press(g, Key.F12, 0);
        Assert.False(toggle.textArea!.activeSelf);
        Assert.DoesNotContain("not collected", console.myLog);
    }
}
