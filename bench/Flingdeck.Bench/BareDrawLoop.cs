using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Flingdeck.Bench;

/// <summary>
/// The floor for drawing: a plain raylib loop in the open window drawing a given number of glyphs (from the
/// game's font) and other quads per frame, timed like the renderer: from the start of drawing to the flushed
/// batch, and the whole frame with presenting it.
/// </summary>
internal sealed class BareDrawLoop : IDisposable
{
    private readonly Font font;
    private readonly bool ownsFont;

    public BareDrawLoop(string? fontPath)
    {
        ownsFont = fontPath != null;
        font = fontPath != null ? Raylib.LoadFontEx(fontPath, 96, null, 0) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
    }

    public (double mean, double median, double presented) Measure(int glyphs, int quads, int frames)
    {
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var samples = new double[frames];
        var presented = new double[frames];
        var watch = new Stopwatch();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        for (int f = -300; f < frames; f++)
        {
            long started = Stopwatch.GetTimestamp();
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
            if (f < 0) continue;
            samples[f] = ms;
            presented[f] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
        var (mean, median) = Stats.MeanAndMedian(samples);
        return (mean, median, presented.Average());
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(font);
    }
}
