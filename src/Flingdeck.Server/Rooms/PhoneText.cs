using System.Reflection;
using System.Text.Json;

namespace Flingdeck.Server.Rooms;

/// <summary>
/// The phone page's texts in every language the game ships, from the server's assembly. A page follows the phone's
/// languages (Accept-Language, best first; a region falls back to its language's entry, "de-AT" to "de", "pt" to
/// "pt-BR"), else the room's, else English.
/// </summary>
internal static class PhoneText
{
    public const string Fallback = "en";

    private static readonly IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Tables = Load();

    public static IReadOnlyList<string> Languages { get; } = [.. Tables.Keys];

    public static IReadOnlyDictionary<string, string> Of(string language) => Tables[language];

    /// <summary>The language a page is shown in.</summary>
    public static string Pick(string? acceptLanguage, string roomLanguage)
    {
        foreach (var asked in Preferences(acceptLanguage))
        {
            if (Match(asked) is { } found) return found;
        }
        return Match(roomLanguage) ?? Fallback;
    }

    private static string? Match(string tag)
    {
        if (tag.Length == 0) return null;
        foreach (var key in Tables.Keys)
        {
            if (string.Equals(key, tag, StringComparison.OrdinalIgnoreCase)) return key;
        }
        var primary = tag.Split('-')[0];
        foreach (var key in Tables.Keys)
        {
            if (string.Equals(key.Split('-')[0], primary, StringComparison.OrdinalIgnoreCase)) return key;
        }
        return null;
    }

    /// <summary>The tags of an Accept-Language header, highest weight first (at most 16 are looked at).</summary>
    private static IEnumerable<string> Preferences(string? header)
    {
        if (string.IsNullOrEmpty(header) || header.Length > 512) return [];
        return header.Split(',').Take(16).Select((part, index) =>
        {
            var pieces = part.Split(';');
            var q = 1.0;
            foreach (var parameter in pieces.Skip(1))
            {
                var p = parameter.Trim();
                if (p.StartsWith("q=", StringComparison.Ordinal)
                    && double.TryParse(p[2..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var w))
                {
                    q = w;
                }
            }
            return (Tag: pieces[0].Trim(), Q: q, Index: index);
        }).Where(t => t.Q > 0 && t.Tag != "*").OrderByDescending(t => t.Q).ThenBy(t => t.Index).Select(t => t.Tag).ToList();
    }

    private static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Load()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Flingdeck.Server.Rooms.Assets.phone-text.json")
            ?? throw new InvalidOperationException("The phone page's texts are missing from the build.");
        var tables = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(stream)
            ?? throw new InvalidOperationException("The phone page's texts are empty.");
        return tables.ToDictionary(t => t.Key, t => (IReadOnlyDictionary<string, string>)t.Value, StringComparer.Ordinal);
    }
}
