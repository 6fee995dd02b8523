using Flingdeck.Engine.Ui;

namespace Flingdeck.Localization;

/// <summary>The picture of one language.</summary>
public sealed class LocalizedSpriteData
{
    public string language = "";
    public Sprite? sprite;
}
