namespace Flingdeck.Engine.Ui;

/// <summary>
/// One character of a label's shown text (tags removed) after layout. Positions are relative to the
/// label's rectangle in its layout units, y down; <see cref="y"/> is the top of the character's line box.
/// A visible character owns four vertices from <see cref="vertexIndex"/> on, ordered bottom left,
/// top left, bottom right, top right; whitespace owns none (index −1).
/// </summary>
public struct TextCharInfo
{
    public char character;
    public bool isVisible;
    public int lineIndex;
    public float x;
    public float y;
    public float width;
    public float height;
    /// <summary>Colour from the enclosing colour tags, or the label's colour outside any tag.</summary>
    public Color color;
    /// <summary>Labels draw one mesh, so this is always 0; kept so mesh-aware effects can say which one.</summary>
    public int meshIndex;
    public int vertexIndex;
}

/// <summary>One laid-out line: its characters and its extent (trailing whitespace excluded from the width).</summary>
public struct TextLineInfo
{
    public int firstCharacter;
    public int characterCount;
    public float x;
    public float y;
    public float width;
}
