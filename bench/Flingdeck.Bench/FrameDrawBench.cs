/*
 * Measures the phases of two scenes in one window: the table scene, drawn by the window's own
 * renderer, then the vote scene, drawn by a second renderer attached to its world. For each phase
 * Measure warms up, times update and drawing apart, records one more frame and hands it to
 * BareDrawLoop, whose times become the floor in the same FrameFigure. The window must be open
 * before any renderer is used, and a scene's draw delegate must be set before its frames run, so
 * that warm-up and recorded frames are drawn too.
 */
using System.Diagnostics;
using Flingdeck.Engine;
using Flingdeck.Engine.Hosting;
using Flingdeck.Engine.Rendering;
using Flingdeck.Engine.Ui;
using Raylib_cs;

namespace Flingdeck.Bench;

/// <summary>
/// Update and draw cost per frame of the game scene with the raylib renderer in a real window (under Xvfb on a
/// server), phase by phase, each beside a bare raylib loop in the same window that replays what the renderer sent
/// in one recorded frame of the phase (same textures and sizes, the 3D pass, blend states and clips). Drawing is
/// timed from its start to the flushed batch, and again with presenting the frame.
/// Bytes allocated per frame here cover the update and the drawing.
/// </summary>
public static class FrameDrawBench
{
    /// <summary>
    /// Run twice per phase, 600 frames in all, with a pause between the halves that leaves
    /// background compilation time to finish.
    /// </summary>
    private const int WarmFrames = 300;

