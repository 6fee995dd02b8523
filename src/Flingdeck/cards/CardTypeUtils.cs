namespace Flingdeck.Cards;

/// <summary>The two groups of card types: regular (prompt cards) and special (rule cards).</summary>
public static class CardTypeUtils
{
    /// <summary>A new array each call, so a caller may keep or change it.</summary>
    public static CardType[] GetRegularType() => [CardType.Truth, CardType.Dare];

    public static bool IsRegularType(CardType type) => type is CardType.Truth or CardType.Dare;

    public static CardType GetSpecialType() => CardType.Utility;
}
