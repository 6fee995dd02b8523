using System.Diagnostics;
using System.Numerics;
using Flingdeck.Engine.Hosting;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Rendering;
using Flingdeck.Engine.Ui;
using Flingdeck.Table;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Flingdeck.Bench;

/// <summary>
/// Draw cost per frame of the game scene with the raylib renderer in a real window (under Xvfb on a server),
/// beside a bare raylib loop in the same window that draws as many glyphs and other quads per frame. Both are
/// timed from the start of drawing to the flushed batch; presenting the frame is left out of both.
/// </summary>
public static class FrameDrawBench
{
    public static int Run(string[] args, int frames)
    {
        int width = 540, height = 960;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--window" && i + 1 < args.Length)
            {
                var parts = args[++i].Split('x');
                width = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
                height = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            else throw new ArgumentException("unknown option " + args[i]);
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("frame --draw needs a display (run it under xvfb-run -a).");
            return 2;
        }

        var dir = Path.Combine(Path.GetTempPath(), "flingdeck-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = FrameBench.Start(dir, out var input);
            using var window = new WindowHost(game.world, new WindowOptions { size = (width, height) });
            window.Open();
            // Unthrottled: the measurement is of the drawing, not of the frame pacing.
            Raylib.SetTargetFPS(0);
            var renderer = window.renderer!;
            var world = game.world;
            var card = world.FindObjectOfType<CardInteraction>()!;
            const float dt = 1f / 60f;

            Console.WriteLine($"frame --draw: {width}x{height} window, {frames} frames per phase, renderer {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}");
            for (int i = 0; i < 300; i++) { world.Step(dt); renderer.Draw(world); }
            if (card.state != CardInteraction.State.Resting) throw new InvalidOperationException("the card is not resting");
            long redraws0 = renderer.canvasRedraws;
            var resting = MeasureScene(world, renderer, frames, dt);
            double restingRedraws = (renderer.canvasRedraws - redraws0) / (double)frames;
            int glyphs = CountScreenGlyphs(world);
            int quads = renderer.lastQuadCount;

            double t0 = world.time.timeAsDouble + dt;
            input.Enqueue(new InputEvent(t0, "down", 540, 960));
            for (int i = 1; i <= frames + 400; i++)
            {
                double a = i * 0.01;
                input.Enqueue(new InputEvent(t0 + i * dt, "move", (float)(540 + 220 * Math.Sin(a)), (float)(960 + 300 * Math.Cos(a) - 300)));
            }
            for (int i = 0; i < 300; i++) { world.Step(dt); renderer.Draw(world); }
            if (card.state != CardInteraction.State.Grabbed) throw new InvalidOperationException("the card is not held");
            redraws0 = renderer.canvasRedraws;
            var dragged = MeasureScene(world, renderer, frames, dt);
            double draggedRedraws = (renderer.canvasRedraws - redraws0) / (double)frames;

            var fontPath = game.world.resources.AssetPath("Fonts/DejaVuSans.ttf");
            var bare = MeasureBare(fontPath, glyphs, Math.Max(0, quads - glyphs), frames);

            Console.WriteLine($"  scene at rest: {quads} quads per frame, {glyphs} of them glyphs of the screen canvases");
            Console.WriteLine($"  resting: draw cost per frame {resting.mean:0.000} ms (median {resting.median:0.000} ms), card canvas textures redrawn per frame {restingRedraws:0.###}");
            Console.WriteLine($"  dragged: draw cost per frame {dragged.mean:0.000} ms (median {dragged.median:0.000} ms), card canvas textures redrawn per frame {draggedRedraws:0.###}");
            Console.WriteLine($"  bare raylib, same glyph and quad count (one quad window-sized, one card-sized): {bare.mean:0.000} ms (median {bare.median:0.000} ms)");
            Console.WriteLine($"  ratio scene/bare at rest (mean): {resting.mean / bare.mean:0.00}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static (double mean, double median) MeasureScene(Engine.World world, RaylibRenderer renderer, int frames, float dt)
    {
        var samples = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            world.Step(dt);
            renderer.Draw(world);
            samples[i] = renderer.lastDrawMilliseconds;
        }
        return Summarise(samples);
    }

    /// <summary>Glyphs the screen canvases draw every frame: four vertices for each visible character of every shown label.</summary>
    private static int CountScreenGlyphs(Engine.World world)
    {
        int n = 0;
        var ctx = UiContext.Of(world);
        foreach (var canvas in ctx.Canvases)
        {
            if (!canvas.isActiveAndEnabled || !canvas.IsRoot || canvas.renderMode != CanvasRenderMode.ScreenSpace) continue;
            foreach (var label in canvas.gameObject.GetComponentsInChildren<Label>())
                if (label.enabled && label.color.a * label.animatedAlpha > 0.002f) n += label.vertexCount / 4;
        }
        return n;
    }

    private static (double mean, double median) MeasureBare(string? fontPath, int glyphs, int quads, int frames)
    {
        var font = fontPath != null ? Raylib.LoadFontEx(fontPath, 96, null, 0) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var samples = new double[frames];
        var watch = new Stopwatch();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        for (int f = -300; f < frames; f++)
        {
            Raylib.BeginDrawing();
            watch.Restart();
            Raylib.ClearBackground(new Color(20, 18, 30, 255));
            for (int i = 0; i < quads; i++)
            {
                // Like the scene: the table picture covers the window, the card a good part of it, the rest is small.
                var r = i switch
                {
                    0 => new Rectangle(0, 0, w, h),
                    1 => new Rectangle(w * 0.23f, h * 0.29f, w * 0.54f, h * 0.43f),
                    _ => new Rectangle((i * 37) % w, (i * 53) % h, 80, 60),
                };
                Raylib.DrawTexturePro(white, new Rectangle(0, 0, 1, 1), r, Vector2.Zero, 0, new Color(255, 240, 220, 200));
            }
            for (int i = 0; i < glyphs; i++)
            {
                float x = (i * 17) % (w - 20), y = 40 + (i / 30) * 28 % (h - 40);
                Raylib.DrawTextCodepoint(font, 'A' + i % 26, new Vector2(x, y), 28, new Color(40, 30, 60, 255));
            }
            Rlgl.DrawRenderBatchActive();
            double ms = watch.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            if (f >= 0) samples[f] = ms;
        }
        if (fontPath != null) Raylib.UnloadFont(font);
        return Summarise(samples);
    }

    private static (double mean, double median) Summarise(double[] samples)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        return (samples.Average(), sorted[sorted.Length / 2]);
    }
}
