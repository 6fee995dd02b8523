using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Voting;

namespace Flingdeck.Menu;

/// <summary>Shows the "on" look of the settings' "Skip poorly rated cards" and "Community favourites" switches while they are on.</summary>
public sealed class CommunityRatingSwitches : Component
{
    [Resolved] private CommunityRatings ratings = null!;

    [Required] public GameObject? skipPoorlyRatedOn;
    [Required] public GameObject? communityFavouritesOn;

    public override void Update()
    {
        skipPoorlyRatedOn?.SetActive(ratings.skipPoorlyRated);
        communityFavouritesOn?.SetActive(ratings.communityFavourites);
    }
}
