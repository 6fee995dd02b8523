namespace Flingdeck.Scene;

/// <summary>The "ratings" section of content/tuning.json: how the community's votes shape the deck.</summary>
public sealed class RatingsTuning
{
    /// <summary>Votes a card needs before it can count as poorly rated or as a favourite.</summary>
    [TuningRange(1, 1_000_000)] public int minimumVotes = 20;
    /// <summary>A card with enough votes and a positive share under this is poorly rated.</summary>
    [TuningRange(0, 1)] public float poorShare = 0.3f;
    /// <summary>The share of the well-voted cards, best first, that are favourites (the top fifth).</summary>
    [TuningRange(0.01, 1)] public float favouritesShare = 0.2f;
    /// <summary>The z of the Wilson bound that ranks favourites (1.96: 95 % confidence).</summary>
    [TuningRange(0, 5)] public float wilsonZ = 1.96f;
}
