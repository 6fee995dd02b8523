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
/// A fallback font (the CJK face) draws what the UI font lacks. Its atlases start empty and take each CJK code
/// point exactly when a text first needs it (a Japanese card, a name typed in kanji), so only the characters in
/// use are rasterised, at sizes up to <see cref="FallbackSizes"/>' largest.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Atlas sizes in pixels, smallest first.</summary>
    private static readonly int[] Sizes = [24, 48, 96];

    /// <summary>Atlas sizes of the fallback font: one per UI size, the largest smaller to keep thousands of CJK glyphs in one texture.</summary>
    private static readonly int[] FallbackSizes = [24, 48, 64];

    /// <summary>From here on code points are ideographs, kana and full-width forms: added one by one, never in blocks of 64.</summary>
    private const int CjkStart = 0x2E80;

    private readonly Font[][] fonts = new Font[2][];
    private readonly int[][][] glyphIndex = new int[2][][];
    private readonly float[][] advances = new float[2][];
    private readonly bool owned;
    private readonly string? regularPath, boldPath, fallbackPath;
    private Font[] fallbackFonts = [];
    private int[][] fallbackIndex = [];
    private readonly List<int> fallbackCodepoints = [];
    /// <summary>Per code point of the basic plane: the fallback font draws it.</summary>
    private readonly bool[] fallbackPresent = new bool[65536];
    private readonly Log log;
    private readonly List<int> codepoints;
    /// <summary>Per code point of the basic plane: already in the atlases, or deliberately left out.</summary>
    private readonly bool[] requested = new bool[65536];
    /// <summary>Per code point of the basic plane: the font file draws it (not the '?' stand-in).</summary>
    private readonly bool[] present = new bool[65536];

    public FontSet(string? regularPath, string? boldPath, Log log, string? fallbackPath = null)
    {
        this.regularPath = regularPath;
        this.boldPath = boldPath;
        this.fallbackPath = regularPath != null ? fallbackPath : null;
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
    public bool HasGlyph(int codepoint) => codepoint is >= 0 and <= 0xFFFF && (present[codepoint] || fallbackPresent[codepoint]);

    /// <summary>Whether the fallback font's atlases are loaded (some text needed a code point only it draws).</summary>
    public bool fallbackLoaded => fallbackFonts.Length > 0;

    private void Load()
    {
        var cps = codepoints.ToArray();
        // A fallback atlas exists only for code points the fallback font is asked for (CJK, or a block the UI font lacks).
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
        if (fallbackPath != null)
            foreach (var c in codepoints)
                if (c > 127 && !present[c] && !fallbackCodepoints.Contains(c) && !IsLeftOut(c)) fallbackCodepoints.Add(c);
        LoadFallback();
        version++;
    }

    /// <summary>Loads the fallback atlases with its code points and lets their advances stand in for the UI font's '?'.</summary>
    private unsafe void LoadFallback()
    {
        UnloadFallback();
        Array.Clear(fallbackPresent);
        if (fallbackPath == null || fallbackCodepoints.Count == 0) return;
        var cps = fallbackCodepoints.ToArray();
        fallbackFonts = new Font[FallbackSizes.Length];
        fallbackIndex = new int[FallbackSizes.Length][];
        for (int i = 0; i < FallbackSizes.Length; i++)
        {
            var f = Raylib.LoadFontEx(fallbackPath, FallbackSizes[i], cps, cps.Length);
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(f.Texture, TextureWrap.Clamp);
            fallbackFonts[i] = f;
            var table = new int[65536];
            Array.Fill(table, -1);
            for (int g = 0; g < f.GlyphCount; g++)
                if (f.Glyphs[g].Value is >= 0 and <= 0xFFFF && !Absent(f, g)) table[f.Glyphs[g].Value] = g;
            fallbackIndex[i] = table;
        }
        var largest = fallbackFonts[^1];
        for (int g = 0; g < largest.GlyphCount; g++)
        {
            var glyph = largest.Glyphs[g];
            if (glyph.Value is < 0 or > 0xFFFF || Absent(largest, g) || present[glyph.Value]) continue;
            fallbackPresent[glyph.Value] = true;
            float advance = (glyph.AdvanceX > 0 ? glyph.AdvanceX : largest.Recs[g].Width) / largest.BaseSize;
            advances[0][glyph.Value] = advances[1][glyph.Value] = advance;
        }
    }

    private void UnloadFallback()
    {
        foreach (var f in fallbackFonts) Raylib.UnloadFont(f);
        fallbackFonts = [];
        fallbackIndex = [];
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
        // A no-break space the font draws as nothing is its space; the fallback font is not loaded for it.
        present[NoBreakSpace] |= present[' '];
    }

    /// <summary>U+00A0: raylib gives it no advance of its own in some fonts (DejaVu Sans), so it takes the space's.</summary>
    private const int NoBreakSpace = 0xA0;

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
        bool onlyFallback = true;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (requested[cp]) continue;
            if (cp >= CjkStart && fallbackPath != null && !char.IsSurrogate((char)cp))
            {
                requested[cp] = true;
                fallbackCodepoints.Add(cp);
                added++;
                continue;
            }
            onlyFallback = false;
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
        if (onlyFallback)
        {
            // Only CJK code points are new: the UI font's atlases stay as they are.
            LoadFallback();
            version++;
        }
        else
        {
            // Code points the UI font lacks go to the fallback as well.
            Unload();
            Load();
        }
        log.Info($"Font atlases now hold {codepoints.Count + fallbackCodepoints.Count} code points ({added} added for new text).");
        return true;
    }

    /// <summary>The code points every atlas holds: Latin-1, Latin Extended-A, basic Cyrillic and the punctuation texts use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        // Ĵ and ĵ are left out: their accent overflows the smallest atlas's cell, and no shipped language uses them.
        for (int c = 160; c < 384; c++) if (c is not (0x134 or 0x135)) list.Add(c);
        for (int c = 0x400; c < 0x460; c++) list.Add(c);
        foreach (var c in "‐‑–—―‘’‚‛“”„‟†‡•…‰′″‹›⁄€™←↑→↓−∞≈≠≤≥✓✔✕✗★☆♥♦♣♠•·Ÿƒˆˇˉˊˋˌˍˎˏːˑ˘˙˚˛˜˝")
            if (!list.Contains(c)) list.Add(c);
        return [.. list];
    }

    private static unsafe int[] BuildIndex(Font f)
    {
        var table = new int[65536];
        int fallback = 0, space = -1, noBreak = -1;
        for (int i = 0; i < f.GlyphCount; i++) if (f.Glyphs[i].Value == '?') fallback = i;
        Array.Fill(table, fallback);
        for (int i = 0; i < f.GlyphCount; i++)
        {
            if (f.Glyphs[i].Value is < 0 or > 0xFFFF || Absent(f, i)) continue;
            table[f.Glyphs[i].Value] = i;
            if (f.Glyphs[i].Value == ' ') space = i;
            if (f.Glyphs[i].Value == NoBreakSpace) noBreak = i;
        }
        if (noBreak < 0 && space >= 0) table[NoBreakSpace] = space;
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
        if (float.IsNaN(table[NoBreakSpace])) table[NoBreakSpace] = table[' '];
        float fallback = table['?'];
        for (int cp = 0; cp < table.Length; cp++) if (float.IsNaN(table[cp])) table[cp] = float.IsNaN(fallback) ? 0.5f : fallback;
        return table;
    }

    /// <summary>Advance of a code point in ems (multiply by the font size).</summary>
    public float Advance(int codepoint, bool bold) => codepoint is >= 0 and <= 0xFFFF ? advances[bold ? 1 : 0][codepoint] : advances[bold ? 1 : 0]['?'];

    /// <summary>The atlases to draw text of <paramref name="pixelSize"/> pixels from: the smallest not much smaller than it.</summary>
    public FontPick Pick(float pixelSize, bool bold)
    {
        int style = bold ? 1 : 0;
        var set = fonts[style];
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize * 0.9f) i++;
        if (fallbackFonts.Length == 0) return new FontPick(set[i], glyphIndex[style][i], present, default, null);
        return new FontPick(set[i], glyphIndex[style][i], present, fallbackFonts[i], fallbackIndex[i]);
    }

    private static bool IsLeftOut(int c) => c is < 32 or (>= 127 and < 160) or (>= 0xD800 and <= 0xDFFF) or 0x134 or 0x135;

    private void Unload()
    {
        if (!owned) return;
        for (int s = 0; s < 2; s++)
        foreach (var f in fonts[s]) Raylib.UnloadFont(f);
        UnloadFallback();
    }

    public void Dispose() => Unload();
}
