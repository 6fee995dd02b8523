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
    public CardPack? pack;
    public Image? art;
    public Label? title;
    public Label? description;
    public Label? cardAmount;
    public Button? button;
    public Image? selected;
    public Image? selectedBG;

    // One dictionary reused for the count variable; the count text is rebuilt only when the count or the
    // entry (another language) changes, and the description's key only when the pack's key does.
    private readonly Dictionary<string, string> countVariables = new(1, StringComparer.Ordinal);
    private int shownCount = -1;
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
        var loc = world.Singleton<LocalizationSystem>();
        if (loc == null) return;
        if (title != null) title.text = loc.GetLocalizedString(pack.key);
        if (cardAmount != null)
        {
            int count = pack.GetCount();
            var template = loc.GetLocalizedString(StringKeys.CARDS_TEXT, count);
            if (count != shownCount || !ReferenceEquals(template, countTemplate))
            {
                shownCount = count;
                shownCountText = count.ToString(CultureInfo.InvariantCulture);
                countTemplate = template;
                countVariables["$cardCount"] = shownCountText;
                countText = loc.GetLocalizedString(StringKeys.CARDS_TEXT, count, countVariables);
            }
            cardAmount.text = countText;
        }
        if (description != null)
        {
            // The pack's description text, looked up by a key kept while the pack's key stays the same.
            if (!ReferenceEquals(descriptionFor, pack.key))
            {
                descriptionFor = pack.key;
                descriptionKey = StringKeys.PackDescription(pack.key);
            }
            description.text = loc.GetLocalizedString(descriptionKey);
        }
    }
}
