using Raylib_cs;

namespace Flingdeck.Engine.Rendering;

/// <summary>
/// The UI font in two weights, each rasterised at a few sizes (with mipmaps, filtered) so text of any size is
/// drawn from an atlas close to its pixel size: sharp when large, smooth when small. Every atlas holds the code
/// points of the shipped languages and common punctuation. Advances come from the largest atlas, so layout
/// and drawing agree at every size. Without the font files raylib's built-in font (ASCII only) stands in.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Atlas sizes in pixels, smallest first.</summary>
    private static readonly int[] Sizes = [24, 48, 96];

    private readonly Font[][] fonts = new Font[2][];
    private readonly int[][][] glyphIndex = new int[2][][];
    private readonly float[][] advances = new float[2][];
    private readonly bool owned;

    public FontSet(string? regularPath, string? boldPath, Log log)
    {
        var codepoints = Codepoints();
        owned = regularPath != null;
        for (int style = 0; style < 2; style++)
        {
            var path = style == 0 ? regularPath : boldPath ?? regularPath;
            fonts[style] = new Font[Sizes.Length];
            glyphIndex[style] = new int[Sizes.Length][];
            for (int i = 0; i < Sizes.Length; i++)
            {
                if (path == null)
                {
                    fonts[style][i] = Raylib.GetFontDefault();
                    continue;
                }
                var f = Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(f.Texture, TextureWrap.Clamp);
                fonts[style][i] = f;
            }
            for (int i = 0; i < Sizes.Length; i++) glyphIndex[style][i] = BuildIndex(fonts[style][i]);
            advances[style] = BuildAdvances(fonts[style][^1]);
        }
        if (!owned) log.Warning("Font files not found; using the built-in font (ASCII only).");
        else if (boldPath == null) log.Warning("Bold font file not found; bold text uses the regular font.");
    }

    /// <summary>The code points every atlas holds: Latin-1, Latin Extended-A and the punctuation texts use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        // Ĵ and ĵ are left out: their accent overflows the smallest atlas's cell, and no shipped language uses them.
        for (int c = 160; c < 384; c++) if (c is not (0x134 or 0x135)) list.Add(c);
        foreach (var c in "‐‑–—―‘’‚‛“”„‟†‡•…‰′″‹›⁄€™←↑→↓−∞≈≠≤≥✓✔✕✗★☆♥♦♣♠•·Ÿƒˆˇˉˊˋˌˍˎˏːˑ˘˙˚˛˜˝")
            if (!list.Contains(c)) list.Add(c);
        return [.. list];
    }

    private static unsafe int[] BuildIndex(Font f)
    {
        var table = new int[65536];
        int fallback = 0;
        for (int i = 0; i < f.GlyphCount; i++) if (f.Glyphs[i].Value == '?') fallback = i;
        Array.Fill(table, fallback);
        for (int i = 0; i < f.GlyphCount; i++)
            if (f.Glyphs[i].Value is >= 0 and <= 0xFFFF) table[f.Glyphs[i].Value] = i;
        return table;
    }

    private static unsafe float[] BuildAdvances(Font f)
    {
        // One entry per code point of the basic plane; unknown glyphs measure as raylib draws them ('?').
        var table = new float[65536];
        for (int cp = 0; cp < table.Length; cp++) table[cp] = float.NaN;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            if (g.Value is < 0 or > 0xFFFF) continue;
            table[g.Value] = (g.AdvanceX > 0 ? g.AdvanceX : f.Recs[i].Width) / f.BaseSize;
        }
        float fallback = table['?'];
        for (int cp = 0; cp < table.Length; cp++) if (float.IsNaN(table[cp])) table[cp] = float.IsNaN(fallback) ? 0.5f : fallback;
        return table;
    }

    /// <summary>Advance of a code point in ems (multiply by the font size).</summary>
    public float Advance(int codepoint, bool bold) => codepoint is >= 0 and <= 0xFFFF ? advances[bold ? 1 : 0][codepoint] : advances[bold ? 1 : 0]['?'];

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> pixels from: the smallest not much smaller than it.</summary>
    public (Font font, int[] index) Pick(float pixelSize, bool bold)
    {
        int style = bold ? 1 : 0;
        var set = fonts[style];
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize * 0.9f) return (set[i], glyphIndex[style][i]);
        return (set[^1], glyphIndex[style][^1]);
    }

    public void Dispose()
    {
        if (!owned) return;
        for (int s = 0; s < 2; s++)
        foreach (var f in fonts[s]) Raylib.UnloadFont(f);
    }
}
