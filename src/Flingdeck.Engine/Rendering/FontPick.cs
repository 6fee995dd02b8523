using Raylib_cs;

namespace Flingdeck.Engine.Rendering;

/// <summary>
/// The atlases one label draws from: the UI font's at the chosen size and, when there is one, the fallback font's
/// at the same size. <see cref="Glyph"/> finds the atlas that draws a code point.
/// </summary>
internal readonly struct FontPick(Font font, int[] index, bool[] present, Font fallback, int[]? fallbackIndex)
{
    public Font font { get; } = font;

    /// <summary>The atlas and glyph index that draw <paramref name="codepoint"/>: the UI font's own glyph, else the fallback's, else the UI font's '?'.</summary>
    public (Font font, int glyph) Glyph(int codepoint)
    {
        if (codepoint is < 0 or > 0xFFFF) return (font, index['?']);
        if (present[codepoint] || fallbackIndex == null) return (font, index[codepoint]);
        int g = fallbackIndex[codepoint];
        return g >= 0 ? (fallback, g) : (font, index[codepoint]);
    }
}
