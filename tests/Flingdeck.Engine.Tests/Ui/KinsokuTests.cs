using Flingdeck.Engine.Ui;

namespace Flingdeck.Engine.Tests.Ui;

/// <summary>Japanese text, written without spaces, wrapped between its characters by the kinsoku rules.</summary>
public class KinsokuTests
{
    private static string[] Lines(string text, float width)
    {
        var layout = new TextLayout();
        // 10 units per character at size 20.
        layout.Build(text, new TextSettings(20, false, 10, TextAlignment.TopLeft, true, true, false, 1f), width, 0, new FixedWidthMeasurer(), new Color(0, 0, 0));
        Assert.True(layout.fits);
        var chars = layout.Characters.ToArray();
        return [.. layout.Lines.ToArray().Select(l => new string(chars.Skip(l.firstCharacter).Take(l.characterCount).Select(c => c.character).ToArray()))];
    }

    [Theory]
    // Between any two kana or kanji.
    [InlineData("あいうえおか", 40, "あいうえ|おか")]
    // A full stop never starts a line: it takes the character before it down with it.
    [InlineData("あいう。えお", 30, "あい|う。え|お")]
    // An opening bracket never ends a line; a closing one never starts one.
    [InlineData("あいう「えお」", 40, "あいう|「えお」")]
    // The long-vowel mark and small kana stay with the kana before them.
    [InlineData("パーティー", 30, "パー|ティー")]
    [InlineData("ちょっと待って", 30, "ちょっ|と待っ|て")]
    // A Latin word keeps its letters together and may break where Japanese follows it.
    [InlineData("OKなら行く", 40, "OKなら|行く")]
    [InlineData("「Flingdeck」へようこそ！", 110, "「Flingdeck」|へようこそ！")]
    public void Lines_break_between_characters_but_never_before_closing_or_after_opening_marks(string text, float width, string expected) =>
        Assert.Equal(expected.Split('|'), Lines(text, width));

    [Theory]
    [InlineData('あ', 'い', true)]
    [InlineData('字', 'a', true)]
    [InlineData('a', 'b', false)]
    [InlineData('あ', '、', false)]
    [InlineData('（', 'あ', false)]
    [InlineData('あ', 'ゃ', false)]
    [InlineData('あ', '\u00A0', false)]
    public void A_break_between_two_characters_follows_the_rules(char before, char after, bool allowed) =>
        Assert.Equal(allowed, Kinsoku.MayBreakBetween(before, after));
}
