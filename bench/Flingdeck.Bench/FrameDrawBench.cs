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
            var resting = MeasureScene(world, renderer, frames, dt);
            int glyphs = CountGlyphs(world);
            int quads = renderer.lastQuadCount;
            int canvases = CountWorldCanvases(world);

            double t0 = world.time.timeAsDouble + dt;
            input.Enqueue(new InputEvent(t0, "down", 540, 960));
            for (int i = 1; i <= frames + 400; i++)
            {
                double a = i * 0.01;
                input.Enqueue(new InputEvent(t0 + i * dt, "move", (float)(540 + 220 * Math.Sin(a)), (float)(960 + 300 * Math.Cos(a) - 300)));
            }
            for (int i = 0; i < 300; i++) { world.Step(dt); renderer.Draw(world); }
            if (card.state != CardInteraction.State.Grabbed) throw new InvalidOperationException("the card is not held");
            var dragged = MeasureScene(world, renderer, frames, dt);

            var fontPath = game.world.resources.AssetPath("Fonts/DejaVuSans.ttf");
            var bare = MeasureBare(fontPath, glyphs, Math.Max(0, quads - glyphs), frames, textures: 0);
            var bareTextured = MeasureBare(fontPath, glyphs, Math.Max(0, quads - glyphs), frames, textures: canvases);

            Console.WriteLine($"  scene: {quads} quads per frame, {glyphs} of them glyphs, {canvases} card canvas(es) drawn into textures each frame while resting");
            Console.WriteLine($"  resting: draw cost per frame {resting.mean:0.000} ms (median {resting.median:0.000} ms)");
            Console.WriteLine($"  dragged: draw cost per frame {dragged.mean:0.000} ms (median {dragged.median:0.000} ms)");
            Console.WriteLine($"  bare raylib, same glyph and quad count: {bare.mean:0.000} ms (median {bare.median:0.000} ms)");
            Console.WriteLine($"  bare raylib, the same plus {canvases} 708x1008 texture pass(es) with mipmaps: {bareTextured.mean:0.000} ms (median {bareTextured.median:0.000} ms)");
            Console.WriteLine($"  ratio scene/bare (resting, mean): {resting.mean / bare.mean:0.00}; scene/bare with texture passes: {resting.mean / bareTextured.mean:0.00}");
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

    private static int CountWorldCanvases(Engine.World world)
    {
        int n = 0;
        foreach (var canvas in UiContext.Of(world).Canvases)
            if (canvas.isActiveAndEnabled && canvas.IsRoot && canvas.renderMode == CanvasRenderMode.WorldSpace) n++;
        return n;
    }

    /// <summary>Glyphs drawn this frame: four vertices for each visible character of every shown label.</summary>
    private static int CountGlyphs(Engine.World world)
    {
        int n = 0;
        var ctx = UiContext.Of(world);
        foreach (var canvas in ctx.Canvases)
        {
            if (!canvas.isActiveAndEnabled || !canvas.IsRoot) continue;
            foreach (var label in canvas.gameObject.GetComponentsInChildren<Label>())
                if (label.enabled && label.color.a * label.animatedAlpha > 0.002f) n += label.vertexCount / 4;
        }
        return n;
    }

    private static (double mean, double median) MeasureBare(string? fontPath, int glyphs, int quads, int frames, int textures)
    {
        var targets = new RenderTexture2D[textures];
        for (int i = 0; i < textures; i++) targets[i] = Raylib.LoadRenderTexture(708, 1008);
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
            for (int k = 0; k < textures; k++)
            {
                Raylib.BeginTextureMode(targets[k]);
                Raylib.ClearBackground(new Color(0, 0, 0, 0));
                Raylib.DrawTexturePro(white, new Rectangle(0, 0, 1, 1), new Rectangle(4, 4, 700, 1000), Vector2.Zero, 0, new Color(255, 247, 232, 255));
                Raylib.EndTextureMode();
                var tex = targets[k].Texture;
                Raylib.GenTextureMipmaps(ref tex);
            }
            Raylib.ClearBackground(new Color(20, 18, 30, 255));
            for (int i = 0; i < quads; i++)
            {
                float x = (i * 37) % w, y = (i * 53) % h;
                Raylib.DrawTexturePro(white, new Rectangle(0, 0, 1, 1), new Rectangle(x, y, 80, 60), Vector2.Zero, 0, new Color(255, 240, 220, 200));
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
        foreach (var t in targets) Raylib.UnloadRenderTexture(t);
        return Summarise(samples);
    }

    private static (double mean, double median) Summarise(double[] samples)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        return (samples.Average(), sorted[sorted.Length / 2]);
    }
}
