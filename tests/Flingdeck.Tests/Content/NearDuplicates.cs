using System.Text.RegularExpressions;

namespace Flingdeck.Tests.Content;

/// <summary>
/// Two cards that say the same idea in other words: they share at least three content words (longer than three
/// letters, not the frame words every card uses such as "until your next turn" or "seconds"), and those make
/// at least 60 % of the words of both together. Checked on English, the reference every language aligns to.
/// scripts/content-counts.sh counts pairs the same way.
/// </summary>
public static partial class NearDuplicates
{
    private static readonly HashSet<string> Frame = new(StringComparer.Ordinal)
    {
        "until", "next", "turn", "your", "with", "that", "this", "them", "they", "their", "then", "while", "what", "which",
        "have", "ever", "been", "would", "could", "from", "into", "about", "here", "there", "every", "everyone", "someone",
        "anyone", "card", "rule", "cards", "player", "players", "group", "person", "once", "each", "other", "seconds",
        "minute", "minutes", "like", "were", "when", "where", "most", "more", "than", "just", "does", "make", "made",
        // The frames of the Would you rather, Never have I ever and Most likely packs.
        "rather", "never", "likely",
    };

    public static HashSet<string> Words(string text) =>
        [.. Letters().Matches(CardWords(text).ToLowerInvariant()).Select(m => m.Value).Where(w => w.Length > 3 && !Frame.Contains(w))];

    private static string CardWords(string line) =>
        Flingdeck.Cards.CardMetadata.strip(line).Replace("{player}", " ", StringComparison.Ordinal).Replace("{other}", " ", StringComparison.Ordinal);

    public static bool Alike(HashSet<string> a, HashSet<string> b)
    {
        int shared = a.Count(b.Contains);
        int union = a.Count + b.Count - shared;
        return shared >= 3 && shared * 10 >= union * 6;
    }

    /// <summary>Every pair of alike cards, by where they are.</summary>
    public static List<(string a, string b)> Pairs(IEnumerable<(string where, string line)> cards)
    {
        var list = cards.Select(c => (c.where, words: Words(c.line))).ToList();
        var pairs = new List<(string, string)>();
        for (int i = 0; i < list.Count; i++)
        for (int j = i + 1; j < list.Count; j++)
            if (Alike(list[i].words, list[j].words)) pairs.Add((list[i].where, list[j].where));
        return pairs;
    }

    [GeneratedRegex(@"[a-z]+")]
    private static partial Regex Letters();
}
