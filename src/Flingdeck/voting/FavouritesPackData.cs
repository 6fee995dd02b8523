namespace Flingdeck.Voting;

/// <summary>Saved record of a favourites pack: its list of cards per language, which its deck order and seen list count in.</summary>
public sealed class FavouritesPackData
{
    public List<SerializableFavourites>? favourites = new();
}
