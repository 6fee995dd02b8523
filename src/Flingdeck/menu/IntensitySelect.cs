using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;

namespace Flingdeck.Menu;

/// <summary>A button of the settings that chooses one intensity; its frame marks the choice in use.</summary>
public sealed class IntensitySelect : Component
{
    [Resolved] private IntensitySystem choice = null!;

    public Intensity intensity = Intensity.Party;
    [Required] public GameObject? selectedFrame;

    public override void Update() =>
        selectedFrame?.SetActive(choice.intensity == intensity);

    public void Select() => choice.SetIntensity(intensity);
}
