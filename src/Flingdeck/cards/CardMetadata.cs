using System.Globalization;
using System.Text;

namespace Flingdeck.Cards;

/// <summary>
/// Settings a card line carries in its bracketed tag, e.g. "Hold a plank. [l=1,move=1,t=60]": the countdown
/// "t", the intensity level "l" (1 family, 2 party, 3 bold; 2 when absent) and the flags "phone", "touch" and
/// "move" (set by the value 1). Other keys are ignored. The tag runs from the first "[" of the line to the
/// last "]" after it. Found by a plain scan (no pattern to build first: every card of a pack is read at start).
/// </summary>
public sealed class CardMetadata
{
    /// <summary>
    /// Finds the first tag of <paramref name="text"/> from <paramref name="from"/> on: a "[" and the last "]" after it
    /// on the same line (a tag never spans a line feed). <paramref name="start"/> is the "[", <paramref name="length"/>
    /// counts both brackets.
    /// </summary>
    public static bool TryFindTag(string text, out int start, out int length, int from = 0)
    {
        int i = from;
        while (i < text.Length && (i = text.IndexOf('[', i)) >= 0)
        {
            int lineEnd = text.IndexOf('\n', i);
            if (lineEnd < 0) lineEnd = text.Length;
            int close = text.LastIndexOf(']', lineEnd - 1, lineEnd - i);
            if (close > i)
            {
                (start, length) = (i, close - i + 1);
                return true;
            }
            // No "]" after this "[" on its line, so none after a later "[" of the line either.
            i = lineEnd + 1;
        }
        (start, length) = (-1, 0);
        return false;
    }

    /// <summary>The first tag of <paramref name="text"/>, brackets included, or null.</summary>
    public static string? Tag(string text) => TryFindTag(text, out int start, out int length) ? text.Substring(start, length) : null;

    /// <summary>Whether <paramref name="text"/> has a tag.</summary>
    public static bool HasTag(string text) => TryFindTag(text, out _, out _);

    /// <summary>Countdown in seconds; not positive means no timer (−1: no tag, 0: tag without a usable "t").</summary>
    public readonly int timerSeconds;

    /// <summary>Intensity level: 1 family, 2 party (also every card without a level), 3 bold.</summary>
    public readonly int level = DefaultLevel;
    /// <summary>Needs a phone or someone outside the room.</summary>
    public readonly bool phone;
    /// <summary>Touches another player.</summary>
    public readonly bool touch;
    /// <summary>Physical exertion.</summary>
    public readonly bool move;

    public const int DefaultLevel = 2;
    public const int MinLevel = 1;
    public const int MaxLevel = 3;

    /// <summary>Why the tag breaks the grammar, or null; the card is then dealt untimed or as far as the tag reads.</summary>
    public string? Problem { get; }

    public CardMetadata(string text)
    {
        if (!TryFindTag(text, out int start, out int length))
        {
            timerSeconds = -1;
            return;
        }
        // Read in place, entry by entry; each key keeps its first value (a repeated key is a problem), so the line
        // reads the same wherever it is parsed.
        var inner = text.AsSpan(start + 1, length - 2);
        ReadOnlySpan<char> levelText = default, seconds = default, phoneText = default, touchText = default, moveText = default;
        bool hasLevel = false, hasSeconds = false, hasPhone = false, hasTouch = false, hasMove = false;
        int at = 0;
        while (true)
        {
            int comma = inner[at..].IndexOf(',');
            var entry = comma < 0 ? inner[at..] : inner.Slice(at, comma);
            int eq = entry.IndexOf('=');
            if (eq < 0) Problem ??= $"tag entry '{entry}' has no '='";
            else
            {
                var key = entry[..eq];
                var value = entry[(eq + 1)..];
                if (KeyBefore(inner[..at], key)) Problem ??= $"tag key '{key}' is given twice";
                else if (key.SequenceEqual("l")) { levelText = value; hasLevel = true; }
                else if (key.SequenceEqual("t")) { seconds = value; hasSeconds = true; }
                else if (key.SequenceEqual("phone")) { phoneText = value; hasPhone = true; }
                else if (key.SequenceEqual("touch")) { touchText = value; hasTouch = true; }
                else if (key.SequenceEqual("move")) { moveText = value; hasMove = true; }
            }
            if (comma < 0) break;
            at += comma + 1;
        }
        string? problemText = null;
        if (hasLevel)
        {
            if (int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out int l) && l is >= MinLevel and <= MaxLevel) level = l;
            else Problem ??= $"level '{levelText}' is not 1, 2 or 3";
        }
        phone = Flag(hasPhone, phoneText, "phone", ref problemText);
        touch = Flag(hasTouch, touchText, "touch", ref problemText);
        move = Flag(hasMove, moveText, "move", ref problemText);
        Problem ??= problemText;
        if (!hasSeconds)
        {
            timerSeconds = 0;
            return;
        }
        if (int.TryParse(seconds, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value2)) timerSeconds = value2;
        else
        {
            timerSeconds = 0;
            Problem ??= $"timer value '{seconds}' is not a whole number";
        }
    }

    /// <summary>Whether an entry of <paramref name="before"/> (entries, each ended by a comma) with an "=" has <paramref name="key"/>.</summary>
    private static bool KeyBefore(ReadOnlySpan<char> before, ReadOnlySpan<char> key)
    {
        int at = 0;
        while (at < before.Length)
        {
            int comma = before[at..].IndexOf(',');
            var entry = before.Slice(at, comma);
            int eq = entry.IndexOf('=');
            if (eq >= 0 && entry[..eq].SequenceEqual(key)) return true;
            at += comma + 1;
        }
        return false;
    }

    /// <summary>A flag entry: "1" sets it, "0" leaves it clear, anything else is a problem and clear.</summary>
    private static bool Flag(bool given, ReadOnlySpan<char> value, string key, ref string? problem)
    {
        if (!given) return false;
        if (value.SequenceEqual("1")) return true;
        if (!value.SequenceEqual("0")) problem ??= $"flag {key} has the value '{value}', not 1";
        return false;
    }

    /// <summary>The line without its tag (brackets included), or every line's of a text; nothing else is trimmed.</summary>
    public static string strip(string text)
    {
        if (!TryFindTag(text, out int start, out int length)) return text;
        var result = new StringBuilder(text.Length);
        int from = 0;
        do
        {
            result.Append(text, from, start - from);
            from = start + length;
        } while (TryFindTag(text, out start, out length, from));
        return result.Append(text, from, text.Length - from).ToString();
    }
}
