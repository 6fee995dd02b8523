using System.Globalization;
using System.Text.RegularExpressions;

namespace Flingdeck.Cards;

/// <summary>
/// Settings a card line carries in its bracketed tag, e.g. "Hold a plank. [t=60]". Today only the
/// countdown "t" is read. The tag runs from the first "[" of the line to the last "]" after it.
/// </summary>
public sealed class CardMetadata
{
    /// <summary>The tag pattern, shared by every card.</summary>
    public static readonly Regex regex = new(@"\[(.*)\]", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>Countdown in seconds; not positive means no timer (−1: no tag, 0: tag without a usable "t").</summary>
    public readonly int timerSeconds;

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

    /// <summary>The line without its tag (brackets included); nothing else is trimmed.</summary>
    public static string strip(string text) => regex.Replace(text, "");
}
