using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Menu;

/// <summary>
/// While Play would refuse (no Truth or no Dare pack on, or none of their cards within the intensity choice),
/// shows a hint saying which and dims the play button, so the player sees why nothing happens.
/// </summary>
public sealed class PlayNeedsPacksHint : Component
{
    [Resolved] private Cards.CardSystem dealer = null!;

    [Required] public MenuPanel? menu;
    [Required] public GameObject? hint;
    [Required] public CanvasGroup? playButtonGroup;
    public float dimmedAlpha = 0.45f;
    /// <summary>The hint's text.</summary>
    [Optional("without it the hint keeps its one text")] public Localization.LocalizedText? hintText;
    public string packsKey = "PLAY_NEEDS_PACKS";
    public string playableKey = "PLAY_NEEDS_PLAYABLE";

    public override void Update()
    {
        if (menu == null) return;
        bool refuses = !menu.CanPlay();
        hint?.SetActive(refuses);
        if (refuses && hintText != null)
            hintText.key = menu.HasPlayableCards(dealer) || !HasBothTypes(dealer) ? packsKey : playableKey;
        if (playButtonGroup != null) playButtonGroup.alpha = refuses ? dimmedAlpha : 1f;
    }

    private static bool HasBothTypes(Cards.CardSystem dealer) =>
        dealer.GetTotalPacks(TruthOnly) > 0 && dealer.GetTotalPacks(DareOnly) > 0;

    private static readonly Cards.CardType[] TruthOnly = [Cards.CardType.Truth];
    private static readonly Cards.CardType[] DareOnly = [Cards.CardType.Dare];
}
