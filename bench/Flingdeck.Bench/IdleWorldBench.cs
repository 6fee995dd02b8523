/*
 * Parses the two options, fills a world with components whose Update does nothing, and steps it on
 * the calling thread. Ten thousand unmeasured steps come first, and the measured loop follows
 * without a pause, so its figures describe the engine's own work per step.
 */
using System.Diagnostics;
using System.Globalization;
using Flingdeck.Engine;

namespace Flingdeck.Bench;

/// <summary>
/// Steady frames of a world holding 1,000 idle components: bytes allocated per frame (must be 0)
/// and update cost per frame.
/// </summary>
public static class IdleWorldBench
{
    private sealed class Idle : Component
    {
        public override void Update() { }
    }

    public static int Run(string[] args)
    {
        int components = 1000, frames = 20_000;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--components" && i + 1 < args.Length) components = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else throw new ArgumentException("unknown option " + args[i]);
        }
        var world = new World(new WorldServices { log = new Log { writeToStderr = false } });
        world.LoadScene(() =>
        {
            // Index 0 takes the null branch, so Roots[^1] is first read after an object exists.
            // With 1,000 components, 100 calls pass null and 900 pass the last root.
            for (int i = 0; i < components; i++) world.CreateObject("idle" + i, i % 10 == 0 ? null : world.Roots[^1]).AddComponent<Idle>();
        });
        // Warm up past tiered compilation, whose one-off allocations are not the frame's.
        for (int i = 0; i < 5000; i++) world.Step(1f / 60f);
        // Gives background compilation time to finish before the second warm-up runs the new code.
        Thread.Sleep(200);
        for (int i = 0; i < 5000; i++) world.Step(1f / 60f);
        var sw = new Stopwatch();
        // This counter covers the calling thread only. The stopwatch is created before the
        // reading, so its allocation stays out of the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"idle world: {components} components, {frames} frames");
        Console.WriteLine($"  allocated per frame: {bytes / (double)frames:0.###} bytes ({bytes} bytes in all)");
        Console.WriteLine($"  update cost per frame: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs");
        return 0;
    }
}
