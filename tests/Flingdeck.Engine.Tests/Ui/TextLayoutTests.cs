using Flingdeck.Engine.Ui;

namespace Flingdeck.Engine.Tests.Ui;

public class TextLayoutTests
{
    private static readonly FixedWidthMeasurer Measurer = new();
    private static readonly Color Base = new(0.5f, 0.5f, 0.5f);

    private static TextLayout Lay(string text, float width = 0, float height = 0, float size = 20, TextAlignment align = TextAlignment.TopLeft,
        bool rich = true, bool autoSize = false, float min = 10, float lineSpacing = 1f)
    {
        var layout = new TextLayout();
        layout.Build(text, new TextSettings(size, autoSize, min, align, true, rich, false, lineSpacing), width, height, Measurer, Base);
        return layout;
    }

    [Fact]
    public void Nested_colour_tags_colour_their_characters_and_are_not_shown()
    {
        var l = Lay("<color=#FF0000>ab <color=#00FF0080>cd</color> e</color> f");
        Assert.Equal("ab cd e f", l.ShownText());
        var red = new Color(1, 0, 0, 1);
        var green = new Color(0, 1, 0, 128 / 255f);
        var expected = new[] { red, red, red, green, green, red, red, Base, Base };
        Assert.Equal(expected, l.Characters.ToArray().Select(c => c.color));
    }

    [Theory]
    [InlineData("<b>x</b>", true, "<b>x</b>")]
    [InlineData("<color=#12>x</color>", true, "<color=#12>x")]
    [InlineData("<color=\"#FFFFFF\">x</color>", true, "x")]
    [InlineData("<color=#FF0000>x</color>", false, "<color=#FF0000>x</color>")]
    [InlineData("a < b", true, "a < b")]
    public void Unknown_or_disabled_tags_are_shown_as_typed(string text, bool rich, string shown) =>
        Assert.Equal(shown, Lay(text, rich: rich).ShownText());

