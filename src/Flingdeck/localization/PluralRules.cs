namespace Flingdeck.Localization;

/// <summary>
/// The cardinal plural category of a whole number in a language, by the common plural rules of each language
/// the game ships or expects: "one", "few", "many" or "other". Russian counts 1, 21, 31 ... as one, 2 to 4 (not
/// 12 to 14) as few and every other whole number as many; Japanese has no plural, every count is "other".
/// A string table holds a count's text as <c>KEY#one</c>, <c>KEY#few</c>, <c>KEY#many</c>, <c>KEY#other</c>; a form
/// the table lacks falls back to <c>KEY#other</c>, then to the plain <c>KEY</c>.
/// </summary>
public static class PluralRules
{
    public const string One = "one";
    public const string Few = "few";
    public const string Many = "many";
    public const string Other = "other";

    /// <summary>The separator between a key and its plural form.</summary>
    public const char FormSeparator = '#';

    /// <summary>The category of <paramref name="n"/> in <paramref name="language"/> (a table key such as "en" or "pt-BR").</summary>
    public static string Category(string language, long n)
    {
        ulong i = n < 0 ? (ulong)(-(n + 1)) + 1 : (ulong)n;
        if (string.Equals(language, "pt-PT", StringComparison.OrdinalIgnoreCase))
            return i == 1 ? One : i != 0 && i % 1_000_000 == 0 ? Many : Other;
        // Compared in place: this runs for every count shown, every frame.
        var baseLanguage = BaseLanguage(language);
        // French and (Brazilian) Portuguese count 0 and 1 as one; a whole number of millions takes the "many" form.
        if (Is(baseLanguage, "fr") || Is(baseLanguage, "pt"))
        {
            if (i is 0 or 1) return One;
            return i % 1_000_000 == 0 ? Many : Other;
        }
        // Russian (and the East Slavic languages that count alike): by the last one and two digits.
        if (Is(baseLanguage, "ru") || Is(baseLanguage, "uk") || Is(baseLanguage, "be"))
        {
            ulong last = i % 10, lastTwo = i % 100;
            if (last == 1 && lastTwo != 11) return One;
            return last is >= 2 and <= 4 && lastTwo is < 12 or > 14 ? Few : Many;
        }
        // Japanese, Chinese and Korean have no plural forms.
        if (Is(baseLanguage, "ja") || Is(baseLanguage, "zh") || Is(baseLanguage, "ko")) return Other;
        if (Is(baseLanguage, "es") || Is(baseLanguage, "it"))
        {
            if (i == 1) return One;
            return i != 0 && i % 1_000_000 == 0 ? Many : Other;
        }
        // English, German and, as the safest guess, any other language: one for 1, other otherwise.
        return i == 1 ? One : Other;
    }

    private static bool Is(ReadOnlySpan<char> language, string code) => language.Equals(code, StringComparison.OrdinalIgnoreCase);

    private static readonly char[] RegionSeparators = ['-', '_'];

    private static ReadOnlySpan<char> BaseLanguage(string language)
    {
        int dash = language.IndexOfAny(RegionSeparators);
        return dash < 0 ? language : language.AsSpan(0, dash);
    }
}
