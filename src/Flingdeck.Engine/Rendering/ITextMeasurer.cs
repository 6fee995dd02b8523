namespace Flingdeck.Engine.Rendering;

/// <summary>Width of text in the font the renderer draws with, at a given size (reference units).</summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold = false);

    /// <summary>Readies the glyphs of a whole text before its characters are measured one by one (a font that adds glyphs on demand adds them all at once).</summary>
    void Prepare(ReadOnlySpan<char> text) { }
}

/// <summary>A font-free estimate (average glyph width about half the size), so headless layout behaves plausibly.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold = false)
    {
        float w = 0;
        foreach (var ch in text)
            w += ch switch
            {
                ' ' => 0.28f,
                'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' => 0.28f,
                'm' or 'w' or 'M' or 'W' => 0.8f,
                >= 'A' and <= 'Z' => 0.65f,
                _ => 0.52f,
            };
        return w * fontSize * (bold ? 1.05f : 1f);
    }
}
