namespace Flingdeck.Cards;

/// <summary>
/// A rule the dealer applies to every card before dealing it. A card it refuses is stepped over and stays in
/// its deck, so it is dealt again once the rule allows it.
/// </summary>
public interface ICardFilter
{
    bool Allows(Card card);

    /// <summary>
    /// A number that changes whenever <see cref="Allows"/> may answer differently for some card (its setting was
    /// switched, what it reads arrived). The packs keep their playable counts while it stays the same.
    /// </summary>
    int rulesVersion { get; }
}
