namespace Flingdeck.Engine.Ui;

/// <summary>Anything that shows one picture: a UI image or a picture drawn in the 3D scene.</summary>
public interface ISpriteHolder
{
    Sprite? sprite { get; set; }
}
