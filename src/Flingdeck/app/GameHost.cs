using Flingdeck.Engine;
using Flingdeck.Engine.Hosting;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Saving;
using Flingdeck.Scene;

namespace Flingdeck.App;

/// <summary>
/// Builds the real game in a world: services from the configuration, the save slot loaded before the
/// scene wakes, then the scene. Runs headless for tests and scripted runs; the window host drives the
/// same world for play.
/// </summary>
public sealed class GameHost : IDisposable
{
    private GameHost(GameConfig config, World world, GameContext context)
    {
        this.config = config;
        this.world = world;
        this.context = context;
        headless = new HeadlessHost(world, config.fixedDt ?? 1f / 60f);
    }

    public GameConfig config { get; }
    public World world { get; }
    public GameContext context { get; }
    public HeadlessHost headless { get; }
    public SaveSlotStore saveStore => world.saveStore!;

    /// <param name="input">Input device; null takes the configured script, or none.</param>
    /// <param name="links">Link opener; null opens through the desktop (headless runs only record them).</param>
    /// <param name="clock">Wall clock; null takes --now, or the machine's clock.</param>
    public static GameHost Create(GameConfig config, IInput? input = null, ILinks? links = null, IClock? clock = null, Log? log = null)
    {
        log ??= new Log();
        Records.UseTypeInfo(GameJson.Default);
        var platform = new Platform { deviceLanguageOverride = config.deviceLanguage };
        if (input == null && config.inputScript != null)
            input = new ScriptedInput(ScriptedInput.Parse(File.ReadAllText(config.inputScript)));
        var services = new WorldServices
        {
            log = log,
            input = input,
            resources = new Resources(config.contentDir, log),
            links = links ?? (config.headless ? new RecordingLinks() : new Links(log)),
            platform = platform,
        };
        var world = new World(services);
        StartupTrace.Mark("world made");
        world.clock = clock ?? (config.now is { } now ? new GameTimeClock(now, world.time) : new SystemClock());
        var store = new SaveSlotStore(config.SlotPath, log, world.clock);
        var folderProblem = store.CheckFolder();
        store.Load();
        world.saveStore = store;
        StartupTrace.Mark("save slot loaded");
        var context = new GameContext(config, world);
        // Made before the scene is built. Headless, an embedded service comes up on a worker thread meanwhile; in a
        // window it waits for the first frame (the window runner starts it), so the first frame has the cores.
        // The embedded service keeps its database in the data folder: with the folder unwritable it is not started.
        if (folderProblem != null && config.backend == "embedded")
            log.Warning("The embedded online service is not started, since its database would be in the data folder; voting and news are off in this run.");
        else if (OnlineBackend.Start(config, log, deferEmbedded: !config.headless) is { } online) context.online = context.Own(online);
        StartupTrace.Mark("online backend made");
        var host = new GameHost(config, world, context);
        try { world.LoadScene(() => SceneBuilder.Build(world, context)); }
        catch
        {
            // A scene that cannot be wired stops the run before anything wakes; the online backend goes with it.
            context.Dispose();
            throw;
        }
        StartupTrace.Mark("scene built and woken");
        return host;
    }

    public void Step(int frames = 1) => headless.Step(frames);
    public void StepSeconds(double seconds) => headless.StepSeconds(seconds);
    public bool StepUntil(Func<bool> condition, double maxSeconds = 10) => headless.StepUntil(condition, maxSeconds);

    /// <summary>Ends the run as a window close would: saves, then every system hears the quit notice.</summary>
    public void Quit() => world.Quit();

    public void Dispose()
    {
        world.Quit();
        context.Dispose();
    }
}
