using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Flingdeck.Server.Operator;

/// <summary>
/// The game's card texts as the console shows them, read once from the content folder the service was
/// given: the pack list (key and type), the language list and each pack's card file per language.
/// A missing or broken file leaves that pack or language out; the catalogue is never an error.
/// </summary>
public sealed partial class ContentCatalog
{
    public sealed record Pack(string Key, string Type);

    private readonly Dictionary<(string Pack, string Language), string[]> cards = new();

    private ContentCatalog(string? folder, IReadOnlyList<Pack> packs, IReadOnlyList<string> languages)
    {
        Folder = folder;
        Packs = packs;
        Languages = languages;
    }

    /// <summary>The folder read, or null when the service was started without one.</summary>
    public string? Folder { get; }

    public IReadOnlyList<Pack> Packs { get; }

    public IReadOnlyList<string> Languages { get; }

    /// <summary>Card texts of a pack in a language, without tags; line n is card n + 1.</summary>
    public IReadOnlyList<string> Cards(string pack, string language)
    {
        lock (cards)
        {
            if (!cards.TryGetValue((pack, language), out var lines))
            {
                lines = ReadCards(pack, language);
                cards[(pack, language)] = lines;
            }
            return lines;
        }
    }

    public static ContentCatalog Load(string? folder)
    {
        if (string.IsNullOrWhiteSpace(folder) || !Directory.Exists(folder))
        {
            return new ContentCatalog(null, [], []);
        }
        var packs = new List<Pack>();
        var languages = new List<string>();
        try
        {
            using var packDoc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "packs.json")));
            foreach (var entry in packDoc.RootElement.EnumerateArray())
            {
                if (entry.TryGetProperty("key", out var key) && key.GetString() is { } k && IsSafeName(k))
                {
                    var type = entry.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
                    packs.Add(new Pack(k, type == "Utility" ? "Rule" : type));
                }
            }
            using var languageDoc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "languages.json")));
            foreach (var entry in languageDoc.RootElement.EnumerateArray())
            {
                if (entry.TryGetProperty("key", out var key) && key.GetString() is { } k && IsSafeName(k))
                {
                    languages.Add(k);
                }
            }
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or UnauthorizedAccessException)
        {
            // A broken list shows as an empty catalogue.
        }
        return new ContentCatalog(Path.GetFullPath(folder), packs, languages);
    }

    private string[] ReadCards(string pack, string language)
    {
        if (Folder is null || !IsSafeName(pack) || !IsSafeName(language))
        {
            return [];
        }
        try
        {
            var text = File.ReadAllText(Path.Combine(Folder, "Cards", pack + "_" + language + ".txt"), new UTF8Encoding(false, false));
            return text.Split('\n').Select(line => Tags().Replace(line.TrimEnd('\r'), "").Trim()).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Pack and language keys become file names: letters, digits, '_' and '-' only.</summary>
    private static bool IsSafeName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    [GeneratedRegex(@"\[[^\]]*\]")]
    private static partial Regex Tags();
}
