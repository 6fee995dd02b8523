namespace Flingdeck.Engine.Ui;

/// <summary>A colour of four 8-bit channels: what a text mesh stores per vertex.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>Each channel clamped to 0..1, times 255, rounded to nearest (halves to even).</summary>
    public static Color32 FromColor(Color c) => new(Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b), Color.ToByte(c.a));

    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
