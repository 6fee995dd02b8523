using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;

namespace Flingdeck.Localization;

/// <summary>
/// The language list, the selected language and one string table per language. The tables load and the
/// language is settled (saved choice, else the device's language, else the default) while the scene wakes,
/// so every system starts with it. A change of language tells the dealer, the menus and the notifications.
/// </summary>
public sealed class LocalizationSystem : Singleton<LocalizationSystem>, ISaveable
{
    public bool autoDetectLanguage;
    public string defaultLanguage = "";
    public string selectedLanguage = "";
    public Language[] languages = [];
    public Dictionary<string, LocalizationData> data = new(StringComparer.Ordinal);
    /// <summary>Told of every language change, in this order (the dealer first: the menu lists its packs).</summary>
    [Required] public List<ILanguageFollower> followers = new();

    /// <summary>Loads every language's string table. A missing or unreadable table is an empty one.</summary>
    public void Initialize()
    {
        foreach (var language in languages)
        {
            if (data.ContainsKey(language.key)) continue;
            var path = "Localization/" + language.key;
            var text = world.resources.LoadText(path);
            LocalizationData table;
            if (text == null)
            {
                world.log.Error($"String table {path} is missing; texts in '{language.key}' show their keys.");
                ContentProblems.Of(world).Report(path);
                table = new LocalizationData();
            }
            else if (!Records.TryFromJson<LocalizationData>(text, out table, out var error))
            {
                world.log.Error($"String table {path} is not a valid table ({error}); texts in '{language.key}' show their keys.");
                ContentProblems.Of(world).Report(path);
                table = new LocalizationData();
            }
            table.PrepareIndex();
            data[language.key] = table;
        }
    }

    public string GetLocalizedString(string key) =>
        data.TryGetValue(selectedLanguage, out var table) ? Checked(table, key, table.GetString(key)) : key;

    public string GetLocalizedString(string key, IEnumerable<KeyValuePair<string, string>> variables) =>
        data.TryGetValue(selectedLanguage, out var table) ? table.GetString(Checked(table, key, key), variables) : new LocalizationData().GetString(key, variables);

    /// <summary>The entry of <paramref name="key"/> in the plural form that <paramref name="count"/> takes in the selected language.</summary>
    public string GetLocalizedString(string key, long count) =>
        data.TryGetValue(selectedLanguage, out var table) ? Checked(table, key, table.GetString(key, PluralRules.Category(selectedLanguage, count))) : key;

    public string GetLocalizedString(string key, long count, IEnumerable<KeyValuePair<string, string>> variables) =>
        data.TryGetValue(selectedLanguage, out var table)
            ? table.GetString(Checked(table, key, key), PluralRules.Category(selectedLanguage, count), variables)
            : new LocalizationData().GetString(key, variables);

    /// <summary>
    /// The entry of <paramref name="key"/> when the selected language's table holds it, without a word in the
    /// log otherwise: for keys that may be absent by design (a pack's own header, which own packs lack).
    /// </summary>
    public bool TryGetLocalizedString(string key, out string text)
    {
        if (data.TryGetValue(selectedLanguage, out var table) && table.Has(key))
        {
            text = table.GetString(key);
            return true;
        }
        text = key;
        return false;
    }

    private readonly HashSet<(string language, string key)> missingLogged = new();

    /// <summary>Passes <paramref name="result"/> on; a key the table lacks is logged once per language with the key.</summary>
    private string Checked(LocalizationData table, string key, string result)
    {
        // A miss hands the key itself back; a found entry is another string, so the check costs nothing then.
        if (ReferenceEquals(result, key) && !table.Has(key) && missingLogged.Add((selectedLanguage, key)))
            world.log.Warning($"String '{key}' is missing from the '{selectedLanguage}' string table; the key is shown instead.");
        return result;
    }

    /// <summary>
    /// Selects a language of the list and brings the other systems along: packs for it, a new card, the menu
    /// lists, the push topic. Choosing the language already selected still runs every step.
    /// A key outside the list is refused, since nothing could be shown or dealt in it.
    /// </summary>
    public void ChangeLanguage(string language)
    {
        if (Array.FindIndex(languages, l => l.key == language) < 0)
        {
            world.log.Warning($"Language '{language}' is not in the language list; keeping '{selectedLanguage}'.");
            return;
        }
        var old = selectedLanguage;
        selectedLanguage = language;
        for (int i = 0; i < followers.Count; i++) followers[i].OnLanguageChanged(old, language);
    }

    private void DetectLanguage()
    {
        if (!autoDetectLanguage) return;
        var device = world.platform.DeviceLanguage;
        var match = Array.Find(languages, l => l.language == device);
        selectedLanguage = match != null ? match.key : defaultLanguage;
    }

    public bool OnSaveCondition() => true;

    public string OnSave() => Records.ToJson(new LocalizationSystemData { selectedLanguage = selectedLanguage });

    public void OnLoad(string? data)
    {
        Initialize();
        if (!string.IsNullOrEmpty(data))
        {
            if (!Records.TryFromJsonByField<LocalizationSystemData>(data, out var record, out var error, p => world.log.Error($"Saved language choice is unreadable ({p}).")))
                world.log.Error($"Saved language choice is unreadable ({error}); detecting the language as on a first run.");
            else if (!string.IsNullOrEmpty(record.selectedLanguage) && Array.Exists(languages, l => l.key == record.selectedLanguage))
            {
                selectedLanguage = record.selectedLanguage;
                return;
            }
            else if (!string.IsNullOrEmpty(record.selectedLanguage))
                world.log.Warning($"Saved language '{record.selectedLanguage}' is not offered any more; detecting the language.");
        }
        DetectLanguage();
    }
}
