using System.Globalization;
using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;

namespace Flingdeck.Menu;

/// <summary>
/// One pack button of the menu: art, title, description, card count and an on marker, read from the pack
/// and the string tables every frame; a press switches the pack on or off.
/// </summary>
public sealed class CardPackToggle : Component
{
    [Resolved] private LocalizationSystem localization = null!;

    [Optional("the menu's template has none; each copy is given its pack")] public CardPack? pack;
    [Required] public Image? art;
    [Required] public Label? title;
    [Required] public Label? description;
    [Required] public Label? cardAmount;
    [Required] public Button? button;
    [Required] public Image? selected;
    [Required] public Image? selectedBG;

    // One dictionary reused for the count variable; the count text is rebuilt only when the count or the
    // entry (another language) changes, and the description's key only when the pack's key does.
    private readonly Dictionary<string, string> countVariables = new(2, StringComparer.Ordinal);
    private int shownCount = -1;
    private int shownPlayable = -1;
    private const string PlayableKey = "PLAYABLE_CARDS_TEXT";
    private const string NoPlayableKey = "NO_PLAYABLE_CARDS";
    private string shownCountText = "";
    private string? countTemplate;
    private string countText = "";
    private string? descriptionFor;
    private string descriptionKey = "";

    public override void Start() => button?.onClick.AddListener(OnClick);

    public void OnClick() => pack?.ToggleActive();

    public override void Update()
    {
        if (pack == null) return;
        if (art != null) art.sprite = pack.art;
        if (selectedBG != null) selectedBG.enabled = true;
        if (selected != null) selected.enabled = pack.IsActive();
        var loc = localization;
        if (title != null) title.text = pack.title ?? loc.GetLocalizedString(pack.key);
        if (cardAmount != null)
        {
            int count = pack.GetCount();
            // A pack of borrowed cards that has none yet says why instead (the favourites need more votes).
            if (count == 0 && pack.emptyKey != null)
            {
                cardAmount.text = loc.GetLocalizedString(pack.emptyKey);
                shownCount = -1;
            }
            else
            {
            // With cards outside the intensity choice the tile says how many of them are playable.
            int playable = pack.GetPlayableCount();
            var key = playable == count ? StringKeys.CARDS_TEXT : playable == 0 ? NoPlayableKey : PlayableKey;
            var template = loc.GetLocalizedString(key, count);
            if (count != shownCount || playable != shownPlayable || !ReferenceEquals(template, countTemplate))
            {
                shownCount = count;
                shownPlayable = playable;
                shownCountText = count.ToString(CultureInfo.InvariantCulture);
                countTemplate = template;
                countVariables["$cardCount"] = shownCountText;
                countVariables["$playable"] = playable.ToString(CultureInfo.InvariantCulture);
                countText = loc.GetLocalizedString(key, count, countVariables);
            }
            cardAmount.text = countText;
            }
        }
        if (description != null)
        {
            // The pack's description text, looked up by a key kept while the pack's key stays the same.
            if (!ReferenceEquals(descriptionFor, pack.key))
            {
                descriptionFor = pack.key;
                descriptionKey = StringKeys.PackDescription(pack.key);
            }
            description.text = pack.description ?? loc.GetLocalizedString(descriptionKey);
        }
    }
}
