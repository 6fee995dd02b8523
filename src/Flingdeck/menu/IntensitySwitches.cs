using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;

namespace Flingdeck.Menu;

/// <summary>Shows the "on" look of the settings' "No phones" and "No touching" switches while they are on.</summary>
public sealed class IntensitySwitches : Component
{
    [Resolved] private IntensitySystem choice = null!;

    [Required] public GameObject? noPhonesOn;
    [Required] public GameObject? noTouchingOn;

    public override void Update()
    {
        noPhonesOn?.SetActive(choice.noPhones);
        noTouchingOn?.SetActive(choice.noTouching);
    }
}
