namespace Flingdeck.Engine.Ui;

/// <summary>
/// Word-wrapped rich text. Supports &lt;color=#RRGGBBAA&gt;…&lt;/color&gt; tags (nested), alignment, and
/// auto-size down to <see cref="fontSizeMin"/> when the text does not fit its rectangle.
/// <see cref="cornerColors"/> (top-left, top-right, bottom-left, bottom-right) tint every character
/// when <see cref="enableGradient"/> is set; <see cref="characterColors"/> override per character.
/// </summary>
public sealed class Label : Graphic
{
    public string text = "";
    public float fontSize = 48;
    public bool autoSize;
    public float fontSizeMin = 18;
    public TextAlignment alignment = TextAlignment.Center;
    public bool wordWrap = true;
    public bool richText = true;
    public bool bold;
    public float lineSpacing = 1.15f;
    public bool enableGradient;
    public Color[] cornerColors = [Color.White, Color.White, Color.White, Color.White];
    /// <summary>Per visible-or-not character four-corner colours, set by effects such as a gradient; null when unused.</summary>
    public CharColors[]? characterColors;

    public Label() => raycastTarget = false;
}

/// <summary>Colours of one character's quad corners.</summary>
public readonly record struct CharColors(Color bottomLeft, Color topLeft, Color bottomRight, Color topRight);
