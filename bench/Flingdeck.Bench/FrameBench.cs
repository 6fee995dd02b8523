using System.Diagnostics;
using System.Globalization;
using Flingdeck.App;
using Flingdeck.Engagement;
using Flingdeck.Engine.Input;
using Flingdeck.Table;

namespace Flingdeck.Bench;

/// <summary>
/// Steady frames of the real game scene, headless: bytes allocated per frame and update cost per frame while
/// the card rests and while it is dragged around the table.
/// </summary>
public static class FrameBench
{
    public static int Run(string[] args)
    {
        int frames = 6000;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--draw") return FrameDrawBench.Run(args[(i + 1)..], Math.Min(frames, 2000));
            else throw new ArgumentException("unknown option " + args[i]);
        }

        var dir = Path.Combine(Path.GetTempPath(), "flingdeck-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = Start(dir, out var input);
            var card = game.world.FindObjectOfType<CardInteraction>()!;
            var world = game.world;
            const float dt = 1f / 60f;

            Console.WriteLine($"frame: the game scene headless, {frames} steady frames per phase, dt {dt:0.#####} s");
            Warm(game, frames);
            Report("resting", Measure(game, frames, () => card.state == CardInteraction.State.Resting));

            // The drag: pressed on the card, then a slow circle around the table, never released while measured.
            double t0 = world.time.timeAsDouble + dt;
            input.Enqueue(new InputEvent(t0, "down", 540, 960));
            int total = 2 * frames + 600;
            for (int i = 1; i <= total; i++)
            {
                double a = i * 0.01;
                input.Enqueue(new InputEvent(t0 + i * dt, "move", (float)(540 + 220 * Math.Sin(a)), (float)(960 + 300 * Math.Cos(a) - 300)));
            }
            game.Step(600);
            Report("dragged", Measure(game, frames, () => card.state == CardInteraction.State.Grabbed));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    internal static GameHost Start(string dir, out ScriptedInput input)
    {
        var config = new GameConfig
        {
            dataDir = dir,
            contentDir = Path.Combine(AppContext.BaseDirectory, "content"),
            headless = true,
            backend = "off",
            deviceLanguage = "en",
        };
        input = new ScriptedInput();
        var game = GameHost.Create(config, input, new Engine.RecordingLinks(), log: new Engine.Log { writeToStderr = false });
        game.Step();
        // Steady play: the one-time pages are out of the way and the idle hint has been shown its times.
        TermsOfUsePanel.Instance?.Hide();
        if (MiscStateSystem.Instance is { } stats) stats.timesShownHelpPanel = stats.timesToShowHelp;
        game.StepSeconds(2);
        return game;
    }

    /// <summary>Runs past tiered compilation, whose one-off allocations are not the frame's.</summary>
    internal static void Warm(GameHost game, int frames)
    {
        game.Step(Math.Max(3000, frames / 2));
        Thread.Sleep(200);
        game.Step(Math.Max(3000, frames / 2));
    }

    private static (long bytes, TimeSpan elapsed, int frames) Measure(GameHost game, int frames, Func<bool> steady)
    {
        if (!steady()) throw new InvalidOperationException("the scene is not in the state to measure");
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        game.Step(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (!steady()) throw new InvalidOperationException("the scene left the measured state");
        return (bytes, sw.Elapsed, frames);
    }

    private static void Report(string phase, (long bytes, TimeSpan elapsed, int frames) r)
    {
        Console.WriteLine($"  {phase}: allocated per frame {r.bytes / (double)r.frames:0.###} bytes ({r.bytes} in all), update cost per frame {r.elapsed.TotalMilliseconds * 1000 / r.frames:0.0} µs");
    }
}
