namespace Flingdeck.Engine.Rendering;

/// <summary>
/// Measures text with the advances of the font the raylib renderer draws with. Every label's text passes
/// through here before it is drawn, so this is where glyphs the atlases lack are added.
/// </summary>
internal sealed class RaylibTextMeasurer(FontSet fonts) : ITextMeasurer
{
    public void Prepare(ReadOnlySpan<char> text) => fonts.Ensure(text);

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold = false)
    {
        fonts.Ensure(text);
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            w += fonts.Advance(cp, bold);
        }
        return w * fontSize;
    }
}
