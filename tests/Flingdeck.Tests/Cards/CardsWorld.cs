using Flingdeck.Cards;
using Flingdeck.Engagement;
using Flingdeck.Engine;
using Flingdeck.Engine.Hosting;
using Flingdeck.Engine.Saving;
using Flingdeck.Localization;
using Flingdeck.Scene;
using Flingdeck.Testing;

namespace Flingdeck.Tests.Cards;

/// <summary>
/// A small world with only the language system, the statistics and the dealer with its packs, built by the
/// real scene builder from content written into a temporary folder. <see cref="Restart"/> quits (saving)
/// and builds a new world on the same folders, as a relaunch does.
/// </summary>
public sealed class CardsWorld : IDisposable
{
    public static readonly DateTime DefaultNow = new(2027, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    private readonly TempFolder temp = new("fd-cards-");
    private string root => temp.path;
    public readonly GameContent content = new();
    public readonly List<(string message, LogType type)> logLines = new();
    public string deviceLanguage = "en";
    public DateTime now = DefaultNow;
    /// <summary>Runs inside the scene build, after the builder: settings changed here are in place before wake.</summary>
    public Action<CardsWorld>? configure;

    public World world { get; private set; } = null!;
    public HeadlessHost host { get; private set; } = null!;

    public CardsWorld(params string[] languageKeys)
    {
        Directory.CreateDirectory(Path.Combine(ContentDir, "Cards"));
        Directory.CreateDirectory(Path.Combine(ContentDir, "Localization"));
        foreach (var key in languageKeys.Length > 0 ? languageKeys : ["en"])
        {
            content.languages.Add(new Language { language = EnglishName(key), key = key });
            Table(key, "{\"items\":[]}");
        }
        content.tuning = new Tuning { ruleCardEvery = new MinMaxRange { min = 3, max = 4 }, defaultLanguage = content.languages[0].key };
    }

    public string ContentDir => Path.Combine(root, "content");
    public string DataDir => Path.Combine(root, "data");
    public string SlotPath => SaveSlotStore.SlotPath(DataDir);

    private static string EnglishName(string key) => key switch
    {
        "en" => "English", "de" => "German", "es" => "Spanish", "fr" => "French", _ => "Language " + key,
    };

    /// <summary>Adds a pack with the given card lines in each named language (all languages when none are named).</summary>
    public CardsWorld Pack(string key, CardType type, int cardCount, bool defaultPack = false, bool disableShuffling = false,
        bool disablePersistentOrders = false, params string[] languages)
    {
        content.packs.Add(new PackEntry
        {
            key = key, type = type.ToString(), art = "star", defaultPack = defaultPack, textColor = "#102030FF",
            disableShuffling = disableShuffling, disablePersistentOrders = disablePersistentOrders,
        });
        foreach (var lang in languages.Length > 0 ? languages : content.languages.Select(l => l.key).ToArray())
            CardFile(key, lang, string.Join('\n', Enumerable.Range(1, cardCount).Select(i => $"{key} {lang} {i}")));
        return this;
    }

    public void CardFile(string packKey, string language, string text) =>
        File.WriteAllText(Path.Combine(ContentDir, "Cards", packKey + "_" + language + ".txt"), text);

    public void Table(string language, string? json)
    {
        var path = Path.Combine(ContentDir, "Localization", language + ".json");
        if (json == null) File.Delete(path);
        else File.WriteAllText(path, json);
    }

    public void Start()
    {
        var log = new Log { writeToStderr = false };
        log.MessageLogged += (m, _, t) => { lock (logLines) logLines.Add((m, t)); };
        var w = new World(new WorldServices
        {
            log = log,
            resources = new Resources(ContentDir, log),
            platform = new Platform { deviceLanguageOverride = deviceLanguage },
        });
        w.clock = new GameTimeClock(now, w.time);
        var store = new SaveSlotStore(SlotPath, log, w.clock);
        store.Load();
        w.saveStore = store;
        world = w;
        w.LoadScene(() =>
        {
            CardsSceneBuilder.Build(w, content);
            SceneBuilder.Connect(w);
            configure?.Invoke(this);
        });
        host = new HeadlessHost(w);
        host.Step();
    }

    public void Restart()
    {
        world.Quit();
        lock (logLines) logLines.Clear();
        Start();
    }

    public CardSystem dealer => world.FindObjectOfType<CardSystem>()!;
    public LocalizationSystem strings => world.FindObjectOfType<LocalizationSystem>()!;
    public MiscStateSystem stats => world.FindObjectOfType<MiscStateSystem>()!;
    public CardPack pack(string key) => world.FindObjectsOfType<CardPack>().Single(p => p.key == key);

    /// <summary>The stored record text of a key, as the last save left it.</summary>
    public string? Record(string key)
    {
        var store = new SaveSlotStore(SlotPath, new Log { writeToStderr = false });
        store.Load();
        return store.Get(key);
    }

    /// <summary>Replaces one stored record in the slot file (the next start reads it).</summary>
    public void StoreRecord(string key, string data)
    {
        SlotFile file = File.Exists(SlotPath) ? Records.FromJson<SlotFile>(File.ReadAllText(SlotPath)) : new SlotFile();
        file.saveData.RemoveAll(e => e.guid == key);
        file.saveData.Add(new SlotEntry { guid = key, data = data, scene = "Main" });
        Directory.CreateDirectory(Path.GetDirectoryName(SlotPath)!);
        File.WriteAllText(SlotPath, Records.ToJson(file));
    }

    public bool Logged(LogType type, string text)
    {
        lock (logLines) return logLines.Exists(l => l.type == type && l.message.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        world?.Quit();
        temp.Dispose();
    }
}
