/*
 * Plays two panels by keyboard alone and checks where the focus lands and what the keys do. Each
 * test gets a game from Open with its panel showing, then sends keys through Type, Press, ShiftTab
 * and TabTo, which put input events in the game's queue and step the game so that they are
 * handled. The result is read from KeyboardFocus, from the panel's rows and from PlayersSystem. No
 * key names a target, so each one acts on whatever has the focus at that moment, and the order of
 * the calls matters.
 */
using Flingdeck.Engine;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Ui;
using Flingdeck.OwnPacks;
using Flingdeck.Players;
using Flingdeck.Testing;
using Flingdeck.Tests.Menu;

namespace Flingdeck.Tests.Core;

/// <summary>
/// Keyboard play in the panels with text fields: Tab goes through the fields and the buttons in reading order,
/// Enter in a field keeps its meaning while Enter on a focused button presses it, and the players panel's own
/// keys still work.
/// </summary>
public sealed class FieldPanelFocusTests : IDisposable
{
    /// <summary>
    /// Holds the game's data folder. A test disposes its game at the end of its method, before
    /// xUnit calls Dispose here and the folder goes.
    /// </summary>
    private readonly TempFolder temp = new("fd-fieldfocus-");

    public void Dispose() => temp.Dispose();

    public enum Panel { Players, CardEditor }

    /// <summary>
    /// Starts a game with two players and brings up the asked panel; the caller owns the game and
    /// must dispose it. The card editor has no short way in: a pack must be named and created
    /// before a new card can be opened in it.
    /// </summary>
    private TestGame Open(Panel which)
    {
        var g = MenuFixture.Start(c => { c.dataDir = temp.Combine("data"); c.players = ["Anna", "Ben"]; });
        if (which == Panel.Players)
        {
            g.Of<PlayersPanel>().Show();
            g.StepSeconds(1);
            return g;
        }
        MenuFixture.Open(g);
        // The panel is looked up before it is opened, so the search has to include inactive
        // objects.
        var panel = g.world.FindObjectsOfType<OwnPacksPanel>(includeInactive: true).Single();
        panel.Open();
        panel.NewPack();
        g.Step();
        // The text goes to the focused field, so this relies on NewPack having put the keyboard in
        // the pack's name field.
        Type(g, "Sofa Truths");
        panel.CreatePack();
        g.Step();
        panel.NewCard();
        g.Step(2);
        return g;
    }

    /// <summary>
    /// Sends the whole string as one text event rather than key by key.
    /// </summary>
    private static void Type(TestGame g, string text)
    {
        g.input.Enqueue(new InputEvent(g.world.time.timeAsDouble, "text", text: text));
        g.Step(2);
    }

