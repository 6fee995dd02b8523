namespace Flingdeck.Voting;

/// <summary>The favourites of one language (<see cref="key"/>), in the pack's reference order.</summary>
public sealed class SerializableFavourites
{
    public string? key;
    public List<FavouriteCard>? cards = new();
}
