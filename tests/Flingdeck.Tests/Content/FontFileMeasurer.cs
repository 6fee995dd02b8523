using System.Buffers.Binary;
using Flingdeck.Engine.Rendering;

namespace Flingdeck.Tests.Content;

/// <summary>
/// Measures text with the advances of the UI font's TrueType files, read without a window, the way the raylib renderer
/// gets them: each glyph's advance is scaled to the renderer's largest atlas (the font's ascent to descent
/// filling the pixel size) and cut to whole pixels; a code point outside the atlas measures as '?'.
/// It also tells which code points the files have a glyph for. What the UI font lacks (Japanese) is measured
/// with the fallback CJK font beside it, scaled to the renderer's largest fallback atlas, as the renderer draws it.
/// </summary>
public sealed class FontFileMeasurer : ITextMeasurer
{
    /// <summary>Pixel size of the renderer's largest atlas, whose advances it lays out with.</summary>
    private const int AtlasSize = 96;

    /// <summary>Pixel size of the renderer's largest fallback atlas.</summary>
    private const int FallbackAtlasSize = 64;

    /// <summary>The CJK font the renderer falls back to, in the same folder as the UI font.</summary>
    public const string FallbackFile = "NotoSansCJKjp-Subset.otf";

    private readonly HashSet<int> atlas = [.. FontSet.Codepoints()];
    private readonly (Dictionary<int, float> advances, float fallback) regular, bold;
    private readonly Dictionary<int, float> cjk = [];

    public FontFileMeasurer(string regularPath, string boldPath)
    {
        regular = Read(regularPath, AtlasSize);
        bold = Read(boldPath, AtlasSize);
        var fallbackPath = Path.Combine(Path.GetDirectoryName(regularPath) ?? ".", FallbackFile);
        if (File.Exists(fallbackPath)) cjk = Read(fallbackPath, FallbackAtlasSize).Item1;
    }

    /// <summary>Whether both weights have a glyph for the code point.</summary>
    public bool HasGlyph(int codepoint) => regular.advances.ContainsKey(codepoint) && bold.advances.ContainsKey(codepoint);

    /// <summary>Whether the fallback font draws the code point (the renderer adds such glyphs on demand).</summary>
    public bool HasFallbackGlyph(int codepoint) => cjk.ContainsKey(codepoint);

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold = false)
    {
        var (advances, fallback) = bold ? this.bold : regular;
        float w = 0;
        foreach (var c in text)
            w += atlas.Contains(c) && advances.TryGetValue(c, out var a) ? a
                : cjk.TryGetValue(c, out var f) && !regular.advances.ContainsKey(c) || c >= 0x2E80 && cjk.TryGetValue(c, out f) ? f
                : fallback;
        return w * fontSize;
    }

    private static (Dictionary<int, float>, float) Read(string path, int atlasSize)
    {
        var advances = new Dictionary<int, float>();
        var data = File.ReadAllBytes(path);
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        int count = U16(data, 4);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(data, rec, 4)] = (int)U32(data, rec + 8);
        }
        int hhea = tables["hhea"], hmtx = tables["hmtx"];
        int ascent = S16(data, hhea + 4), descent = S16(data, hhea + 6), metrics = U16(data, hhea + 34);
        float scale = atlasSize / (float)(ascent - descent);
        foreach (var (codepoint, glyph) in CharacterMap(data, tables["cmap"]))
        {
            int advance = U16(data, hmtx + 4 * Math.Min(glyph, metrics - 1));
            advances[codepoint] = MathF.Floor(advance * scale) / atlasSize;
        }
        return (advances, advances.TryGetValue('?', out var q) ? q : 0.5f);
    }

    /// <summary>The Unicode BMP subtable (format 4) of the character map.</summary>
    private static IEnumerable<(int codepoint, int glyph)> CharacterMap(byte[] d, int cmap)
    {
        int subtables = U16(d, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int table = cmap + (int)U32(d, rec + 4);
            if (!(platform == 3 && encoding == 1 || platform == 0) || U16(d, table) != 4) continue;
            int segments = U16(d, table + 6) / 2;
            int ends = table + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
            for (int s = 0; s < segments; s++)
            {
                int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
                int delta = S16(d, deltas + 2 * s), rangeOffset = U16(d, offsets + 2 * s);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph = rangeOffset == 0
                        ? (c + delta) & 0xFFFF
                        : U16(d, offsets + 2 * s + rangeOffset + 2 * (c - start));
                    if (glyph != 0 && rangeOffset != 0) glyph = (glyph + delta) & 0xFFFF;
                    if (glyph != 0) yield return (c, glyph);
                }
            }
            yield break;
        }
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
    private static int S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at));
}
