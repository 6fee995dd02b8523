using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Localization;
using Flingdeck.Scene;

namespace Flingdeck.Tests.Content;

/// <summary>The shipped texts as files: card lines per pack and language, string tables and mission lists.</summary>
public static class ShippedText
{
    private static readonly Lazy<GameContent> content = new(() =>
    {
        var log = new Log { writeToStderr = false };
        return GameContent.Load(new Resources(TestGame.ContentDir, log), log);
    });

    public static string Reference => "en";

    public static IReadOnlyList<string> Languages => [.. content.Value.languages.Select(l => l.key)];

    public static IReadOnlyList<string> Packs => [.. content.Value.packs.Select(p => p.key!)];

    /// <summary>The keys of the packs of one type, in pack order.</summary>
    public static IReadOnlyList<string> PacksOf(CardType type) =>
        [.. content.Value.packs.Where(p => GameContent.ParseType(p.type) == type).Select(p => p.key!)];

    public static string Read(string relative) =>
        File.ReadAllText(Path.Combine(TestGame.ContentDir, relative.Replace('/', Path.DirectorySeparatorChar)));

    /// <summary>The raw lines of a card file, tags included; empty when the file is missing.</summary>
    public static string[] Lines(string pack, string language)
    {
        var path = Path.Combine(TestGame.ContentDir, "Cards", $"{pack}_{language}.txt");
        return File.Exists(path) ? File.ReadAllText(path).Split('\n') : [];
    }

    /// <summary>The tag's entries of a line, as written ("l=1", "t=30"), in order; empty without a tag.</summary>
    public static IReadOnlyList<string> Tag(string line)
    {
        var tag = CardMetadata.Tag(line);
        return tag != null ? tag[1..^1].Split(',') : [];
    }

    /// <summary>The card as shown: tag cut, ends trimmed, player tokens filled with sample names as a table would.</summary>
    public static string Shown(string line) =>
        CardMetadata.strip(line).Trim().Replace("{player}", "Alexandra", StringComparison.Ordinal).Replace("{other}", "Sam", StringComparison.Ordinal);

    /// <summary>The player placeholders a card may hold, filled in when it is dealt.</summary>
    public static readonly string[] Placeholders = ["{player}", "{other}"];

    public static string WithoutPlaceholders(string text)
    {
        foreach (var p in Placeholders) text = text.Replace(p, "", StringComparison.Ordinal);
        return text;
    }

    /// <summary>The text with every placeholder filled with <paramref name="name"/>.</summary>
    public static string Filled(string text, string name)
    {
        foreach (var p in Placeholders) text = text.Replace(p, name, StringComparison.Ordinal);
        return text;
    }

    /// <summary>Every card of a language with where it is.</summary>
    public static IEnumerable<(string pack, int line, string raw)> Cards(string language)
    {
        foreach (var pack in Packs)
        {
            var lines = Lines(pack, language);
            for (int i = 0; i < lines.Length; i++) yield return (pack, i + 1, lines[i]);
        }
    }

    /// <summary>The raw lines of a mission list, tags included.</summary>
    public static string[] MissionLines(string language) => Read($"Missions/{language}.txt").Split('\n');

    /// <summary>The missions as shown, tags cut.</summary>
    public static string[] Missions(string language) => [.. MissionLines(language).Select(Shown)];

    public static IReadOnlyList<(string key, string value)> Table(string language)
    {
        Assert.True(Records.TryFromJson<LocalizationData>(Read($"Localization/{language}.json"), out var table, out var error), error);
        return [.. table.items!.Select(i => (i.key!, i.value ?? ""))];
    }

    /// <summary>Every text a player reads in a language: cards, missions and string-table values, each with a name.</summary>
    public static IEnumerable<(string where, string text)> AllTexts(string language)
    {
        foreach (var (pack, line, raw) in Cards(language)) yield return ($"{pack}_{language}:{line}", Shown(raw));
        var missions = Missions(language);
        for (int i = 0; i < missions.Length; i++) yield return ($"Missions/{language}:{i + 1}", missions[i]);
        foreach (var (key, value) in Table(language)) yield return ($"Localization/{language}:{key}", value);
    }

    public static TheoryData<string> LanguageData()
    {
        var data = new TheoryData<string>();
        foreach (var l in Languages) data.Add(l);
        return data;
    }
}
