using System.Diagnostics;
using System.Globalization;

namespace Flingdeck.Bench;

/// <summary>
/// Steady frames of the real game scene, headless: bytes allocated per frame and update cost per frame while
/// the card rests, while it is held and dragged around the table, while the menu is open, with players at the
/// table (at rest, the players panel's field focused, the evening's summary open), with the room open and two
/// phones in it, and (signed in to the embedded backend) while the vote buttons and then the vote result show
/// under the card.
/// </summary>
public static class FrameBench
{
    public static int Run(string[] args)
    {
        int? frames = null;
        bool draw = false;
        string? json = null;
        (int width, int height) window = (540, 960);
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new ArgumentException("--frames needs a positive whole number");
                    frames = n;
                    break;
                case "--draw": draw = true; break;
                case "--window" when i + 1 < args.Length: window = ParseSize(args[++i]); break;
                case "--json" when i + 1 < args.Length: json = args[++i]; break;
                case "--paced": paced = true; break;
                case "--embedded": backend = "embedded"; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        if (draw) return FrameDrawBench.Run(window, frames ?? 2000, json);
        return RunHeadless(frames ?? 6000, json);
    }

    /// <summary>
    /// <c>--paced</c>: the measured frames are spread over real time at 60 a second, as the game runs them, so the
    /// work other threads do by the clock (the embedded backend's timers, the runtime's own) is counted per frame as
    /// the player's machine sees it; unpaced, the frames run as fast as they can and that work is spread thinner.
    /// </summary>
    private static bool paced;

    /// <summary><c>--embedded</c>: every scene with the embedded backend (by default only the vote scene has it).</summary>
    private static string backend = "off";

    private static int RunHeadless(int frames, string? json)
    {
        int warm = WarmFrames(frames);
        Console.WriteLine($"frame: the game scene headless, {frames} steady frames per phase after {2 * warm} warm-up frames, dt {FrameScene.Dt:0.#####} s" +
            (paced ? ", measured frames paced at 60 a second" : "") + (backend == "embedded" ? ", every scene with the embedded backend" : ""));
        var figures = new List<FrameFigure>();
        using (var table = FrameScene.Start(backend))
        {
            foreach (var phase in FramePhases.Table(table, 2 * warm + frames + 60))
                figures.Add(Report(Measure(table, phase, warm, frames)));
        }
        using (var players = FrameScene.Start(backend, configure: c => c.players = ["Anna", "Ben", "Cleo"]))
        {
            foreach (var phase in FramePhases.Players(players)) figures.Add(Report(Measure(players, phase, warm, frames)));
        }
        try
        {
            using var room = FrameScene.Start("embedded", configure: c => c.room = true);
            foreach (var phase in FramePhases.Room(room)) figures.Add(Report(Measure(room, phase, warm, frames)));
        }
        catch (InvalidOperationException e)
        {
            Console.WriteLine("  room phase skipped: " + e.Message);
        }
        try
        {
            using var vote = FrameScene.Start("embedded");
            foreach (var phase in FramePhases.Vote(vote)) figures.Add(Report(Measure(vote, phase, warm, frames)));
        }
        catch (InvalidOperationException e)
        {
            Console.WriteLine("  vote phases skipped: " + e.Message);
        }
        double peak = PeakMemory.OfThisProcess();
        Console.WriteLine($"  peak resident memory of this process: {peak:0} MiB");
        ReportFile.Write(json, new FrameReport(null, figures, peak));
        return 0;
    }

    /// <summary>Frames run twice before measuring a phase, in batches with pauses between: past tiered compilation, whose one-off allocations are not the frame's.</summary>
    private static int WarmFrames(int frames) => Math.Max(3000, frames / 2);

    /// <summary>
    /// The warm-up's batches. Tiered compilation promotes a method in steps, each compiled in the background after a
    /// quiet spell; frames of 10–30 µs ran past the old single pause before the last step was in, so the first phase
    /// measured counted half-promoted code (35 µs at rest against 16 µs with tiering off).
    /// </summary>
    private const int WarmBatches = 6;

    private static FrameFigure Measure(FrameScene scene, FramePhase phase, int warm, int frames)
    {
        for (int i = 0; i < WarmBatches; i++)
        {
            if (i > 0) Thread.Sleep(200);
            scene.Frames(2 * warm / WarmBatches);
        }
        if (!phase.steady()) throw new InvalidOperationException($"the scene is not in the state to measure ({phase.title})");
        var sw = new Stopwatch();
        var clock = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long beforeAll = GC.GetTotalAllocatedBytes(precise: true);
        clock.Start();
        if (paced)
        {
            for (int i = 1; i <= frames; i++)
            {
                sw.Start();
                scene.Frames(1);
                sw.Stop();
                var due = TimeSpan.FromSeconds(i / 60.0) - clock.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
        }
        else
        {
            sw.Start();
            scene.Frames(frames);
            sw.Stop();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        long all = GC.GetTotalAllocatedBytes(precise: true) - beforeAll;
        if (!phase.steady()) throw new InvalidOperationException($"the scene left the measured state ({phase.title})");
        // Paced, only the frames' own time is counted, not the waits between them.
        return new FrameFigure(phase.key, phase.title, frames, bytes / (double)frames, sw.Elapsed.TotalMilliseconds * 1000 / frames)
        {
            allThreadsBytesPerFrame = all / (double)frames,
        };
    }

    private static FrameFigure Report(FrameFigure f)
    {
        Console.WriteLine($"  {f.title}: allocated per frame {f.bytesPerFrame:0.###} bytes on the main thread ({f.bytesPerFrame * f.frames:0} in all), " +
                          $"{f.allThreadsBytesPerFrame:0.###} bytes on all threads; update cost per frame {f.updateMicros:0.0} µs");
        return f;
    }

    internal static (int width, int height) ParseSize(string text)
    {
        var parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0)
            return (w, h);
        throw new ArgumentException($"'{text}' is not a size like 540x960");
    }
}
