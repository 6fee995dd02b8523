using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;

namespace Flingdeck.Menu;

/// <summary>Shows the "on" look of the settings' "No phones" and "No touching" switches while they are on.</summary>
public sealed class IntensitySwitches : Component
{
    [Required] public GameObject? noPhonesOn;
    [Required] public GameObject? noTouchingOn;

    public override void Update()
    {
        var choice = world.ExistingSingleton<IntensitySystem>();
        noPhonesOn?.SetActive(choice is { noPhones: true });
        noTouchingOn?.SetActive(choice is { noTouching: true });
    }
}
