using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.OwnPacks;
using Flingdeck.Table;
using Flingdeck.Tests.Content;

namespace Flingdeck.Tests.Table;

/// <summary>
/// The card's text always fits the face, laid out by the face's own label with the shipped font's advances: every
/// shipped card and a card as long as an own pack allows, in every language of the language list, in every window
/// size — shrunk no further than the label's smallest size and never broken inside a word.
/// </summary>
public sealed class CardTextFitTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var language in ShippedText.Languages)
        foreach (var (w, h) in TableCompositionTests.Sizes)
            data.Add(language, w, h);
        return data;
    }

    /// <summary>A card of <see cref="PackLimits.MaxCardLength"/> characters of the language's own words, the longest first.</summary>
    private static string LongestWordsCard(string language)
    {
        var words = ShippedText.Cards(language).SelectMany(c => ShippedText.Shown(c.raw).Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Distinct().OrderByDescending(w => w.Length).ThenBy(w => w, StringComparer.Ordinal);
        return Fill(words);
    }

    /// <summary>A card of the language's cards run together, cut at a word's end within the length an own pack allows.</summary>
    private static string RunOnCard(string language) =>
        Fill(ShippedText.Cards(language).SelectMany(c => ShippedText.Shown(c.raw).Split(' ', StringSplitOptions.RemoveEmptyEntries)));

    private static string Fill(IEnumerable<string> words)
    {
        var text = "";
        foreach (var w in words)
        {
            var next = text.Length == 0 ? w : text + " " + w;
            if (next.Length > PackLimits.MaxCardLength) continue;
            text = next;
            if (text.Length >= PackLimits.MaxCardLength - 2) break;
        }
        return text;
    }

    /// <summary>The word a line break falls inside of, or null when every line ends at a space, a hyphen or the end.</summary>
    private static string? CutInsideAWord(TextLayout layout)
    {
        var shown = layout.ShownText();
        foreach (var line in layout.Lines)
        {
            int end = line.firstCharacter + line.characterCount;
            if (end <= 0 || end >= shown.Length) continue;
            char before = shown[end - 1], after = shown[end];
            if (char.IsWhiteSpace(before) || char.IsWhiteSpace(after) || before is '-' or '\u00AD' or '\u2010' or '\n') continue;
            // Japanese is written without spaces and breaks between its characters where the kinsoku rules allow.
            if (Engine.Ui.Kinsoku.MayBreakBetween(before, after)) continue;
            int from = Math.Max(0, shown.LastIndexOf(' ', end - 1) + 1);
            int to = shown.IndexOf(' ', end);
            return shown[from..(to < 0 ? shown.Length : to)];
        }
        return null;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_shipped_card_and_a_full_length_own_card_fit_the_face_without_a_word_cut(string language, int width, int height)
    {
        using var t = new TableGame(c => c.deviceLanguage = language);
        var fonts = Path.Combine(TestGame.ContentDir, "Fonts");
        UiContext.Of(t.world).textMeasurer = new FontFileMeasurer(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DejaVuSans-Bold.ttf"));
        t.world.screenWidth = width;
        t.world.screenHeight = height;
        t.Begin();
        Assert.Equal(language, t.Of<LocalizationSystem>().selectedLanguage);
        var face = t.world.FindObjectOfType<CardObject>()!;
        var prompt = Assert.IsType<Label>(face.cardText);
        var pack = t.dealer.currentCard!.pack;
        var problems = new List<string>();

        void Check(string what, string text)
        {
            // Dealt as the table deals it: the face writes the text in the pack's colour and lays it out.
            t.dealer.currentCard = new Card(1, text, pack);
            t.Step();
            var layout = prompt.layout;
            var box = prompt.rectTransform!.rect;
            if (!layout.fits) problems.Add($"{what} does not fit (or breaks inside a word): {text}");
            else if (layout.fontSize < prompt.fontSizeMin) problems.Add($"{what} fits only at {layout.fontSize} px: {text}");
            else if (layout.textHeight > box.height + 0.5f || layout.textWidth > box.width + 0.5f)
                problems.Add($"{what} runs out of the face ({layout.textWidth:0}×{layout.textHeight:0} in {box.width:0}×{box.height:0}): {text}");
            else if (CutInsideAWord(layout) is { } cut) problems.Add($"{what} is cut inside '{cut}': {text}");
        }

        foreach (var (packKey, line, raw) in ShippedText.Cards(language))
            Check($"{packKey}_{language}:{line}", ShippedText.Shown(raw));
        var longest = LongestWordsCard(language);
        Assert.InRange(longest.Length, PackLimits.MaxCardLength - 30, PackLimits.MaxCardLength);
        Check("an own card of the longest words", longest);
        Check("an own card of run-on cards", RunOnCard(language));
        Assert.True(problems.Count == 0, $"{language} at {width}×{height}:\n" + string.Join("\n", problems));
    }
}
