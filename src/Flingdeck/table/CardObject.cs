using System.Globalization;
using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.Players;

namespace Flingdeck.Table;

/// <summary>
/// The face of the card on the table. Holds no card: every frame it shows the dealer's current card,
/// so it follows a fling, a pack switched off or a language change in the next frame.
/// </summary>
public sealed class CardObject : Component
{
    public List<Image> packArt = new();
    public Label? headerText;
    public Label? numberText;
    public Label? cardText;
    public Label? packText;
    public Image? cardBackground;
    public List<ImageData> cardBackgrounds = new();

    // The texts derived from one card are built once when it becomes current, so the frames in which the
    // card stays the same allocate nothing.
    private Card? shownCard;
    private Color shownColor;
    private string headerKey = "";
    private string numberString = "";
    private string colouredText = "";
    private string shownText = "";

    public override void Update()
    {
        // Optional look-ups: a face without a dealer or string tables (a test's small scene) shows nothing or keys.
        var card = world.ExistingSingleton<CardSystem>()?.currentCard;
        if (card?.pack is not { } pack) return;
        // Names of players fill the text once per card (and again when the list or language changes).
        var text = world.ExistingSingleton<PlayersSystem>() is { } players ? players.Fill(card) : card.Text;
        if (!ReferenceEquals(card, shownCard) || shownColor != pack.textColor || !ReferenceEquals(text, shownText)) Prepare(card, pack, text);

        var header = Lookup(headerKey);
        if (header == headerKey) header = Lookup("default_header");

        for (int i = 0; i < packArt.Count; i++)
            if (packArt[i] != null) packArt[i].sprite = pack.art;
        if (headerText != null) headerText.text = header;
        if (numberText != null) numberText.text = numberString;
        if (cardText != null) cardText.text = colouredText;
        if (packText != null) packText.text = pack.Title;

        if (cardBackground != null)
        {
            for (int i = 0; i < cardBackgrounds.Count; i++)
            {
                var entry = cardBackgrounds[i];
                if (entry == null || entry.type != pack.type) continue;
                cardBackground.sprite = entry.sprite;
                break;
            }
        }
    }

    private void Prepare(Card card, CardPack pack, string text)
    {
        shownText = text;
        shownCard = card;
        shownColor = pack.textColor;
        headerKey = pack.key + "_header";
        numberString = "#" + card.number.ToString("000", CultureInfo.InvariantCulture);
        colouredText = TextUtils.FormatColor(text, pack.textColor);
    }

    private string Lookup(string key) =>
        world.ExistingSingleton<LocalizationSystem>() is { } loc ? loc.GetLocalizedString(key) : key;
}
