namespace Flingdeck.Cards;

/// <summary>One language's deck order: for each position from the top, the card's index in the file order (number − 1).</summary>
public sealed class SerializableCardOrder
{
    public string? key = "";
    public List<int>? order = new();
}
