namespace Flingdeck.Cards;

/// <summary>One language's list of card numbers already dealt.</summary>
public sealed class SerializableCardsSeen
{
    public string? key = "";
    public List<int>? cardsSeen = new();
}
