namespace Flingdeck.Voting;

/// <summary>Saved record of the two choices that let the community's votes shape the deck; both off on a first run.</summary>
public sealed class CommunityRatingsData
{
    public bool skipPoorlyRated;
    public bool communityFavourites;
}
