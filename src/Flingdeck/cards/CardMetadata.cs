using System.Globalization;
using System.Text.RegularExpressions;

namespace Flingdeck.Cards;

/// <summary>
/// Settings a card line carries in its bracketed tag, e.g. "Hold a plank. [l=1,move=1,t=60]": the countdown
/// "t", the intensity level "l" (1 family, 2 party, 3 bold; 2 when absent) and the flags "phone", "touch" and
/// "move" (set by the value 1). Other keys are ignored. The tag runs from the first "[" of the line to the
/// last "]" after it.
/// </summary>
public sealed class CardMetadata
{
    /// <summary>The tag pattern, shared by every card.</summary>
    public static readonly Regex regex = new(@"\[(.*)\]", RegexOptions.Compiled | RegexOptions.CultureInvariant);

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
        var match = regex.Match(text);
        if (!match.Success)
        {
            timerSeconds = -1;
            return;
        }
        var inner = match.Value[1..^1];
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        string? problemText = null;
        foreach (var entry in inner.Split(','))
        {
            int eq = entry.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0)
            {
                Problem ??= $"tag entry '{entry}' has no '='";
                continue;
            }
            // A repeated key keeps its first value, so the line reads the same wherever it is parsed.
            if (!entries.TryAdd(entry[..eq], entry[(eq + 1)..])) Problem ??= $"tag key '{entry[..eq]}' is given twice";
        }
        if (entries.TryGetValue("l", out var levelText))
        {
            if (int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out int l) && l is >= MinLevel and <= MaxLevel) level = l;
            else Problem ??= $"level '{levelText}' is not 1, 2 or 3";
        }
        phone = Flag(entries, "phone", ref problemText);
        touch = Flag(entries, "touch", ref problemText);
        move = Flag(entries, "move", ref problemText);
        Problem ??= problemText;
        if (!entries.TryGetValue("t", out var seconds))
        {
            timerSeconds = 0;
            return;
        }
        if (int.TryParse(seconds, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) timerSeconds = value;
        else
        {
            timerSeconds = 0;
            Problem ??= $"timer value '{seconds}' is not a whole number";
        }
    }

    /// <summary>A flag entry: "1" sets it, "0" leaves it clear, anything else is a problem and clear.</summary>
    private static bool Flag(Dictionary<string, string> entries, string key, ref string? problem)
    {
        if (!entries.TryGetValue(key, out var value)) return false;
        if (value == "1") return true;
        if (value != "0") problem ??= $"flag {key} has the value '{value}', not 1";
        return false;
    }

    /// <summary>The line without its tag (brackets included); nothing else is trimmed.</summary>
    public static string strip(string text) => regex.Replace(text, "");
}
