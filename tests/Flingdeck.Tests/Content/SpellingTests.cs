using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Flingdeck.Tests.Content;

/// <summary>
/// Every card, mission and string-table text spelled as hunspell with the Debian dictionary of its language has
/// it (scripts/test.sh installs them), with a short reviewed list of words a language's dictionary lacks:
/// coinages, sounds, loanwords and compounds. Japanese has no hunspell dictionary and is left out.
/// </summary>
public sealed partial class SpellingTests
{
    /// <summary>The dictionary of each shipped language; Spanish follows neutral Latin-American usage.</summary>
    private static readonly Dictionary<string, string> Dictionaries = new()
    {
        ["en"] = "en_GB", ["de"] = "de_DE", ["es"] = "es_MX", ["fr"] = "fr_FR", ["it"] = "it_IT", ["pt-BR"] = "pt_BR", ["ru"] = "ru_RU",
    };

    /// <summary>Languages no Debian hunspell dictionary covers.</summary>
    private static readonly HashSet<string> Unchecked = ["ja"];

    public static TheoryData<string> CheckedLanguages()
    {
        var data = new TheoryData<string>();
        foreach (var l in ShippedText.Languages.Where(l => !Unchecked.Contains(l))) data.Add(l);
        return data;
    }

    [Fact]
    public void Every_shipped_language_has_a_dictionary_or_is_known_to_have_none()
    {
        Assert.DoesNotContain(ShippedText.Languages, l => !Dictionaries.ContainsKey(l) && !Unchecked.Contains(l));
        Assert.DoesNotContain(SpellingAllowList.Words.Keys, l => !Dictionaries.ContainsKey(l));
    }

