namespace Flingdeck.Cards;

/// <summary>Saved record of one pack.</summary>
public sealed class CardPackSaveState
{
    public bool active;
    /// <summary>Deck orders; empty while the pack is off or does not keep its order.</summary>
    public List<SerializableCardOrder>? cards = new();
    public List<SerializableCardsSeen>? cardsSeen = new();
}
