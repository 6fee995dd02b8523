namespace Flingdeck.Localization;

/// <summary>A text kept inline per language instead of in a string table.</summary>
public sealed class LocalizedString(Dictionary<string, string> strings)
{
    public Dictionary<string, string> strings = strings;

    /// <summary>The text of a language; asking for a language the map lacks is the caller's error.</summary>
    public string GetString(string languageKey) =>
        strings.TryGetValue(languageKey, out var s) ? s : throw new KeyNotFoundException($"No text for language '{languageKey}'.");
}
