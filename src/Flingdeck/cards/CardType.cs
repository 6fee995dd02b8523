namespace Flingdeck.Cards;

/// <summary>Type of every card of a pack; saved as its integer value.</summary>
public enum CardType
{
    Truth = 0,
    Dare = 1,
    /// <summary>Rule cards, slipped in between prompt cards.</summary>
    Utility = 2,
}
