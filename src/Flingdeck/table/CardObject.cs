using System.Globalization;
using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;

namespace Flingdeck.Table;

/// <summary>
/// The face of the card on the table. Holds no card: every frame it shows the dealer's current card,
/// so it follows a fling, a pack switched off or a language change in the next frame.
/// </summary>
public sealed class CardObject : Component
{
    [Resolved] private CardSystem dealer = null!;
    [Resolved] private LocalizationSystem localization = null!;

    [Required] public List<Image> packArt = new();
    [Required] public Label? headerText;
    [Required] public Label? numberText;
    [Required] public Label? cardText;
    [Required] public Label? packText;
    [Required] public Image? cardBackground;
    [Required] public List<ImageData> cardBackgrounds = new();
    /// <summary>
    /// The text shown for a card when something fills it in (the names of players); optional: without it the
    /// card's own visible text shows. Called every frame, so it returns the same string while the text stays.
    /// </summary>
    public Func<Card, string>? textFor;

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
        var card = dealer.currentCard;
        if (card?.pack is not { } pack) return;
        var text = textFor != null ? textFor(card) : card.Text;
        if (!ReferenceEquals(card, shownCard) || shownColor != pack.textColor || !ReferenceEquals(text, shownText)) Prepare(card, pack, text);

        // A pack's own header, else its type's (own packs have none of their own), else the game's.
        if (!localization.TryGetLocalizedString(headerKey, out var header)
            && !localization.TryGetLocalizedString(TypeHeader(pack.type), out header))
            header = Lookup(StringKeys.DEFAULT_HEADER);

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
        headerKey = StringKeys.PackHeader(pack.key);
        numberString = "#" + card.number.ToString("000", CultureInfo.InvariantCulture);
        colouredText = TextUtils.FormatColor(text, pack.textColor);
    }

    /// <summary>The header of a card whose pack has none of its own, by the pack's type.</summary>
    public static string TypeHeader(CardType type) => type switch
    {
        CardType.Truth => StringKeys.TRUTH_HEADER,
        CardType.Dare => StringKeys.DARE_HEADER,
        _ => StringKeys.RULE_HEADER,
    };

    private string Lookup(string key) => localization.GetLocalizedString(key);
}
