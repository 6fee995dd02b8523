using Flingdeck.App;
using Flingdeck.Engine;
using Flingdeck.Engine.Input;
using Flingdeck.Testing;

namespace Flingdeck.Tests;

/// <summary>
/// A fresh data folder and a headless game built from the shipped content, with scripted input,
/// a fixed clock and recorded links. Dispose removes the folder.
/// </summary>
public sealed class TestGame : IDisposable
{
    public static readonly string ContentDir = Path.Combine(AppContext.BaseDirectory, "content");
    public static readonly DateTime DefaultNow = new(2027, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>A private copy of the shipped content in a new temporary folder, for tests that change it.</summary>
    public static TempFolder CopyContent()
    {
        var copy = new TempFolder("fd-content-");
        var to = copy.path;
        foreach (var file in Directory.GetFiles(ContentDir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(ContentDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    public readonly string dataDir;
    public readonly ScriptedInput input = new();
    public readonly RecordingLinks links = new();
    public readonly List<(string message, LogType type)> logLines = new();
    private readonly TempFolder? ownDir;
    public GameHost host { get; private set; } = null!;

    public TestGame(string? dataDir = null, Action<GameConfig>? configure = null, bool start = true)
    {
        if (dataDir == null) ownDir = new TempFolder("flingdeck-test-");
        this.dataDir = dataDir ?? ownDir!.path;
        Directory.CreateDirectory(this.dataDir);
        this.configure = configure;
        if (start) Start();
    }

    private readonly Action<GameConfig>? configure;

    public GameConfig Config()
    {
        var c = new GameConfig
        {
            dataDir = dataDir,
            contentDir = ContentDir,
            headless = true,
            backend = "off",
            now = DefaultNow,
            deviceLanguage = "en",
        };
        configure?.Invoke(c);
        return c;
    }

    public void Start()
    {
        var log = new Log { writeToStderr = false };
        log.MessageLogged += (m, _, t) => { lock (logLines) logLines.Add((m, t)); };
        var config = Config();
        host = GameHost.Create(config, input, links, log: log);
    }

    /// <summary>Quits (saving) and starts a new run on the same data folder.</summary>
    public void Restart()
    {
        host.Dispose();
        logLines.Clear();
        Start();
    }

    public World world => host.world;

    /// <summary>
    /// The scene's system or panel of type <typeparamref name="T"/> as the world's registry holds it (switched-off
    /// objects included), else the first active component of that type; the game's own, whatever world the thread
    /// last ran.
    /// </summary>
    public T Of<T>() where T : class =>
        world.Registered<T>() ?? world.FindObjectOfType<T>() ?? throw new InvalidOperationException($"The scene has no {typeof(T).Name}.");
    public void Step(int frames = 1) => host.Step(frames);
    public void StepSeconds(double s) => host.StepSeconds(s);

    /// <summary>Queues a key press at the current game time (it fires in the next frame).</summary>
    public void PressKey(Key key) => input.Enqueue(new InputEvent(world.time.timeAsDouble, "key", key: key));

    public bool Logged(string text) { lock (logLines) return logLines.Exists(l => l.message.Contains(text, StringComparison.Ordinal)); }

    public void Dispose()
    {
        host.Dispose();
        ownDir?.Dispose();
    }
}
