namespace Flingdeck.Engine.Ui;

/// <summary>
/// Line breaking for text written without spaces (Japanese, Chinese): a line may end between two characters when
/// either is an ideograph, kana or full-width form, except where the kinsoku rules forbid it. No line starts with
/// closing brackets, full stops and commas, the long-vowel mark, small kana or the iteration marks, and no line
/// ends with an opening bracket; the characters concerned move to the next line together.
/// </summary>
public static class Kinsoku
{
    /// <summary>Characters that never start a line.</summary>
    private const string NoLineStart =
        "、。，．・：；？！゛゜ー―‐～〜…‥々ゝゞヽヾ〻" +
        "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ" +
        "）〕］｝〉》」』】〙〗〟’”｠»" +
        ")]},.:;!?%";

    /// <summary>Characters that never end a line.</summary>
    private const string NoLineEnd = "（〔［｛〈《「『【〘〖〝‘“｟«([{";

    /// <summary>An ideograph, kana, CJK punctuation or full-width form: text around it may break without a space.</summary>
    public static bool IsCjk(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFFEF';

    /// <summary>Whether a line may end between <paramref name="before"/> and <paramref name="after"/> by these rules.</summary>
    public static bool MayBreakBetween(char before, char after) =>
        (IsCjk(before) || IsCjk(after))
        && !char.IsWhiteSpace(after) && !char.IsLowSurrogate(after)
        && !NoLineStart.Contains(after) && !NoLineEnd.Contains(before)
        && before is not ('\u00A0' or '\u202F') && after is not ('\u00A0' or '\u202F');
}
