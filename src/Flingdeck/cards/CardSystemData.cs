namespace Flingdeck.Cards;

/// <summary>Saved record of the dealer.</summary>
public sealed class CardSystemData
{
    public int totalCardsPlayed;
    /// <summary>Number of the current card.</summary>
    public int cardNumber;
    /// <summary>Key of the current card's pack.</summary>
    public string? cardPack = "";
}
