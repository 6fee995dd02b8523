using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Flingdeck.Server.Operator;

/// <summary>
/// The game's shipped cards, read once from the service's content folder: the pack list (key and type), the
/// language list and each pack's card file per language. Votes are taken only on these cards (see
/// <see cref="Tree.VoteKey"/>), and the console shows their texts. A missing card file leaves that pack out of
/// that language; a folder without readable pack and language lists keeps the service from starting.
/// </summary>
public sealed partial class ContentCatalog
{
    public sealed record Pack(string Key, string Type);

    // Every vote looks its card up here, from any thread: reads take no lock.
    private readonly ConcurrentDictionary<(string Pack, string Language), string[]> cards = new();
    private readonly HashSet<string> packKeys;
    private readonly HashSet<string> languageKeys;

    private ContentCatalog(string? folder, IReadOnlyList<Pack> packs, IReadOnlyList<string> languages)
    {
        Folder = folder;
        Packs = packs;
        Languages = languages;
        packKeys = new HashSet<string>(packs.Select(p => p.Key), StringComparer.Ordinal);
        languageKeys = new HashSet<string>(languages, StringComparer.Ordinal);
    }

    /// <summary>The folder read, or null when the service was started without one.</summary>
    public string? Folder { get; }

    public IReadOnlyList<Pack> Packs { get; }

    public IReadOnlyList<string> Languages { get; }

    /// <summary>Card texts of a pack in a language, without tags; line n is card n + 1.</summary>
    public IReadOnlyList<string> Cards(string pack, string language) => CardLines(pack, language);

    // A file read twice by two first callers at once is kept once; both read the same text.
    private string[] CardLines(string pack, string language) =>
        cards.TryGetValue((pack, language), out var lines) ? lines : cards.GetOrAdd((pack, language), key => ReadCards(key.Pack, key.Language));

    /// <summary>Whether the service was given content; without it any vote key that is a valid child name is taken.</summary>
    public bool Known => Folder is not null;

    /// <summary>The number of cards of a shipped pack in a shipped language (0 when it has none there); card n is 1..count.</summary>
    public int CardCount(string pack, string language) =>
        packKeys.Contains(pack) && languageKeys.Contains(language) ? CardLines(pack, language).Length : 0;

    /// <summary>The catalogue of <paramref name="folder"/>; an empty one (not <see cref="Known"/>) when it is null or empty.</summary>
    /// <exception cref="Configuration.ServerConfigurationException">The folder or its pack and language lists cannot be read.</exception>
    public static ContentCatalog Load(string? folder)
    {
        if (string.IsNullOrEmpty(folder))
        {
            return new ContentCatalog(null, [], []);
        }
        if (!Directory.Exists(folder))
        {
            throw new Configuration.ServerConfigurationException(
                $"No content folder at {folder}: pass --content-dir DIR (the game's content), or --content-dir \"\" to take votes on any key.");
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
            throw new Configuration.ServerConfigurationException(
                $"The content folder {folder} has no readable packs.json and languages.json: {e.Message}");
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
