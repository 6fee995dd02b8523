/*
 * Shows or hides the author mark over the card on the table each frame, and rewrites its text only
 * when the card or the language changed.
 */
using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;

namespace Flingdeck.Phones;

/// <summary>Above a card the group wrote: who wrote it. Its slot in the table's composition follows <see cref="mark"/>.</summary>
public sealed class GroupMark : Component
{
    public const string GROUP_MARK = StringKeys.GROUP_MARK;

    [Required] public RoomSystem? room;
    [Required] public GameObject? mark;
    [Required] public Label? text;
    [Resolved] private CardSystem dealer = null!;
    [Resolved] private LocalizationSystem localization = null!;

    private Card? shownCard;
    private string? shownLanguage;

    public override void Update()
    {
        var card = dealer.currentCard;
        // The mark also hides while a panel covers the table; the shown card is remembered, so
        // uncovering it needs no new text.
        bool show = room != null && room.IsGroupCard(card) && !ClosablePanels.Of(world).TableCovered;
        if (mark != null && mark.activeSelf != show) mark.SetActive(show);
        if (!show || text == null) return;
        var loc = localization;
        // Compares by reference: an equal language string in another instance only costs one
        // redundant rewrite.
        if (ReferenceEquals(card, shownCard) && ReferenceEquals(loc.selectedLanguage, shownLanguage)) return;
        shownCard = card;
        shownLanguage = loc.selectedLanguage;
        text.text = loc.GetLocalizedString(GROUP_MARK, [new("$name", room!.AuthorOf(card) ?? "")]);
    }
}
