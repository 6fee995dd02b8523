/*
 * Reads the three content files into checked lists and a tuning record. Load runs the steps in a
 * fixed order, languages first, because LoadTuning checks the default language against the
 * accepted ones. ArrayOf turns a file into raw JSON elements, and the list loaders convert and
 * filter them one by one, sending each rejection through Fault. CardsSceneBuilder builds on the
 * outcome: pack keys are present and unique, pack types parse, and the rule card range is ordered.
 */
using System.Text.Json;
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Localization;

namespace Flingdeck.Scene;

/// <summary>
/// The content lists the scene is built from: packs (content/packs.json), languages (content/languages.json)
/// and tuning (content/tuning.json). Bad content never stops the game: each fault is logged and the entry
/// is left out, or a built-in value stands in.
/// </summary>
public sealed class GameContent
{
    public readonly List<PackEntry> packs = new();
    public readonly List<Language> languages = new();
    public Tuning tuning = new();
    /// <summary>Files whose loading logged a fault (e.g. "content/packs.json"), each once.</summary>
    public readonly List<string> faults = new();

    /// <summary>Logs a fault of one content file and remembers the file.</summary>
    private void Fault(Log log, string file, string message)
    {
        log.Error(message);
        // Every fault is logged, but the file is listed once: three bad packs give three log lines
        // and one entry.
        if (!faults.Contains(file)) faults.Add(file);
    }

    public static GameContent Load(Resources resources, Log log)
    {
        var content = new GameContent();
        content.LoadLanguages(resources, log);
        content.LoadPacks(resources, log);
        content.LoadTuning(resources, log);
        return content;
    }

    private void LoadLanguages(Resources resources, Log log)
    {
        // The position counts from 0 over all elements of the file, skipped ones included, so it
        // points at the entry as written.
        foreach (var (element, at) in ArrayOf(resources, log, "languages"))
        {
            if (!Records.TryFromJson<Language>(element.GetRawText(), out var language, out var error))
            {
                Fault(log, "content/languages.json", $"languages.json entry {at} is unreadable ({error}); skipped.");
                continue;
            }
            // An entry needs both a non-empty key and a language value; lacking either drops it.
            if (string.IsNullOrEmpty(language.key) || language.language == null)
            {
                Fault(log, "content/languages.json", $"languages.json entry {at} has no key; skipped.");
                continue;
            }
            // The first entry with a key wins and later ones are dropped, so the list keeps file
            // order.
            if (languages.Exists(l => l.key == language.key))
            {
                Fault(log, "content/languages.json", $"languages.json entry {at} repeats the key '{language.key}'; skipped.");
                continue;
            }
            languages.Add(language);
        }
    }

    private void LoadPacks(Resources resources, Log log)
    {
        foreach (var (element, at) in ArrayOf(resources, log, "packs"))
        {
            if (!Records.TryFromJson<PackEntry>(element.GetRawText(), out var pack, out var error))
            {
                Fault(log, "content/packs.json", $"packs.json entry {at} is unreadable ({error}); skipped.");
                continue;
            }
            if (string.IsNullOrEmpty(pack.key))
            {
                Fault(log, "content/packs.json", $"packs.json entry {at} has no key; skipped.");
                continue;
            }
            // CardsSceneBuilder unwraps this result without a check, so the test must stay ahead
            // of the Add. The match is case-sensitive: "truth" is rejected.
            if (ParseType(pack.type) == null)
            {
                Fault(log, "content/packs.json", $"Pack {pack.key} has the unknown type '{pack.type}' (Truth, Dare or Utility); skipped.");
                continue;
            }
            // Pack keys become object ids, and two equal keys would give two objects the same id.
            if (packs.Exists(p => p.key == pack.key))
            {
                Fault(log, "content/packs.json", $"packs.json entry {at} repeats the pack key '{pack.key}'; skipped.");
                continue;
            }
            packs.Add(pack);
        }
    }

    private void LoadTuning(Resources resources, Log log)
    {
        var text = resources.LoadText("tuning");
        // A missing file is marked as faulty here without a message, and the null text still goes
        // to the reader, whose result is checked below like any other.
        if (text == null && !faults.Contains("content/tuning.json")) faults.Add("content/tuning.json");
        tuning = TuningReader.Read(text, log);
        var builtIn = new Tuning();
        // The pattern also catches a missing range. 0..0 passes, while 3..2 fails and both ends
        // are replaced together, never just one.
        if (tuning.ruleCardEvery is not { } range || range.min < 0 || range.max < range.min)
        {
            Fault(log, "content/tuning.json", $"tuning.json: ruleCardEvery needs 0 <= min <= max; using {builtIn.ruleCardEvery!.min}..{builtIn.ruleCardEvery.max}.");
            tuning.ruleCardEvery = builtIn.ruleCardEvery;
        }
        // With no accepted languages there is nothing to fall back on, so the default stays as
        // read. Otherwise a default that is missing or unknown becomes the first accepted entry,
        // which makes the file's order matter.
        if (languages.Count > 0 && !languages.Exists(l => l.key == tuning.defaultLanguage))
        {
            Fault(log, "content/tuning.json", $"tuning.json: defaultLanguage '{tuning.defaultLanguage}' is not in the language list; using '{languages[0].key}'.");
            tuning.defaultLanguage = languages[0].key;
        }
    }

    /// <summary>The card type a pack entry names, or null for anything but the three names.</summary>
    public static CardType? ParseType(string? name) => name switch
    {
        "Truth" => CardType.Truth,
        "Dare" => CardType.Dare,
        "Utility" => CardType.Utility,
        _ => null,
    };

    /// <summary>
    /// Gives the elements of content/{name}.json with their positions. A missing file, invalid JSON
    /// or a root that is not an array each log one fault and give an empty list, so callers can
    /// loop without a check.
    /// </summary>
    private List<(JsonElement element, int at)> ArrayOf(Resources resources, Log log, string name)
    {
        var result = new List<(JsonElement, int)>();
        var text = resources.LoadText(name);
        if (text == null)
        {
            Fault(log, $"content/{name}.json", $"content/{name}.json is missing; there are no {name}.");
            return result;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Fault(log, $"content/{name}.json", $"content/{name}.json must hold a JSON array; there are no {name}.");
                return result;
            }
            int i = 0;
            // Clone is needed because the document is disposed when this block ends, and an
            // element still tied to it would throw when the caller reads it.
            foreach (var element in doc.RootElement.EnumerateArray()) result.Add((element.Clone(), i++));
        }
        catch (JsonException e)
        {
            // Parse reads the whole text before any element is added, so a syntax error near the
            // end of the file still leaves the list empty, not half filled.
            Fault(log, $"content/{name}.json", $"content/{name}.json is not valid JSON ({e.Message}); there are no {name}.");
        }
        return result;
    }
}
