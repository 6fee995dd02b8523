using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Voting;

namespace Flingdeck.Menu;

/// <summary>Shows the "on" look of the settings' "Skip poorly rated cards" and "Community favourites" switches while they are on.</summary>
public sealed class CommunityRatingSwitches : Component
{
    [Required] public GameObject? skipPoorlyRatedOn;
    [Required] public GameObject? communityFavouritesOn;

    public override void Update()
    {
        var ratings = world.ExistingSingleton<CommunityRatings>();
        skipPoorlyRatedOn?.SetActive(ratings is { skipPoorlyRated: true });
        communityFavouritesOn?.SetActive(ratings is { communityFavourites: true });
    }
}
