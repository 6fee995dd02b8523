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
    private readonly TempFolder temp = new("fd-editor-");

    public void Dispose() => temp.Dispose();

    private static void Type(TestGame g, string text)
    {
        g.input.Enqueue(new Flingdeck.Engine.Input.InputEvent(g.world.time.timeAsDouble, "text", text: text));
        g.Step(2);
    }

    private (TestGame g, OwnPacksPanel panel) Editor(string language = "en")
    {
        var g = MenuFixture.Start(c => { c.dataDir = temp.Combine("data"); c.deviceLanguage = language; });
        MenuFixture.Open(g);
        var panel = g.world.FindObjectsOfType<OwnPacksPanel>(includeInactive: true).Single();
        g.world.FindObjectsOfType<Button>().Single(b => b.gameObject.name == "MyPacksButton").onClick.Invoke();
        g.Step();
        panel.NewPack();
        g.Step();
        Type(g, "Sofa Truths");
        panel.CreatePack();
        g.Step();
        panel.NewCard();
        g.Step();
        return (g, panel);
    }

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
        Assert.Equal(Math.Max(0, timer), panel.cardTimer);
        Assert.Equal(saved[..saved.IndexOf(" [", StringComparison.Ordinal)], panel.cardField!.text);
        var marks = panel.timerFrames!;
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
        var labels = panel.timerFrames!.Select(m => m.parent!.GetComponentInChildren<LocalizedText>(includeInactive: true)!.text!.text).ToList();
        Assert.All(labels, l => Assert.DoesNotContain("$", l, StringComparison.Ordinal));
        Assert.Contains(thirty, labels);
        for (int i = 0; i < labels.Count; i++)
            if (OwnPacksPanel.TimerChoices[i] > 0)
                Assert.StartsWith(OwnPacksPanel.TimerChoices[i].ToString(System.Globalization.CultureInfo.InvariantCulture), labels[i], StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_length_card_wraps_over_readable_lines_and_the_placeholders_are_explained()
    {
        var (g, panel) = Editor();
        using var _ = g;
        var text = string.Concat(Enumerable.Repeat("Tell {player} about a wonderful summer evening ", 5))[..PackLimits.MaxCardLength].TrimEnd();
        Type(g, text);
        var label = panel.cardField!.textLabel!;
        var layout = label.ForceLayout();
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
        Assert.True(caret.anchoredPosition.Y > layout.Lines[0].y + 1, "the caret stays on the first line");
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
        Assert.NotEqual(panel.errorColor, panel.messageText.color);
        OwnPacksSystem.Instance.ImportFile(temp.Combine("missing.flingpack"));
        g.Step();
        Assert.Equal(panel.errorColor, panel.messageText.color);
    }
}
