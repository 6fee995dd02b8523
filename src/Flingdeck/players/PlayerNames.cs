using System.Globalization;
using System.Text;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;

namespace Flingdeck.Players;

/// <summary>
/// The rules of a player list and the filling of card texts that name players. A name is trimmed and holds
/// 1 to <see cref="MaxNameLength"/> text elements (what a reader counts as characters); no two names are
/// equal ignoring case; a list that names players holds <see cref="MinPlayers"/> to <see cref="MaxPlayers"/>.
/// Card texts name players with <c>{player}</c> (whose turn it is) and <c>{other}</c> (another player); curly
/// braces never clash with the bracketed card tag or the angle-bracketed colour markup.
/// </summary>
public static class PlayerNames
{
    public const int MinPlayers = 2;
    public const int MaxPlayers = 16;
    public const int MaxNameLength = 20;
    public const string PlayerToken = "{player}";
    public const string OtherToken = "{other}";

    /// <summary>String-table keys of the problems a name or list can have.</summary>
    public const string EMPTY = StringKeys.PLAYERS_ERROR_EMPTY;
    public const string TOO_LONG = StringKeys.PLAYERS_ERROR_TOO_LONG;
    public const string DUPLICATE = StringKeys.PLAYERS_ERROR_DUPLICATE;
    public const string TOO_MANY = StringKeys.PLAYERS_ERROR_TOO_MANY;
    public const string TOO_FEW = StringKeys.PLAYERS_ERROR_TOO_FEW;

    /// <summary>The name as it is kept: trimmed, control characters and line breaks taken out.</summary>
    public static string Normalize(string? name)
    {
        var s = (name ?? "").Trim();
        if (s.AsSpan().IndexOfAnyInRange('\0', '\u001f') < 0 && !s.Contains('\u007f')) return s;
        var sb = new StringBuilder(s.Length);
        foreach (var c in s) sb.Append(char.IsControl(c) ? ' ' : c);
        return sb.ToString().Trim();
    }

    public static int Length(string name) => new StringInfo(name).LengthInTextElements;

    public static bool SameName(string a, string b) => string.Compare(a, b, CultureInfo.InvariantCulture, CompareOptions.IgnoreCase) == 0;

    /// <summary>Why <paramref name="name"/> (normalised) cannot join <paramref name="others"/>, or null when it can.</summary>
    /// <param name="except">Index in <paramref name="others"/> of the name being renamed, which it may equal.</param>
    public static string? Problem(string name, IReadOnlyList<string> others, int except = -1)
    {
        if (name.Length == 0) return EMPTY;
        if (Length(name) > MaxNameLength) return TOO_LONG;
        for (int i = 0; i < others.Count; i++)
            if (i != except && SameName(others[i], name)) return DUPLICATE;
        return null;
    }

    /// <summary>
    /// Checks a whole list (the command line, a saved record): null when it is usable as it is, else the first
    /// problem. An empty list is fine: the game is then played without names.
    /// </summary>
    public static string? ListProblem(IReadOnlyList<string> names)
    {
        if (names.Count == 0) return null;
        if (names.Count < MinPlayers) return TOO_FEW;
        if (names.Count > MaxPlayers) return TOO_MANY;
        for (int i = 0; i < names.Count; i++)
        {
            var n = Normalize(names[i]);
            if (!string.Equals(n, names[i], StringComparison.Ordinal)) return EMPTY;
            var p = Problem(n, names, i);
            if (p != null) return p;
        }
        return null;
    }

    /// <summary>A problem in words, for the command line and the log (the panel shows the string table's).</summary>
    public static string Describe(string problem) => problem switch
    {
        EMPTY => "a name is empty",
        TOO_LONG => $"a name is longer than {MaxNameLength} characters",
        DUPLICATE => "two names are the same (ignoring case)",
        TOO_MANY => $"more than {MaxPlayers} names",
        TOO_FEW => $"fewer than {MinPlayers} names",
        _ => problem,
    };

    public static bool HasTokens(string text) => text.Contains(PlayerToken, StringComparison.Ordinal) || text.Contains(OtherToken, StringComparison.Ordinal);

    /// <summary>
    /// Replaces the tokens by <paramref name="player"/> and <paramref name="other"/>. A stand-in phrase (used when
    /// no names are set) that begins a sentence is capitalised by <paramref name="culture"/>; names are kept as typed.
    /// Inside a sentence the word before a token joins it by the language's elisions and contractions (<see cref="Elisions"/>).
    /// </summary>
    public static string Fill(string text, string player, string other, bool phrases, CultureInfo culture)
    {
        if (!HasTokens(text)) return text;
        var sb = new StringBuilder(text.Length + 32);
        int i = 0;
        while (i < text.Length)
        {
            string? value = null;
            int len = 0;
            if (text[i] == '{')
            {
                if (string.CompareOrdinal(text, i, PlayerToken, 0, PlayerToken.Length) == 0) { value = player; len = PlayerToken.Length; }
                else if (string.CompareOrdinal(text, i, OtherToken, 0, OtherToken.Length) == 0) { value = other; len = OtherToken.Length; }
            }
            if (value == null)
            {
                sb.Append(text[i++]);
                continue;
            }
            if (phrases && value.Length > 0 && StartsSentence(sb))
                value = culture.TextInfo.ToUpper(value[0]) + value[1..];
            else
                value = Elisions.Join(culture.TwoLetterISOLanguageName, sb, value);
            // The card's text is rich text: a '<' typed in a name never starts a colour tag.
            if (!phrases) value = TextLayout.Inert(value);
            sb.Append(value);
            i += len;
        }
        return sb.ToString();
    }

    /// <summary>Whether text appended now starts a sentence: nothing before it but opening marks, or a full stop and a space.</summary>
    private static bool StartsSentence(StringBuilder sb)
    {
        int k = sb.Length - 1;
        while (k >= 0 && (sb[k] is '¡' or '¿' or '«' or '»' or '"' or '„' or '“' or '\'' or '(' || char.IsWhiteSpace(sb[k]))) k--;
        if (k < 0) return true;
        return sb[k] is '.' or '!' or '?' && k < sb.Length - 1;
    }
}