    [Fact]
    public void Words_wrap_at_the_width_and_line_feeds_break_lines()
    {
        // 10 units per character at size 20: "aaa bbb" is 70 wide, one more word is not.
        var l = Lay("aaa bbb ccc\ndd", width: 75);
        Assert.Equal(3, l.lineCount);
        var lines = l.Lines.ToArray();
        Assert.Equal((0, 70f), (lines[0].firstCharacter, lines[0].width));
        Assert.Equal((8, 30f), (lines[1].firstCharacter, lines[1].width));
        Assert.Equal((12, 20f), (lines[2].firstCharacter, lines[2].width));
        var chars = l.Characters.ToArray();
        Assert.Equal((0f, 20f, 1), (chars[8].x, chars[8].y, chars[8].lineIndex));
        Assert.Equal((10f, 40f, 2), (chars[13].x, chars[13].y, chars[13].lineIndex));
        Assert.True(l.fits);
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 0f)]
    [InlineData(TextAlignment.Center, 40f, 40f)]
    [InlineData(TextAlignment.BottomRight, 80f, 80f)]
    public void Alignment_places_lines_and_the_block(TextAlignment align, float x, float y)
    {
        var l = Lay("abcd", width: 120, height: 100, align: align);
        Assert.Equal((x, y), (l.Characters[0].x, l.Characters[0].y));
    }

    [Fact]
    public void Line_spacing_separates_lines()
    {
        var l = Lay("a\nb\nc", size: 20, lineSpacing: 1.5f);
        Assert.Equal(new[] { 0f, 30f, 60f }, l.Lines.ToArray().Select(x => x.y));
        Assert.Equal(20 + 2 * 30f, l.textHeight);
    }

    [Fact]
    public void Visible_characters_own_four_vertices_each_in_order()
    {
        var l = Lay("a b\nc");
        Assert.Equal(new[] { 0, -1, 4, -1, 8 }, l.Characters.ToArray().Select(c => c.vertexIndex));
        Assert.Equal(new[] { true, false, true, false, true }, l.Characters.ToArray().Select(c => c.isVisible));
        Assert.Equal(12, l.vertexCount);
    }

    [Theory]
    // 12 characters in one line of 120 units: 12·s/2 ≤ 120 gives s = 20.
    [InlineData("abcdefghijkl", 120, 1000, 40, 20)]
    // Two words of 6 letters in a 60×? box: each word on a line needs 6·s/2 ≤ 60 → s ≤ 20, two lines need 2s ≤ 45 → s ≤ 22.
    [InlineData("abcdef ghijkl", 60, 45, 40, 20)]
    // Height decides: three lines of "ab" in 100 units of height: 3s ≤ 100 → 33.
    [InlineData("ab\nab\nab", 500, 100, 40, 33)]
    // Fits at full size.
    [InlineData("ab", 500, 100, 40, 40)]
    // Nothing fits: the minimum.
    [InlineData("abcdefghijklmnopqrstuvwxyz", 10, 10, 40, 10)]
    public void Auto_size_picks_the_largest_size_that_fits(string text, float w, float h, float size, float expected)
    {
        var l = Lay(text, width: w, height: h, size: size, autoSize: true, min: 10);
        Assert.Equal(expected, l.fontSize);
        if (expected < size && expected > 10)
            Assert.False(Lay(text, width: w, height: h, size: expected + 1).fits);
    }

    [Fact]
    public void A_word_longer_than_the_line_is_broken_and_does_not_count_as_fitting()
    {
        var l = Lay("abcdefgh", width: 45);
        Assert.Equal(2, l.lineCount);
        Assert.Equal(4, l.Lines[1].firstCharacter);
        Assert.False(l.fits);
    }

    /// <summary>The shown lines, with a drawn soft hyphen as "-" and invisible characters left out.</summary>
    private static string[] DrawnLines(TextLayout l)
    {
        var chars = l.Characters.ToArray();
        return l.Lines.ToArray().Select(line => new string(chars.Skip(line.firstCharacter).Take(line.characterCount)
            .Where(c => c.isVisible || char.IsWhiteSpace(c.character)).Select(c => c.character == '\u00A0' ? ' ' : c.character).ToArray()).TrimEnd()).ToArray();
    }

    // 10 units per character at size 20.
    [Theory]
    // A soft hyphen breaks the word and is drawn as "-" there; the hyphen must fit on the line.
    [InlineData("Donau\u00ADdampf", 60, "Donau-|dampf")]
    // Where the word fits, the soft hyphen is not drawn.
    [InlineData("Donau\u00ADdampf", 200, "Donaudampf")]
    // After a hyphen inside a word; not after a leading one.
    [InlineData("Truth-or-Dare", 95, "Truth-or-|Dare")]
    [InlineData("ab -5", 35, "ab|-5")]
    // A no-break space never breaks: "?" goes down with its word.
    [InlineData("Tu viens\u00A0?", 95, "Tu|viens ?")]
    public void Lines_break_at_spaces_soft_hyphens_and_after_hyphens_only(string text, float width, string expected)
    {
        var l = Lay(text, width: width);
        Assert.Equal(expected.Split('|'), DrawnLines(l));
        Assert.True(l.fits);
        foreach (var line in l.Lines.ToArray()) Assert.True(line.width <= width + 0.01f);
    }

    [Fact]
    public void A_drawn_soft_hyphen_is_a_visible_character_with_the_hyphens_width_and_a_hidden_one_takes_no_room()
    {
        var broken = Lay("Donau\u00ADdampf", width: 60);
        var shy = broken.Characters[5];
        Assert.Equal(('-', true, 10f), (shy.character, shy.isVisible, shy.width));
        Assert.Equal(60f, broken.Lines[0].width);
        Assert.Equal(11 * 4 - 4 + 4, broken.vertexCount);

        var whole = Lay("Donau\u00ADdampf", width: 200);
        Assert.Equal((false, 0f), (whole.Characters[5].isVisible, whole.Characters[5].width));
        Assert.Equal(100f, whole.Lines[0].width);
    }

    [Fact]
    public void A_long_compound_is_shrunk_with_the_rest_before_it_is_split()
    {
        var l = Lay("Ein Kapitänsmützenband", width: 120, size: 20, autoSize: true, min: 8);
        Assert.True(l.fits);
        Assert.Equal(new[] { "Ein", "Kapitänsmützenband" }, DrawnLines(l));
    }
}