    /// <summary>
    /// Steps after each press, so that the next one already meets the focus the last one left.
    /// </summary>
    private static void Press(TestGame g, Key key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            g.PressKey(key);
            g.Step();
        }
    }

    /// <summary>
    /// Shift goes down before Tab and is released 0.02 s later, so it is held when Tab is handled.
    /// The steps afterwards let the release through, or the next Tab would run backwards too.
    /// </summary>
    private static void ShiftTab(TestGame g)
    {
        double t = g.world.time.timeAsDouble;
        g.input.Enqueue(new InputEvent(t, "keydown", key: Key.Shift));
        g.input.Enqueue(new InputEvent(t, "key", key: Key.Tab));
        g.input.Enqueue(new InputEvent(t + 0.02, "keyup", key: Key.Shift));
        g.Step(3);
    }

    /// <summary>
    /// The y axis points down: a smaller value is higher on the screen.
    /// </summary>
    private static float Y(Component c) => c.gameObject.GetComponent<RectTransform>()!.rect.center.Y;

    /// <summary>Tabs on until <paramref name="done"/> holds for what has the focus (at most once round).</summary>
    private static void TabTo(TestGame g, Func<Component?, bool> done)
    {
        var focus = g.Of<KeyboardFocus>();
        // The condition is tested before each press, so no Tab is sent if the focus is already
        // there. The limit of 60 turns an unreachable target into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < 60 && !done(focus.current); i++) Press(g, Key.Tab);
        Assert.True(done(focus.current), $"Tab never reached it; stopped at {focus.current?.gameObject.name}");
    }

    [Theory]
    [InlineData(Panel.Players)]
    [InlineData(Panel.CardEditor)]
    public void Tab_goes_through_every_field_and_button_of_the_panel_in_reading_order(Panel which)
    {
        using var g = Open(which);
        var focus = g.Of<KeyboardFocus>();
        // The expected controls are collected from the live scene, so a control added to the panel
        // is covered without a change here.
        var buttons = g.world.FindObjectsOfType<Button>().Where(focus.Reachable).ToList();
        var fields = g.world.FindObjectsOfType<TextField>().Where(focus.Reachable).ToList();
        Assert.NotEmpty(buttons);
        Assert.NotEmpty(fields);
        var expected = buttons.Cast<Component>().Concat(fields).ToHashSet();
        // Nothing of the menu under the panel is reachable.
        Assert.DoesNotContain(expected, c => c.gameObject.name is "MenuButton" or "PlayButton" or "MyPacksButton");

        var seen = new List<Component>();
        // One press more than there are controls: with 5 controls, the sixth Tab must land on the
        // first one again.
        for (int i = 0; i < expected.Count + 1; i++)
        {
            Press(g, Key.Tab);
            var now = focus.current;
            Assert.NotNull(now);
            // A focused field has the keyboard, a focused button the ring; never both.
            if (now is TextField f) Assert.True(f.isFocused && !focus.ring!.gameObject.activeInHierarchy);
            else Assert.True(focus.ring!.gameObject.activeInHierarchy && UiContext.Of(g.world).focusedField == null);
            seen.Add(now!);
        }
        var round = seen.Take(expected.Count).ToList();
        Assert.Equal(expected.Count, round.Distinct().Count());
        Assert.True(expected.SetEquals(round), "Tab skipped a field or button, or reached one that cannot be used");
        Assert.Same(seen[0], seen[^1]);
        // Reading order: down the panel, back to the top once per round.
        int ups = 0;
        // The round may start in the middle of the panel, so the step from its last control to its
        // first counts as well. Centres at 300, 500, 100 give one upward step, from 500 to 100.
        // The margin of 20 keeps small height differences within a row from counting.
        for (int i = 0; i < round.Count; i++)
            if (Y(round[(i + 1) % round.Count]) < Y(round[i]) - 20) ups++;
        Assert.Equal(1, ups);
        // Shift+Tab goes back the same way.
        ShiftTab(g);
        // The extra Tab had brought the focus back to round[0], so one step back wraps to the end
        // of the round.
        Assert.Same(round[^1], focus.current);
        ShiftTab(g);
        Assert.Same(round[^2], focus.current);
    }

    [Fact]
    public void In_the_players_panel_Enter_adds_a_name_in_its_field_presses_a_focused_button_and_the_row_keys_still_work()
    {
        using var g = Open(Panel.Players);
        var panel = g.Of<PlayersPanel>();
        var players = g.Of<PlayersSystem>();
        var focus = g.Of<KeyboardFocus>();
        Assert.True(panel.addField!.isFocused);
        Type(g, "Cleo");
        Press(g, Key.Enter);
        Assert.Equal(["Anna", "Ben", "Cleo"], players.players);
        Assert.True(panel.addField.isFocused, "the add field keeps the keyboard for the next name");

        // A focused button: F still switches the forfeit, Enter presses the button and not the field's Enter.
        TabTo(g, c => ReferenceEquals(c, panel.rows[0].remove));
        // Compared with its earlier value, so the check holds whichever way the setting starts.
        bool forfeit = players.forfeitOnSkip;
        Press(g, Key.F);
        Assert.NotEqual(forfeit, players.forfeitOnSkip);
        Press(g, Key.Enter);
        // The focused button belongs to the first row, so Enter takes out Anna.
        Assert.Equal(["Ben", "Cleo"], players.players);

        // Back in a name field by Tab: Ctrl+Down moves the name, Up goes to the field above, Escape leaves the field.
        TabTo(g, c => ReferenceEquals(c, panel.rows[0].field));
        // Ben is in row 0 here; with Control held, Down swaps him with Cleo and the focus follows
        // him to row 1.
        double t = g.world.time.timeAsDouble;
        g.input.Enqueue(new InputEvent(t, "keydown", key: Key.Control));
        g.input.Enqueue(new InputEvent(t, "key", key: Key.Down));
        g.input.Enqueue(new InputEvent(t + 0.02, "keyup", key: Key.Control));
        g.Step(3);
        Assert.Equal(["Cleo", "Ben"], players.players);
        Assert.True(panel.rows[1].field!.isFocused, "the focus goes with the moved name");
        Press(g, Key.Up);
        Assert.True(panel.rows[0].field!.isFocused);
        // Escape works in two stages: the first press only gives up the focus and the panel stays,
        // the second closes it, with a second of game time to do so.
        Press(g, Key.Escape);
        Assert.Null(focus.current);
        Assert.True(panel.active);
        Press(g, Key.Escape);
        g.StepSeconds(1);
        Assert.False(panel.active);
    }

    [Fact]
    public void Tab_and_Up_reach_a_name_scrolled_out_of_the_list_and_bring_it_into_view()
    {
        using var g = Open(Panel.Players);
        var panel = g.Of<PlayersPanel>();
        var players = g.Of<PlayersSystem>();
        // No Tab is needed between the names because Enter leaves the add field focused. Two
        // players at the start and eight more make ten rows.
        foreach (var name in new[] { "Cleo", "Dora", "Emil", "Fritz", "Gus", "Hanna", "Ida", "Jo" })
        {
            Type(g, name);
            Press(g, Key.Enter);
        }
        Assert.Equal(10, players.players.Count);
        var last = panel.rows[9].field!;
        TabTo(g, c => ReferenceEquals(c, last));
        // The list's visible area is found three parents above a name field, so a change in how
        // the rows are nested has to be followed here.
        var view = last.gameObject.parent!.parent!.parent!.GetComponent<RectTransform>()!.rect;
        void InView(TextField f)
        {
            // Read at each call, since scrolling moves the field; one unit of overhang is
            // tolerated at either edge.
            var r = f.gameObject.GetComponent<RectTransform>()!.rect;
            Assert.True(r.y >= view.y - 1 && r.yMax <= view.yMax + 1, $"the focused name {r} is outside the list {view}");
        }
        InView(last);
        // Up from the last name to the first keeps the focused name in view too.
        Press(g, Key.Up, 9);
        // Nine presses lead from rows[9] to rows[0] only if each Up moves exactly one row.
        Assert.True(panel.rows[0].field!.isFocused);
        InView(panel.rows[0].field!);
    }

    [Fact]
    public void The_players_panels_keyboard_help_fits_its_band_in_every_language()
    {
        using var g = Open(Panel.Players);
        var fonts = Path.Combine(TestGame.ContentDir, "Fonts");
        // Whether a text fits depends on its glyph widths, so they are taken from the font files
        // before any layout is measured.
        UiContext.Of(g.world).textMeasurer = new Flingdeck.Tests.Content.FontFileMeasurer(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DejaVuSans-Bold.ttf"));
        var help = g.world.FindObjectsOfType<Flingdeck.Localization.LocalizedText>().Single(t => t.key == PlayersPanel.PLAYERS_HINT).text!;
        foreach (var language in new[] { "en", "de", "es", "fr", "it", "pt-BR", "ru", "ja" })
        {
            // The steps after the change let the label take its new text before it is laid out.
            g.Of<Flingdeck.Localization.LocalizationSystem>().ChangeLanguage(language);
            g.Step(2);
            var layout = help.ForceLayout();
            Assert.True(layout.fits && layout.fontSize >= help.fontSizeMin, $"{language}: the keyboard help does not fit: {help.text}");
        }
    }
}
