/*
 * Drives the card editor with text, keys and clicks queued as input events, and calls the panel
 * directly where the gesture is not under test. Editor starts a game on a temporary data folder,
 * makes a pack and leaves its first new card open, and the tests go on from there. Queued input
 * and panel changes show only after the game has stepped, so steps stand between an action and its
 * check. A saved card is its text with a tag appended, such as [l=2], and the tests compare that
 * stored form with what the field shows. The caller owns the game that Editor returns.
 */
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.OwnPacks;
using Flingdeck.Table;
using Flingdeck.Testing;
using Flingdeck.Tests.Menu;
using Flingdeck.Tests.Voting.Support;

namespace Flingdeck.Tests.OwnPacks;

/// <summary>
/// The own-card editor: a full-length card wraps over several readable lines, a timer is chosen or typed as a tag,
/// the placeholders are explained, and good news is not drawn like an error.
/// </summary>
public sealed class CardEditorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases share no folder. Dispose runs after
    /// the test method, when its own using has already closed the game.
    /// </summary>
    private readonly TempFolder temp = new("fd-editor-");

    public void Dispose() => temp.Dispose();

    private static void Type(TestGame g, string text)
    {
        // The whole string goes in as one event, stamped with the game's own clock. It names no
        // target, so the right field must have the focus before this is called.
        g.input.Enqueue(new Flingdeck.Engine.Input.InputEvent(g.world.time.timeAsDouble, "text", text: text));
        g.Step(2);
    }

    private (TestGame g, OwnPacksPanel panel) Editor(string language = "en")
    {
        var g = MenuFixture.Start(c => { c.dataDir = temp.Combine("data"); c.deviceLanguage = language; });
        MenuFixture.Open(g);
        // The panel is still closed at this point, so the search has to include inactive objects.
        var panel = g.world.FindObjectsOfType<OwnPacksPanel>(includeInactive: true).Single();
        g.world.FindObjectsOfType<Button>().Single(b => b.gameObject.name == "MyPacksButton").onClick.Invoke();
        g.Step();
        panel.NewPack();
        g.Step();
        // The name goes into the new pack's field without a click, which works only after NewPack
        // has had its step.
        Type(g, "Sofa Truths");
        panel.CreatePack();
        g.Step();
        panel.NewCard();
        g.Step();
        return (g, panel);
    }

    /// <summary>
    /// A timer typed as a tag wins over a chosen one: "[t=20]" with 120 chosen is saved as t=20. A
    /// missing level is filled in as 2 and a typed level is kept. The tags come out in the order l,
    /// move, t, so "Hop [move=1]" with 30 chosen becomes "Hop [l=2,move=1,t=30]". A chosen value of
    /// -1 leaves the timer untouched.
    /// </summary>
    [Theory]
    [InlineData("Sing a song", -1, "Sing a song [l=2]")]
    [InlineData("Sing a song", 60, "Sing a song [l=2,t=60]")]
    [InlineData("Sing a song [t=20]", -1, "Sing a song [l=2,t=20]")]
    [InlineData("Sing a song [l=3,t=30]", -1, "Sing a song [l=3,t=30]")]
    [InlineData("Sing a song [t=20]", 120, "Sing a song [l=2,t=20]")]
    [InlineData("Hop [move=1]", 30, "Hop [l=2,move=1,t=30]")]
    public void A_timer_is_chosen_or_typed_as_a_tag_and_saved_with_the_card(string typed, int chosen, string saved)
    {
        var (g, panel) = Editor();
        // The game arrives inside a tuple, which using cannot take over, so this extra local is
        // what disposes it.
        using var _ = g;
        if (chosen >= 0) panel.SetTimer(chosen);
        Type(g, typed);
        panel.SaveCard();
        g.Step();
        Assert.Equal(OwnPacksPanel.View.Pack, panel.view);
        Assert.Equal(saved, Assert.Single(panel.pack!.cards));
        Assert.NotEqual(ToastKind.Error, OwnPacksSystem.Instance!.MessageKind());

        // Opened again, the editor shows the card's timer as chosen and its text without the tag.
        panel.EditCard(0);
        g.Step();
        int timer = new Flingdeck.Cards.CardMetadata(saved).timerSeconds;
        // Max turns a negative timerSeconds into 0, the value the panel holds for a card without a
        // timer.
        Assert.Equal(Math.Max(0, timer), panel.cardTimer);
        // Cuts the saved card at the space before its tag: "Sing a song [l=2,t=60]" is cut at
        // index 11, which leaves "Sing a song".
        Assert.Equal(saved[..saved.IndexOf(" [", StringComparison.Ordinal)], panel.cardField!.text);
        var marks = panel.timerFrames!;
        // IndexOf gives -1 for a timer that is not among the choices. No i equals that, so the
        // loop then demands that no mark is lit.
        int at = Array.IndexOf(OwnPacksPanel.TimerChoices, Math.Max(0, timer));
        for (int i = 0; i < marks.Count; i++) Assert.Equal(i == at, marks[i].activeSelf);
    }

    [Theory]
    [InlineData("en", "30 s")]
    [InlineData("ru", "30 с")]
    [InlineData("ja", "30秒")]
    public void The_timer_choices_read_their_seconds_in_the_language(string language, string thirty)
    {
        var (g, panel) = Editor(language);
        using var _ = g;
        // Goes up from each mark to the choice that holds it and down again to its label. The
        // labels keep the order of the marks, and the loop below relies on that order matching
        // TimerChoices.
        var labels = panel.timerFrames!.Select(m => m.parent!.GetComponentInChildren<LocalizedText>(includeInactive: true)!.text!.text).ToList();
        Assert.All(labels, l => Assert.DoesNotContain("$", l, StringComparison.Ordinal));
        Assert.Contains(thirty, labels);
        // A choice of 0 has no seconds to show and is skipped. For the rest the number comes first
        // in all three languages, as in "30 s" and "30秒".
        for (int i = 0; i < labels.Count; i++)
            if (OwnPacksPanel.TimerChoices[i] > 0)
                Assert.StartsWith(OwnPacksPanel.TimerChoices[i].ToString(System.Globalization.CultureInfo.InvariantCulture), labels[i], StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_length_card_wraps_over_readable_lines_and_the_placeholders_are_explained()
    {
        var (g, panel) = Editor();
        using var _ = g;
        // Five repeats of a 47-character sentence give 235 characters, more than the limit of 200.
        // With fewer than MaxCardLength the range would throw.
        var text = string.Concat(Enumerable.Repeat("Tell {player} about a wonderful summer evening ", 5))[..PackLimits.MaxCardLength].TrimEnd();
        Type(g, text);
        var label = panel.cardField!.textLabel!;
        var layout = label.ForceLayout();
        // The three checks belong together: a text can fit merely by shrinking, or stay large and
        // run out of its field, so fit, line count and font size must all hold at once.
        Assert.True(layout.fits, "the text runs out of its field");
        Assert.True(layout.lineCount >= 3, $"{layout.lineCount} line(s)");
        Assert.True(layout.fontSize >= 26, $"shrunk to {layout.fontSize}");
        var hint = g.world.FindObjectsOfType<LocalizedText>().Single(t => t.key == "CARD_PLACEHOLDER_HINT");
        Assert.True(hint.gameObject.activeInHierarchy);
        Assert.Contains("{player}", hint.text!.text, StringComparison.Ordinal);
        Assert.Contains("{other}", hint.text.text, StringComparison.Ordinal);
        Assert.True(hint.text.layout.fits);
        // The caret follows the text onto its last line.
        var caret = panel.cardField.caret!.rectTransform!;
        // Y grows downwards here, so a caret on a later line has the larger value. The extra unit
        // keeps a rounding difference from passing as a move.
        Assert.True(caret.anchoredPosition.Y > layout.Lines[0].y + 1, "the caret stays on the first line");
    }

    private static void Press(TestGame g, Flingdeck.Engine.Input.Key key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            // Stepping after each press lets one key take effect before the next arrives, so five
            // presses of Right move the caret five places.
            g.PressKey(key);
            g.Step();
        }
    }

    /// <summary>
    /// Looks the chip up afresh by its object name among the active buttons. Single throws when
    /// none or more than one matches.
    /// </summary>
    private static Button Chip(TestGame g, string token) => g.world.FindObjectsOfType<Button>().Single(b => b.gameObject.name == "Chip " + token);

    /// <summary>A real click: the pointer goes down and up on the button's centre.</summary>
    private static void Click(TestGame g, Button b)
    {
        var rt = b.gameObject.GetComponent<RectTransform>()!;
        var canvas = g.world.FindObjectsOfType<OwnPacksPanel>().Single().gameObject.GetComponent<Canvas>()!;
        // The rectangle is in canvas units and the pointer events are in screen pixels. Without
        // the conversion the click would miss whenever the two differ.
        var p = canvas.CanvasToScreen(rt.rect.center);
        double t = g.world.time.timeAsDouble;
        g.input.Enqueue(new Flingdeck.Engine.Input.InputEvent(t, "down", p.X, p.Y));
        // The release is stamped 0.05 s after the press, so the game has to run past that moment;
        // the 0.2 s that follow cover both events.
        g.input.Enqueue(new Flingdeck.Engine.Input.InputEvent(t + 0.05, "up", p.X, p.Y));
        g.StepSeconds(0.2);
    }

    [Fact]
    public void The_placeholder_chips_go_in_at_the_caret_by_click_or_by_Tab_and_Enter_and_never_half()
    {
        var (g, panel) = Editor();
        using var _ = g;
        var field = panel.cardField!;
        // The two spaces leave a gap for the chip: Home and five times Right put the caret at
        // index 5, between them.
        Type(g, "Tell  a secret");
        Press(g, Flingdeck.Engine.Input.Key.Home);
        Press(g, Flingdeck.Engine.Input.Key.Right, 5);
        Click(g, Chip(g, "{player}"));
        Assert.Equal("Tell {player} a secret", field.text);
        Assert.True(field.isFocused, "the text has the keyboard again after a chip");
        // The typed mark shows where the caret stands after the insert: right behind the
        // placeholder, not at the end of the text.
        Type(g, "!");
        Assert.Equal("Tell {player}! a secret", field.text);

        // By keyboard: Tab from the text reaches the chips, Enter puts one in where the caret was.
        Press(g, Flingdeck.Engine.Input.Key.End);
        Type(g, " about ");
        var focus = g.Of<KeyboardFocus>();
        // Stops after five Tabs, so a focus order that never reaches the chip fails at the next
        // check instead of looping for ever.
        for (int i = 0; i < 5 && !ReferenceEquals(focus.current, Chip(g, "{other}")); i++) Press(g, Flingdeck.Engine.Input.Key.Tab);
        Assert.Same(Chip(g, "{other}"), focus.current);
        Press(g, Flingdeck.Engine.Input.Key.Enter);
        Assert.Equal("Tell {player}! a secret about {other}", field.text);
        Assert.True(field.isFocused);
        // Enter was meant for the chip alone: the card must still be open, neither saved nor left.
        Assert.Equal(OwnPacksPanel.View.Card, panel.view);
        panel.SaveCard();
        g.Step();
        Assert.Equal("Tell {player}! a secret about {other} [l=2]", Assert.Single(panel.pack!.cards));

        // A placeholder that would not fit whole is not put in cut.
        panel.NewCard();
        g.Step();
        // Leaves room for five characters. "{player}" needs eight and "{other}" seven, so neither
        // goes in and the text stays as it was.
        var full = new string('a', PackLimits.MaxCardLength - 5);
        Type(g, full);
        Click(g, Chip(g, "{player}"));
        Assert.Equal(full, field.text);
        Click(g, Chip(g, "{other}"));
        Assert.Equal(full, field.text);
    }

    /// <summary>
    /// Three portrait windows and a landscape one. Each size gets its own game, which then goes
    /// through all the languages.
    /// </summary>
    public static TheoryData<int, int> Sizes() => new() { { 480, 854 }, { 540, 960 }, { 720, 1280 }, { 1600, 900 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_chips_and_the_hint_fit_beside_each_other_under_the_text_in_every_language(int width, int height)
    {
        var (g, panel) = Editor();
        using var _ = g;
        g.world.screenWidth = width;
        g.world.screenHeight = height;
        // The shipped font's own advances, so what fits here fits on screen.
        var fonts = Path.Combine(TestGame.ContentDir, "Fonts");
        UiContext.Of(g.world).textMeasurer = new Flingdeck.Tests.Content.FontFileMeasurer(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DejaVuSans-Bold.ttf"));
        var languages = g.Of<LocalizationSystem>();
        foreach (var language in new[] { "en", "de", "es", "fr", "it", "pt-BR", "ru", "ja" })
        {
            languages.ChangeLanguage(language);
            g.Step(2);
            var hint = g.world.FindObjectsOfType<LocalizedText>().Single(t => t.key == "CARD_PLACEHOLDER_HINT").text!;
            // The names travel with the rectangles so that a failure can say which two parts
            // collide.
            var parts = new List<(string name, UiRect rect)>
            {
                ("field", panel.cardField!.gameObject.GetComponent<RectTransform>()!.rect),
                ("hint", hint.rectTransform!.rect),
                ("caption below", g.world.FindObjectsOfType<LocalizedText>().Single(t => t.key == "INTENSITY").text!.rectTransform!.rect),
            };
            foreach (var token in OwnPacksPanel.Placeholders)
            {
                var chip = Chip(g, token);
                Assert.True(g.Of<KeyboardFocus>().Reachable(chip), $"{token} cannot be pressed at {width}×{height}");
                var label = chip.gameObject.GetComponentInChildren<Label>()!;
                Assert.Equal(token, label.text);
                Assert.True(label.ForceLayout().fits, $"{token} does not fit its chip");
                parts.Add((token, chip.gameObject.GetComponent<RectTransform>()!.rect));
            }
            Assert.True(hint.ForceLayout().fits, $"{language}: the hint does not fit: {hint.text}");
            // The frame that the parts must stay inside, in canvas units like their own
            // rectangles. The window check further down needs pixels and converts the corners
            // first.
            var card = panel.content!.Find("Column")!.Find("Card")!.GetComponent<RectTransform>()!.rect;
            for (int i = 0; i < parts.Count; i++)
            {
                var (name, r) = parts[i];
                Assert.True(r.x >= card.x && r.xMax <= card.xMax && r.y >= card.y && r.yMax <= card.yMax, $"{language}: {name} {r} leaves the panel {card}");
                var canvas = panel.gameObject.GetComponent<Canvas>()!;
                var topLeft = canvas.CanvasToScreen(new System.Numerics.Vector2(r.x, r.y));
                var bottomRight = canvas.CanvasToScreen(new System.Numerics.Vector2(r.xMax, r.yMax));
                Assert.True(topLeft.X >= -1 && topLeft.Y >= -1 && bottomRight.X <= width + 1 && bottomRight.Y <= height + 1, $"{language}: {name} leaves the {width}×{height} window");
                // Starting at i + 1 compares each pair once and no part with itself.
                for (int j = i + 1; j < parts.Count; j++)
                {
                    var o = r.Intersect(parts[j].rect);
                    // Parts may touch or share a strip of up to one unit. It counts as an overlap
                    // only when the intersection is more than 1 both in width and in height.
                    Assert.False(o.width > 1 && o.height > 1, $"{language}: {name} and {parts[j].name} overlap");
                }
            }
        }
    }

    [Fact]
    public void An_import_s_good_news_is_not_drawn_like_an_error()
    {
        var (g, panel) = Editor();
        using var _ = g;
        var file = temp.Combine("solo.flingpack");
        File.WriteAllText(file, """{"format": "flingdeck-pack", "version": 1, "name": "Solo", "type": "Truth", "language": "en", "textColor": "#1A4585FF", "art": "heart", "cards": ["One?"]}""");
        Assert.NotNull(OwnPacksSystem.Instance!.ImportFile(file));
        g.Step();
        Assert.Equal(ToastKind.Success, OwnPacksSystem.Instance.MessageKind());
        Assert.Equal(panel.successColor, panel.messageText!.color);
        // If both colours were set alike, the check above would pass without showing any
        // difference, so this one rules that out.
        Assert.NotEqual(panel.errorColor, panel.messageText.color);
        // No such file exists, so this import fails and the same label has to change from the
        // success colour to the error colour.
        OwnPacksSystem.Instance.ImportFile(temp.Combine("missing.flingpack"));
        g.Step();
        Assert.Equal(panel.errorColor, panel.messageText.color);
    }
}
