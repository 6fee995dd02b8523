namespace Flingdeck.Voting;

/// <summary>One favourite as its own card: the key of its pack and its number there.</summary>
public sealed class FavouriteCard
{
    public string? pack;
    public int number;
}
