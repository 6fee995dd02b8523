using System.Diagnostics;
using Flingdeck.Engine.Rendering;
using Raylib_cs;

namespace Flingdeck.Bench;

/// <summary>
/// The floor for drawing: a plain raylib loop in the open window that sends, every frame, exactly what the
/// renderer sent in one recorded frame of the phase (<see cref="DrawRecording"/>): the same textures at the same
/// sizes (table picture, card canvas, shadow, icons, the font atlas), the 3D pass with the game's camera, the same
/// blend states and clips, in the same order. Only the renderer's own work is missing (walking the scene, laying
/// out and sorting). Timed like the renderer: from the start of drawing to the flushed batch, and the whole frame
/// with presenting it.
/// </summary>
internal static class BareDrawLoop
{
    public static (double mean, double median, double presented) Measure(DrawRecording frame, int frames)
    {
        var samples = new double[frames];
        var presented = new double[frames];
        var watch = new Stopwatch();
        for (int f = -300; f < frames; f++)
        {
            long started = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            watch.Restart();
            frame.Replay();
            Rlgl.DrawRenderBatchActive();
            double ms = watch.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            if (f < 0) continue;
            samples[f] = ms;
            presented[f] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
        var (mean, median) = Stats.MeanAndMedian(samples);
        return (mean, median, presented.Average());
    }
}
