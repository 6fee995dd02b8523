using System.Diagnostics;
using System.Runtime.InteropServices;
using Flingdeck.Engine;

namespace Flingdeck.App;

/// <summary>Runs the game headless or in a window until it quits, saving at every save point.</summary>
public static class Runner
{
    public static int Run(GameConfig config)
    {
        var log = new Log();
        log.OpenFile(config.LogPath);
        try { return RunWithLog(config, log); }
        // Closed only after the host is disposed, so shutdown messages reach the file too.
        finally { log.CloseFile(); }
    }

    private static int RunWithLog(GameConfig config, Log log)
    {
        // In a window, the game is built while the window opens.
        GameHost created;
        try { created = config.headless ? GameHost.Create(config, log: log) : WindowRunner.CreateWhileWindowOpens(config, log); }
        catch (Exception e) when (e is MissingDependenciesException or Engine.Hosting.WindowUnavailableException)
        {
            // Both say in one line what is missing: the run ends there.
            log.Error(e.Message);
            return 1;
        }
        using var host = created;
        var world = host.world;
        // SIGINT/SIGTERM ask the frame loop to quit; the loop then saves on its own thread.
        int signalled = 0;
        void OnSignal(PosixSignalContext ctx)
        {
            ctx.Cancel = true;
            Interlocked.Exchange(ref signalled, 1);
        }
        InheritedSignals.TakeBackInterrupt();
        using var sigInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        try
        {
            if (config.headless) RunHeadless(host, () => Volatile.Read(ref signalled) == 1);
            else WindowRunner.Run(host, () => Volatile.Read(ref signalled) == 1);
        }
        catch (Exception e)
        {
            log.Error("The game stopped on an unexpected fault: " + e);
            world.Quit();
            return 1;
        }
        return 0;
    }

    private static void RunHeadless(GameHost host, Func<bool> signalled)
    {
        var world = host.world;
        float dt = host.config.fixedDt ?? 1f / 60f;
        var pace = Stopwatch.StartNew();
        long frame = 0;
        while (!world.quitRequested && !signalled())
        {
            if (host.config.frames is { } n && frame >= n) break;
            world.Step(dt);
            frame++;
            if (host.config.realtime)
            {
                var due = TimeSpan.FromSeconds(frame * dt);
                var wait = due - pace.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            if (host.config.frames == null && host.config.inputScript != null && world.input is Engine.Input.ScriptedInput s && s.Finished
                && world.time.timeAsDouble > s.LastEventTime + 5) break;
        }
        world.Quit();
        if (host.config.screenshot != null) world.log.Warning("--screenshot needs a window; none was written in a headless run.");
    }
}
