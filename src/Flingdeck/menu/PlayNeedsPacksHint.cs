using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Menu;

/// <summary>
/// While Play would refuse (no Truth or no Dare pack on), shows a hint and dims the play button, so the
/// player sees why nothing happens; Play itself stays as it is.
/// </summary>
public sealed class PlayNeedsPacksHint : Component
{
    [Required] public MenuPanel? menu;
    [Required] public GameObject? hint;
    [Required] public CanvasGroup? playButtonGroup;
    public float dimmedAlpha = 0.45f;

    public override void Update()
    {
        if (menu == null) return;
        bool refuses = !menu.CanPlay();
        hint?.SetActive(refuses);
        if (playButtonGroup != null) playButtonGroup.alpha = refuses ? dimmedAlpha : 1f;
    }
}
