using System.Text;

namespace Flingdeck.Players;

/// <summary>
/// The joins a language makes where a filled-in name or phrase meets the word before it: French elides
/// ("de Emma" → "d'Emma", "que Anna" → "qu'Anna", "la Inès" → "l'Inès"), Italian merges a preposition with the
/// phrase's article ("a la persona" → "alla persona") and writes "ad"/"ed" before the same vowel, Portuguese
/// merges likewise ("de a pessoa" → "da pessoa", "em a" → "na"), and Spanish contracts "a el"/"de el" to "al"/"del".
/// </summary>
public static class Elisions
{
    private static readonly HashSet<string> FrenchEliding = ["de", "que", "le", "la", "je", "me", "te", "se", "ne", "lorsque", "puisque", "jusque"];

    private static readonly Dictionary<string, string[]> ItalianMerged = new()
    {
        // il, lo, la, l', i, gli, le
        ["a"] = ["al", "allo", "alla", "all'", "ai", "agli", "alle"],
        ["di"] = ["del", "dello", "della", "dell'", "dei", "degli", "delle"],
        ["da"] = ["dal", "dallo", "dalla", "dall'", "dai", "dagli", "dalle"],
        ["in"] = ["nel", "nello", "nella", "nell'", "nei", "negli", "nelle"],
        ["su"] = ["sul", "sullo", "sulla", "sull'", "sui", "sugli", "sulle"],
    };

    private static readonly string[] ItalianArticles = ["il", "lo", "la", "l'", "i", "gli", "le"];

    private static readonly Dictionary<string, string[]> PortugueseMerged = new()
    {
        // o, a, os, as
        ["a"] = ["ao", "à", "aos", "às"],
        ["de"] = ["do", "da", "dos", "das"],
        ["em"] = ["no", "na", "nos", "nas"],
        ["por"] = ["pelo", "pela", "pelos", "pelas"],
    };

    private static readonly string[] PortugueseArticles = ["o", "a", "os", "as"];

    private static readonly Dictionary<string, string> SpanishMerged = new() { ["a"] = "al", ["de"] = "del" };

    /// <summary>
    /// Joins <paramref name="value"/> to the text in <paramref name="sb"/> by the rules of <paramref name="language"/>
    /// (a two-letter language such as "fr"): the word before may be rewritten in <paramref name="sb"/>, and the
    /// value to append is returned (without an article the merge took over).
    /// </summary>
    public static string Join(string language, StringBuilder sb, string value)
    {
        if (value.Length == 0 || !PreviousWord(sb, out int start, out string word)) return value;
        string lower = word.ToLowerInvariant();
        switch (language)
        {
            case "fr":
                if (FrenchEliding.Contains(lower) && StartsWithVowel(value))
                {
                    sb.Length = start + word.Length - 1; // drops the last vowel and the space
                    sb.Append('\'');
                }
                return value;
            case "it":
                if (ItalianMerged.TryGetValue(lower, out var it) && ArticleAt(value, ItalianArticles, out int a, out int alen))
                {
                    Replace(sb, start, word, it[a]);
                    return it[a].EndsWith('\'') ? value[alen..] : value[alen..].TrimStart();
                }
                if ((lower == "a" && StartsWith(value, 'a')) || (lower == "e" && StartsWith(value, 'e')))
                    Replace(sb, start, word, lower + "d", space: true);
                return value;
            case "pt":
                if (PortugueseMerged.TryGetValue(lower, out var pt) && ArticleAt(value, PortugueseArticles, out int p, out int plen))
                {
                    Replace(sb, start, word, pt[p]);
                    return value[plen..].TrimStart();
                }
                return value;
            case "es":
                if (SpanishMerged.TryGetValue(lower, out var es) && value.StartsWith("el ", StringComparison.Ordinal))
                {
                    Replace(sb, start, word, es);
                    return value[3..];
                }
                return value;
            default:
                return value;
        }
    }

    /// <summary>The word that ends <paramref name="sb"/> before one final space, if there is one.</summary>
    private static bool PreviousWord(StringBuilder sb, out int start, out string word)
    {
        start = 0;
        word = "";
        int end = sb.Length - 1;
        if (end < 1 || sb[end] != ' ') return false;
        int k = end - 1;
        while (k >= 0 && char.IsLetter(sb[k])) k--;
        if (k == end - 1) return false;
        start = k + 1;
        word = sb.ToString(start, end - start);
        return true;
    }

    /// <summary>Puts <paramref name="merged"/> in place of <paramref name="word"/> and its space, keeping a capital first letter.</summary>
    private static void Replace(StringBuilder sb, int start, string word, string merged, bool space = false)
    {
        if (char.IsUpper(word[0])) merged = char.ToUpperInvariant(merged[0]) + merged[1..];
        sb.Length = start;
        sb.Append(merged);
        if (space || !merged.EndsWith('\'')) sb.Append(' ');
    }

    private static bool ArticleAt(string value, string[] articles, out int index, out int length)
    {
        for (index = 0; index < articles.Length; index++)
        {
            var article = articles[index];
            length = article.Length;
            if (!value.StartsWith(article, StringComparison.Ordinal)) continue;
            if (article.EndsWith('\'') || (value.Length > length && value[length] == ' ')) return true;
        }
        index = -1;
        length = 0;
        return false;
    }

    private static bool StartsWith(string value, char vowel) => char.ToLowerInvariant(RemoveAccent(value[0])) == vowel;

    private static bool StartsWithVowel(string value) => "aeiouy".Contains(char.ToLowerInvariant(RemoveAccent(value[0])));

    private static char RemoveAccent(char c)
    {
        var d = c.ToString().Normalize(NormalizationForm.FormD);
        return d.Length > 0 ? d[0] : c;
    }
}
