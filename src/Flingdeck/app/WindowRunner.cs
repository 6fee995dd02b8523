using Flingdeck.Engine;
using Flingdeck.Engine.Hosting;

namespace Flingdeck.App;

/// <summary>Plays the game in a desktop window until it is closed, the frame limit is reached or a signal arrives.</summary>
public static class WindowRunner
{
    /// <summary>
    /// Builds the game on a worker thread while this thread (the frame loop's) opens the window: both take a few
    /// hundred milliseconds of their own. Work the scene posts to the synchronisation context while it is built
    /// is handed to the world's main-thread context afterwards, so it still runs on the frame loop's thread.
    /// </summary>
    public static GameHost CreateWhileWindowOpens(GameConfig config, Log log)
    {
        StartupJitProfile.Start(config.dataDir, log);
        var early = new EarlyPosts();
        var building = Task.Run(() =>
        {
            SynchronizationContext.SetSynchronizationContext(early);
            try { return GameHost.Create(config, log: log); }
            finally { SynchronizationContext.SetSynchronizationContext(null); }
        });
        try
        {
            StartupTrace.Mark("opening window");
            WindowHost.OpenWindow(Options(config, null, null));
            StartupTrace.Mark("window open");
        }
        catch
        {
            // The game is still built (and owns files and a backend): let it finish and release them.
            try { building.GetAwaiter().GetResult().Dispose(); } catch (Exception) { }
            throw;
        }
        GameHost host;
        try { host = building.GetAwaiter().GetResult(); }
        catch
        {
            WindowHost.CloseWindow();
            throw;
        }
        early.ForwardTo(host.world.syncContext);
        StartupTrace.Mark("game built, joined");
        return host;
    }

    private static WindowOptions Options(GameConfig c, Func<bool>? signalled, Action? firstFrame) => new()
    {
        size = c.windowWidth is { } w && c.windowHeight is { } h ? (w, h) : null,
        fullscreen = c.fullscreen,
        frames = c.frames,
        fixedDt = c.fixedDt,
        screenshotPath = c.screenshot,
        stopRequested = signalled,
        pictureCacheDir = Path.Combine(c.dataDir, "Cache", "Pictures"),
        firstFramePresented = firstFrame,
    };

    public static void Run(GameHost host, Func<bool> signalled)
    {
        var options = Options(host.config, signalled, () =>
        {
            StartupJitProfile.Stop();
            host.context.online?.StartDeferred();
        });
        using var window = new WindowHost(host.world, options);
        window.Run();
        host.world.Quit();
    }
}
