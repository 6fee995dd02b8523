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
    private Dictionary<string, Dictionary<string, string>>? plurals;

    /// <summary>Whether the table holds <paramref name="key"/>, plainly or in a plural form.</summary>
    public bool Has(string key)
    {
        index ??= BuildIndex();
        return index.ContainsKey(key) || plurals!.ContainsKey(key);
    }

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

    /// <summary>
    /// The entry of <paramref name="key"/> for a count of plural form <paramref name="form"/> (see
    /// <see cref="PluralRules"/>): <c>KEY#form</c>, else <c>KEY#other</c>, else the plain entry, else the key.
    /// </summary>
    public string GetString(string key, string form)
    {
        index ??= BuildIndex();
        if (plurals!.TryGetValue(key, out var forms)
            && (forms.TryGetValue(form, out var text) || forms.TryGetValue(PluralRules.Other, out text)))
            return text;
        return GetString(key);
    }

    /// <summary>The plural entry of <paramref name="key"/> for <paramref name="form"/> with its variables replaced.</summary>
    public string GetString(string key, string form, IEnumerable<KeyValuePair<string, string>> variables)
    {
        var text = GetString(key, form);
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
        var forms = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var item in items ?? [])
        {
            if (item?.key == null) continue;
            map.TryAdd(item.key, item.value ?? "");
            int at = item.key.LastIndexOf(PluralRules.FormSeparator);
            if (at <= 0 || at == item.key.Length - 1) continue;
            var baseKey = item.key[..at];
            if (!forms.TryGetValue(baseKey, out var byForm)) forms[baseKey] = byForm = new Dictionary<string, string>(StringComparer.Ordinal);
            byForm.TryAdd(item.key[(at + 1)..], item.value ?? "");
        }
        plurals = forms;
        return map;
    }
}
