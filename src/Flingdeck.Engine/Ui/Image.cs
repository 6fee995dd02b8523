namespace Flingdeck.Engine.Ui;

/// <summary>A rectangle filled with a sprite (tinted by <see cref="Graphic.color"/>) or with the colour alone.</summary>
public sealed class Image : Graphic, ISpriteHolder
{
    public Sprite? sprite { get; set; }
    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>Corner radius in reference units for colour-only rectangles (0 = square).</summary>
    public float cornerRadius;
}
