namespace Flingdeck.Localization;

/// <summary>
/// One language's string table. A lookup never fails: a key the table lacks comes back as itself.
/// Of repeated keys the first entry wins. Lookups run every frame for every label, so they go through
/// an index built when the table loads (or on first use) instead of scanning the entries.
/// </summary>
public sealed class LocalizationData
{
    public LocalizationItem[]? items = [];

    private Dictionary<string, string>? index;

    public string GetString(string key)
    {
        index ??= BuildIndex();
        return index.TryGetValue(key, out var value) ? value : key;
    }

    /// <summary>
    /// The entry with each variable's name replaced by its text, in the order given; each replacement works
    /// on the result of the one before. Tokens without a variable stay as they are.
    /// </summary>
    public string GetString(string key, IEnumerable<KeyValuePair<string, string>> variables)
    {
        var text = GetString(key);
        foreach (var (name, replacement) in variables)
        {
            if (string.IsNullOrEmpty(name)) continue;
            text = text.Replace(name, replacement ?? "", StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>Builds the lookup index now (the language system does so when it loads the tables).</summary>
    internal void PrepareIndex() => index = BuildIndex();

    private Dictionary<string, string> BuildIndex()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in items ?? [])
            if (item?.key != null) map.TryAdd(item.key, item.value ?? "");
        return map;
    }
}
