namespace Flingdeck.Cards;

/// <summary>
/// A rule the dealer applies to every card before dealing it. A card it refuses is stepped over and stays in
/// its deck, so it is dealt again once the rule allows it.
/// </summary>
public interface ICardFilter
{
    bool Allows(Card card);
}
