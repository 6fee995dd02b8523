using Raylib_cs;

namespace Flingdeck.Engine.Rendering;

/// <summary>
/// The UI font in two weights, each rasterised at a few sizes (with mipmaps, filtered) so text of any size is
/// drawn from an atlas close to its pixel size: sharp when large, smooth when small. Every atlas starts with the
/// code points of the shipped languages and common punctuation; text that needs more (a typed name in Greek or
/// Cyrillic, say) adds them through <see cref="Ensure"/>, which loads the atlases again with the block of 64
/// code points around each new one, so a name is never drawn as boxes. Code points the font file lacks draw
/// as '?'. Advances come from the largest atlas, so layout and drawing agree at every size. Without the font
/// files raylib's built-in font (ASCII only) stands in.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Atlas sizes in pixels, smallest first.</summary>
    private static readonly int[] Sizes = [24, 48, 96];

    private readonly Font[][] fonts = new Font[2][];
    private readonly int[][][] glyphIndex = new int[2][][];
    private readonly float[][] advances = new float[2][];
    private readonly bool owned;
    private readonly string? regularPath, boldPath;
    private readonly Log log;
    private readonly List<int> codepoints;
    /// <summary>Per code point of the basic plane: already in the atlases, or deliberately left out.</summary>
    private readonly bool[] requested = new bool[65536];
    /// <summary>Per code point of the basic plane: the font file draws it (not the '?' stand-in).</summary>
    private readonly bool[] present = new bool[65536];

    public FontSet(string? regularPath, string? boldPath, Log log)
    {
        this.regularPath = regularPath;
        this.boldPath = boldPath;
        this.log = log;
        codepoints = [.. Codepoints()];
        // Control characters never draw; Ĵ and ĵ are left out on purpose (see Codepoints).
        for (int c = 0; c < 32; c++) requested[c] = true;
        for (int c = 127; c < 160; c++) requested[c] = true;
        for (int c = 0xD800; c <= 0xDFFF; c++) requested[c] = true;
        requested[0x134] = requested[0x135] = true;
        foreach (var c in codepoints) requested[c] = true;
        owned = regularPath != null;
        Load();
        if (!owned) log.Warning("Font files not found; using the built-in font (ASCII only).");
        else if (boldPath == null) log.Warning("Bold font file not found; bold text uses the regular font.");
    }

    /// <summary>Changes whenever the atlases are loaded again; pictures drawn with the old ones are stale.</summary>
    public int version { get; private set; }

    /// <summary>Whether the atlases draw <paramref name="codepoint"/> with its own glyph.</summary>
    public bool HasGlyph(int codepoint) => codepoint is >= 0 and <= 0xFFFF && present[codepoint];

    private void Load()
    {
        var cps = codepoints.ToArray();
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
                var f = Raylib.LoadFontEx(path, Sizes[i], cps, cps.Length);
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(f.Texture, TextureWrap.Clamp);
                fonts[style][i] = f;
            }
            for (int i = 0; i < Sizes.Length; i++) glyphIndex[style][i] = BuildIndex(fonts[style][i]);
            advances[style] = BuildAdvances(fonts[style][^1]);
        }
        MarkPresent(fonts[0][^1]);
        version++;
    }

    private unsafe void MarkPresent(Font f)
    {
        Array.Clear(present);
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            if (g.Value is < 0 or > 0xFFFF) continue;
            if (!Absent(f, i)) present[g.Value] = true;
        }
    }

    /// <summary>A code point the font file lacks comes back without ink and without an advance.</summary>
    private static unsafe bool Absent(Font f, int i) => f.Glyphs[i].AdvanceX <= 0 && f.Recs[i].Width <= 0;

    /// <summary>
    /// Makes sure the atlases hold every code point of <paramref name="text"/> (loading them again if some are
    /// new); true when they were loaded again. Cheap when nothing is new: one table look-up per character.
    /// </summary>
    public bool Ensure(ReadOnlySpan<char> text)
    {
        if (!owned) return false;
        bool missing = false;
        for (int i = 0; i < text.Length; i++)
            if (!requested[text[i]]) { missing = true; break; }
        if (!missing) return false;

        int added = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (requested[cp]) continue;
            int block = cp & ~63;
            for (int c = block; c < block + 64; c++)
            {
                if (requested[c]) continue;
                requested[c] = true;
                codepoints.Add(c);
                added++;
            }
        }
        // Quads already sent may still sample the old atlases: draw them before those go.
        Rlgl.DrawRenderBatchActive();
        Unload();
        Load();
        log.Info($"Font atlases now hold {codepoints.Count} code points ({added} added for new text).");
        return true;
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
            if (f.Glyphs[i].Value is >= 0 and <= 0xFFFF && !Absent(f, i)) table[f.Glyphs[i].Value] = i;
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
            if (g.Value is < 0 or > 0xFFFF || Absent(f, i)) continue;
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

    private void Unload()
    {
        if (!owned) return;
        for (int s = 0; s < 2; s++)
        foreach (var f in fonts[s]) Raylib.UnloadFont(f);
    }

    public void Dispose() => Unload();
}