    internal static int Run((int width, int height) size, int frames, string? json)
    {
        // Checked before any scene or window exists, so a run without a display ends with exit
        // code 2 and nothing to tidy up.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("frame --draw needs a display (run it under xvfb-run -a).");
            return 2;
        }
        var figures = new List<FrameFigure>();
        // Disposal runs in reverse order, so the window goes first, while the world it shows still
        // exists.
        using var table = FrameScene.Start();
        using var window = new WindowHost(table.world, new WindowOptions { size = size });
        window.Open();
        // Unthrottled: the measurement is of the drawing, not of the frame pacing.
        Raylib.SetTargetFPS(0);
        var renderer = window.renderer!;
        table.draw = renderer.Draw;
        // The size the window really got, which can differ from the one asked for; this is what
        // the report carries.
        string windowText = $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}";
        var gl = GlInfo.Describe();
        Console.WriteLine($"frame --draw: {size.width}x{size.height} window, {frames} frames per phase after {2 * WarmFrames} warm-up frames, " +
                          $"renderer {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, OpenGL: {gl ?? "unknown"}");

        // The count covers the warm-up, the measured frames and 60 spare ones, from which the
        // recorded frame comes: 600 + 2000 + 60 = 2660 by default.
        foreach (var phase in FramePhases.Table(table, 2 * WarmFrames + frames + 60))
            figures.Add(Report(Measure(table, renderer, phase, frames)));
        table.draw = null;

        // An InvalidOperationException from starting the scene or from a phase's steady check ends
        // the vote phases, but figures already added stay in the report. The same exception in a
        // table phase above is not caught here and ends the run.
        try
        {
            using var vote = FrameScene.Start("embedded");
            // Disposed at the end of the try block, while the window, and with it the OpenGL
            // context, is still open.
            using var voteRenderer = new RaylibRenderer(vote.world.resources, vote.world.log);
            voteRenderer.Attach(vote.world);
            // The window host knows only the table's world, so this one is given the window's size
            // by hand; otherwise its layout would not match the window.
            vote.world.screenWidth = Raylib.GetScreenWidth();
            vote.world.screenHeight = Raylib.GetScreenHeight();
            vote.draw = voteRenderer.Draw;
            foreach (var phase in FramePhases.Vote(vote)) figures.Add(Report(Measure(vote, voteRenderer, phase, frames)));
        }
        catch (InvalidOperationException e)
        {
            Console.WriteLine("  vote phases skipped: " + e.Message);
        }

        double peak = PeakMemory.OfThisProcess();
        Console.WriteLine($"  peak resident memory of this process (game scenes, window, embedded backend): {peak:0} MiB");
        ReportFile.Write(json, new FrameReport(windowText, figures, peak) { glRenderer = gl });
        return 0;
    }

    private static FrameFigure Measure(FrameScene scene, RaylibRenderer renderer, FramePhase phase, int frames)
    {
        Console.Error.WriteLine($"frame --draw: {phase.title}");
        scene.Frames(WarmFrames);
        Thread.Sleep(200);
        scene.Frames(WarmFrames);
        // Tested before and after the timed loop, so a figure is returned only if the phase held
        // at both ends.
        if (!phase.steady()) throw new InvalidOperationException($"the scene is not in the state to measure ({phase.title})");
        var world = scene.world;
        // The arrays are created before the allocation counters are read, which keeps them out of
        // the bytes per frame.
        var update = new double[frames];
        var draw = new double[frames];
        var presented = new double[frames];
        long redraws = renderer.canvasRedraws;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long beforeAll = GC.GetTotalAllocatedBytes(precise: true);
        int allocating = 0;
        for (int i = 0; i < frames; i++)
        {
            long frameStart = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            // Step and Draw are called directly, not through scene.Frame, so that each can be
            // timed by itself.
            world.Step(FrameScene.Dt);
            update[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds * 1000;
            started = Stopwatch.GetTimestamp();
            renderer.Draw(world);
            // Spans the whole Draw call, presenting included, while the renderer's own
            // lastDrawMilliseconds gives the drawing alone. Neither contains the update.
            presented[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            draw[i] = renderer.lastDrawMilliseconds;
            // Tells a one-off from a steady cost: 2000 bytes in one of 2000 frames average 1 byte
            // per frame, but count as one allocating frame.
            if (GC.GetAllocatedBytesForCurrentThread() != frameStart) allocating++;
        }
        // Read before the steady check and the glyph count, whose own allocations would otherwise
        // be charged to the frames.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        long all = GC.GetTotalAllocatedBytes(precise: true) - beforeAll;
        if (!phase.steady()) throw new InvalidOperationException($"the scene left the measured state ({phase.title})");
        int glyphs = CountScreenGlyphs(world);
        int quads = renderer.lastQuadCount;
        var drawn = Stats.MeanAndMedian(draw);
        // One more frame of the same state, recorded, then replayed alone as the floor.
        var recording = renderer.RecordNextFrame();
        // Must follow RecordNextFrame and precede the replay, because drawing this frame is what
        // fills the recording.
        scene.Frame();
        if (recording.canvasRedrawn) Console.WriteLine($"  note: a card canvas was redrawn in the recorded frame of {phase.title}; the floor leaves that out");
        var floor = BareDrawLoop.Measure(recording, frames);
        return new FrameFigure(phase.key, phase.title, frames, bytes / (double)frames, update.Average())
        {
            allThreadsBytesPerFrame = all / (double)frames,
            drawMs = drawn.mean,
            drawMedianMs = drawn.median,
            presentedMs = presented.Average(),
            allocatingFrames = allocating,
            quads = quads,
            glyphs = glyphs,
            canvasRedrawsPerFrame = (renderer.canvasRedraws - redraws) / (double)frames,
            bareMs = floor.mean,
            bareMedianMs = floor.median,
            barePresentedMs = floor.presented,
        };
    }

    /// <summary>
    /// Returns the figure it prints, so the caller can add it to the list in the same expression.
    /// </summary>
    private static FrameFigure Report(FrameFigure f)
    {
        Console.WriteLine($"  {f.title}: {f.quads} quads per frame, {f.glyphs} of them glyphs of the screen canvases; " +
                          $"card canvas textures redrawn per frame {f.canvasRedrawsPerFrame:0.###}");
        Console.WriteLine($"    update {f.updateMicros:0.0} µs, draw {f.drawMs:0.000} ms (median {f.drawMedianMs:0.000} ms), with presenting {f.presentedMs:0.000} ms, " +
                          $"allocated per frame {f.bytesPerFrame:0.###} bytes ({f.bytesPerFrame * f.frames:0} in {f.allocatingFrames} of {f.frames} frames), " +
                          $"{f.allThreadsBytesPerFrame:0.###} bytes on all threads");
        // The update is in microseconds and is divided by 1000 before it joins the draw time. With
        // update 200 µs, draw 0.6 ms and bare 0.4 ms, draw/bare is 1.50 and (update + draw)/bare
        // is 2.00.
        Console.WriteLine($"    bare raylib replaying the recorded frame (same textures, 3D pass, blend states): {f.bareMs:0.000} ms (median {f.bareMedianMs:0.000} ms), with presenting {f.barePresentedMs:0.000} ms; " +
                          $"ratio draw/bare {f.drawMs / f.bareMs:0.00}, (update + draw)/bare {(f.updateMicros / 1000 + f.drawMs) / f.bareMs:0.00}, presented/bare presented {f.presentedMs / f.barePresentedMs:0.00}");
        return f;
    }

    /// <summary>Glyphs the screen canvases draw every frame: four vertices for each visible character of every shown label.</summary>
    private static int CountScreenGlyphs(World world)
    {
        int n = 0;
        var ctx = UiContext.Of(world);
        foreach (var canvas in ctx.Canvases)
        {
            // Nested canvases are passed over because the search from their root already reaches
            // their labels; taking them too would count those glyphs twice.
            if (!canvas.isActiveAndEnabled || !canvas.IsRoot || canvas.renderMode != CanvasRenderMode.ScreenSpace) continue;
            // Labels faded to almost nothing are left out: alpha 0.5 times an animated alpha of
            // 0.002 is 0.001, below the limit. A shown label with 40 vertices adds 10.
            foreach (var label in canvas.gameObject.GetComponentsInChildren<Label>())
                if (label.enabled && label.color.a * label.animatedAlpha > 0.002f) n += label.vertexCount / 4;
        }
        return n;
    }
}