    [SkippableTheory]
    [MemberData(nameof(CheckedLanguages))]
    public void Every_text_is_spelled_as_the_dictionary_has_it_and_the_allow_list_holds_only_words_still_needed(string language)
    {
        var dictionary = Dictionaries[language];
        RequireHunspell(dictionary);
        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (where, text) in ShippedText.AllTexts(language))
        {
            // Language names are written in their own languages on purpose; the week is title-cased when shown.
            if (where.Contains(":LANGUAGE_", StringComparison.Ordinal)) continue;
            var shown = where.EndsWith(":WEEK", StringComparison.Ordinal) && text.Length > 0 ? char.ToUpperInvariant(text[0]) + text[1..] : text;
            foreach (var w in Words(language, shown)) words.Add(w);
        }
        var flagged = Misspelled(dictionary, words);
        SplitHyphenated(dictionary, flagged);
        if (language == "de") flagged.ExceptWith(KnownCompounds(dictionary, flagged));
        flagged.ExceptWith(SpellingAllowList.Everywhere);
        var allowed = SpellingAllowList.Words.GetValueOrDefault(language) ?? [];
        var unknown = flagged.Where(w => !allowed.Contains(w)).Order(StringComparer.Ordinal).ToList();
        var stale = allowed.Where(w => !flagged.Contains(w)).Order(StringComparer.Ordinal).ToList();
        Assert.True(unknown.Count == 0, $"{language}: hunspell ({dictionary}) does not know {string.Join(", ", unknown)} — mend the text or allow the word");
        Assert.True(stale.Count == 0, $"{language}: the allow-list holds words no text needs any more: {string.Join(", ", stale)}");
    }

    [SkippableTheory]
    [InlineData("en", "Tell the group your favourite joke.", "Tell the group your favorite jokke.", "jokke")]
    [InlineData("de", "Erzähle einen Witz.", "Erzähle einen Wizt.", "Wizt")]
    [InlineData("es", "Cuenta un chiste.", "Cuenta un chsite.", "chsite")]
    [InlineData("fr", "Raconte une blague à l'oreille.", "Raconte une blauge à l'oreille.", "blauge")]
    [InlineData("it", "Racconta una barzelletta dell'anno.", "Racconta una barzeletta dell'anno.", "barzeletta")]
    [InlineData("pt-BR", "Conte uma piada.", "Conte uma pidaa.", "pidaa")]
    [InlineData("ru", "Расскажи анекдот.", "Расскажи анекдто.", "анекдто")]
    public void The_checker_passes_a_correct_sentence_and_catches_a_typo(string language, string right, string wrong, string typo)
    {
        var dictionary = Dictionaries[language];
        RequireHunspell(dictionary);
        Assert.Empty(Misspelled(dictionary, Words(language, right).ToHashSet()));
        Assert.Contains(typo, Misspelled(dictionary, Words(language, wrong).ToHashSet()));
    }

    /// <summary>
    /// German writes compounds as one word, and the dictionary holds only the common ones: a flagged word of two
    /// known parts (with a linking "s", "n", "en" or "e" allowed after the first) is a word.
    /// </summary>
    private static HashSet<string> KnownCompounds(string dictionary, HashSet<string> flagged)
    {
        var splits = new Dictionary<string, List<(string first, string second)>>(StringComparer.Ordinal);
        foreach (var w in flagged)
        {
            var list = new List<(string, string)>();
            for (int i = 3; i <= w.Length - 3; i++)
            {
                var second = char.ToUpperInvariant(w[i]) + w[(i + 1)..];
                var first = w[..i];
                list.Add((first, second));
                foreach (var link in new[] { "s", "n", "en", "e" })
                    if (first.EndsWith(link, StringComparison.Ordinal) && first.Length - link.Length >= 3) list.Add((first[..^link.Length], second));
            }
            splits[w] = list;
        }
        var parts = splits.Values.SelectMany(l => l).SelectMany(p => new[] { p.first, p.second, p.second.ToLowerInvariant() }).ToHashSet(StringComparer.Ordinal);
        var unknown = Misspelled(dictionary, parts);
        return [.. splits.Where(s => s.Value.Any(p => !unknown.Contains(p.first) && (!unknown.Contains(p.second) || !unknown.Contains(p.second.ToLowerInvariant())))).Select(s => s.Key)];
    }

    /// <summary>A hyphenated word the dictionary does not hold whole stands for the parts of it the dictionary does not know.</summary>
    private static void SplitHyphenated(string dictionary, HashSet<string> flagged)
    {
        var hyphenated = flagged.Where(w => w.Contains('-')).ToList();
        var unknown = Misspelled(dictionary, [.. hyphenated.SelectMany(w => w.Split('-', StringSplitOptions.RemoveEmptyEntries))]);
        flagged.ExceptWith(hyphenated);
        flagged.UnionWith(unknown);
    }

    /// <summary>The elided words French and Italian join to the next one with an apostrophe.</summary>
    private static readonly HashSet<string> Elided = new(StringComparer.OrdinalIgnoreCase)
    {
        "l", "d", "j", "m", "n", "s", "t", "c", "qu", "jusqu", "lorsqu", "puisqu", "quoiqu",
        "un", "dell", "all", "dall", "nell", "sull", "coll", "quest", "quell", "com", "dov", "cinquant", "vent", "trent", "sott", "tutt", "ultim", "bell", "sant",
    };

    /// <summary>The names the shipped texts are filled with where a card names players.</summary>
    private static readonly HashSet<string> SampleNames = ["Alexandra", "Sam"];

    /// <summary>The words of a text as the checker sees them: no markup, placeholders or variables, elided articles cut off, compounds with hyphens in parts.</summary>
    internal static IEnumerable<string> Words(string language, string text)
    {
        text = Markup().Replace(text, " ");
        text = Placeholder().Replace(text, " ");
        // A soft hyphen or a hyphen before a line break only shows where a word may break.
        text = text.Replace("\u00AD", "", StringComparison.Ordinal).Replace("-\n", "", StringComparison.Ordinal);
        foreach (Match m in Word().Matches(text))
        {
            // "Wahrheits- und Pflicht-Paket": the first word stands for a compound written out later.
            if (m.Value.EndsWith('-')) continue;
            var w = m.Value.Trim('\'', '’', '-');
            if (SampleNames.Contains(w)) continue;
            // French and Italian elide articles and prepositions into the next word (l'ami, dell'anno): the word is checked alone.
            if (language is "fr" or "it")
            {
                int apostrophe = w.IndexOfAny(['\'', '’']);
                if (apostrophe > 0 && Elided.Contains(w[..apostrophe])) w = w[(apostrophe + 1)..];
            }
            if (w.Length > 1 && w.Any(char.IsLetter)) yield return w;
        }
    }

    private static HashSet<string> Misspelled(string dictionary, HashSet<string> words)
    {
        var start = new ProcessStartInfo("hunspell", ["-d", dictionary, "-l", "-i", "UTF-8"])
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            StandardInputEncoding = new UTF8Encoding(false), StandardOutputEncoding = Encoding.UTF8,
        };
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        foreach (var w in words) p.StandardInput.WriteLine(w);
        p.StandardInput.Close();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"hunspell -d {dictionary} failed: {errors.Result}");
        return [.. output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
    }

    private static void RequireHunspell(string dictionary)
    {
        bool present = File.Exists($"/usr/share/hunspell/{dictionary}.dic")
            && (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "hunspell")));
        if (present) return;
        Assert.False(Environment.GetEnvironmentVariable("CI") == "true", $"CI needs hunspell and its {dictionary} dictionary (scripts/test.sh installs them).");
        Skip.If(true, $"hunspell or its {dictionary} dictionary is not installed: run scripts/test.sh, which installs them.");
    }

    [GeneratedRegex(@"<[^>]*>")]
    private static partial Regex Markup();

    [GeneratedRegex(@"\{[A-Za-z_]+\}|\$[A-Za-z_]+")]
    private static partial Regex Placeholder();

    [GeneratedRegex(@"[\p{L}\p{M}][\p{L}\p{M}'’\-]*")]
    private static partial Regex Word();
}
