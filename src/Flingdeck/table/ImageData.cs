using Flingdeck.Cards;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Table;

/// <summary>A card background for one card type.</summary>
public sealed class ImageData
{
    public CardType type;
    public Sprite? sprite;
}
