using Flingdeck.Cards;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.Table;

namespace Flingdeck.Tests.Content;

/// <summary>
/// Every card and every button label fits its box in every language at a readable size, laid out by the
/// game's own labels in the built scene with the advances of the shipped font.
/// </summary>
public sealed class TextFitTests
{
    private const float CardMinimum = 44;
    private const float ButtonMinimum = 34;

    /// <summary>A name of a usual length, standing in for the players a card names.</summary>
    private const string TypicalName = "Alexandra";

    private static TestGame GameWithFontMetrics()
    {
        var game = new TestGame();
        var fonts = Path.Combine(TestGame.ContentDir, "Fonts");
        UiContext.Of(game.world).textMeasurer = new FontFileMeasurer(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DejaVuSans-Bold.ttf"));
        game.Step();
        return game;
    }

    /// <summary>Lays <paramref name="text"/> out in <paramref name="label"/>'s box and says why it fails, or null.</summary>
    private static string? Misfit(Label label, string text, float minimum)
    {
        var before = label.text;
        label.text = text;
        var layout = label.ForceLayout();
        string? why = !layout.fits ? "does not fit" : layout.fontSize < minimum ? $"fits only at {layout.fontSize} px" : null;
        label.text = before;
        label.ForceLayout();
        return why;
    }

    [Theory]
    [MemberData(nameof(ShippedText.LanguageData), MemberType = typeof(ShippedText))]
    public void Every_card_fits_its_face_at_44_px_or_more(string language)
    {
        using var game = GameWithFontMetrics();
        var prompts = game.world.FindObjectsOfType<CardObject>(includeInactive: true).Select(c => c.cardText).OfType<Label>().ToList();
        Assert.NotEmpty(prompts);
        var prompt = prompts[0];
        Assert.True(prompt.rectTransform!.rect.width > 0, "the card's text box has no size");
        var problems = new List<string>();
        foreach (var (pack, line, raw) in ShippedText.Cards(language))
            if (Misfit(prompt, ShippedText.Filled(CardMetadata.strip(raw), TypicalName), CardMinimum) is { } why)
                problems.Add($"{pack}_{language}:{line} {why}: {ShippedText.Shown(raw)}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(ShippedText.LanguageData), MemberType = typeof(ShippedText))]
    public void Every_button_label_fits_its_button_at_34_px_or_more(string language)
    {
        using var game = GameWithFontMetrics();
        var table = ShippedText.Table(language).ToDictionary(i => i.key, i => i.value);
        // The scene starts in English; a label set by code is known by its English text.
        var byEnglish = ShippedText.Table(ShippedText.Reference).GroupBy(i => i.value).ToDictionary(g => g.Key, g => g.First().key);
        var labels = new Dictionary<Label, string>();
        foreach (var button in game.world.FindObjectsOfType<Button>(includeInactive: true))
        foreach (var label in button.gameObject.GetComponentsInChildren<Label>(includeInactive: true))
        {
            var key = label.gameObject.GetComponent<LocalizedText>()?.key;
            if (key == null && !byEnglish.TryGetValue(label.text, out key)) continue;
            if (table.ContainsKey(key)) labels[label] = key;
        }
        Assert.True(labels.Count >= 5, $"only {labels.Count} button labels found");
        var problems = new List<string>();
        foreach (var (label, key) in labels)
        {
            float minimum = MathF.Min(ButtonMinimum, label.fontSize);
            if (Misfit(label, table[key], minimum) is { } why) problems.Add($"{language}:{key} ({label.gameObject.name}) {why}: {table[key]}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(ShippedText.LanguageData), MemberType = typeof(ShippedText))]
    public void Every_text_of_the_menu_and_its_settings_fits_as_the_window_lays_them_out(string language)
    {
        // The rows and grids size their buttons only once the panel is shown in a window, so the texts are
        // measured there, not in the boxes a scene has before its first layout.
        using var game = Flingdeck.Tests.Menu.MenuFixture.Start(c => c.deviceLanguage = language);
        var fonts = Path.Combine(TestGame.ContentDir, "Fonts");
        UiContext.Of(game.world).textMeasurer = new FontFileMeasurer(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DejaVuSans-Bold.ttf"));
        var problems = new List<string>();
        Flingdeck.Tests.Menu.MenuFixture.Open(game);
        Flingdeck.Tests.Menu.MenuFixture.Panel(game).ShowSettings();
        foreach (var (width, height) in new[] { (540, 960), (1600, 900) })
        {
            game.world.screenWidth = width;
            game.world.screenHeight = height;
            game.StepSeconds(1);
            var labels = game.world.FindObjectsOfType<Label>().Where(l => l.gameObject.activeInHierarchy && !string.IsNullOrEmpty(l.text)).ToList();
            Assert.Contains(labels, l => l.gameObject.GetComponent<LocalizedText>()?.key == "PRIVACY_POLICY");
            foreach (var label in labels)
                if (!label.ForceLayout().fits)
                    problems.Add($"{language} at {width}×{height}: {label.gameObject.name} does not fit {label.rectTransform!.rect.width:0}×{label.rectTransform.rect.height:0} (or breaks inside a word): {label.text}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
