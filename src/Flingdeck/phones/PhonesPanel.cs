/*
 * Draws the room's state from RoomSystem and passes clicks back to it, keeping no room data beyond
 * the ids behind the visible rows. Clicks change the room, which raises its version; the next
 * OnUpdate of the active panel sees the new number and redraws everything. Row buttons are wired
 * once in OnAwake and look up their id at click time.
 */
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.Wire;

namespace Flingdeck.Phones;

/// <summary>One row of the phones panel: a name or a card, and its remove button.</summary>
public sealed class PhoneRowView
{
    public GameObject? root;
    public Label? text;
    public Button? remove;
}

/// <summary>
/// The Phones panel (the menu's "Phones"): opens or closes the room, shows its QR code, code and address, the phones in
/// it (each can be taken out) and the cards the group wrote (each can be taken out). Rebuilt only when the room changes.
/// </summary>
public sealed class PhonesPanel : UITransitionPanel<PhonesPanel>
{
    [Required] public RoomSystem? room;
    [Required] public Label? status;
    [Required] public Image? qr;
    [Required] public Label? codeText;
    [Required] public Label? address;
    [Required] public Button? openButton;
    [Required] public Button? closeButton;
    [Required] public List<PhoneRowView> phoneRows = new();
    [Required] public List<PhoneRowView> cardRows = new();
    [Required] public Label? phonesEmpty;
    [Required] public Label? cardsEmpty;
    [Resolved] private LocalizationSystem localization = null!;

    private int shownVersion = -1;
    private string? shownLanguage;
    /// <summary>
    /// Ids by row index, refilled with each redraw; used rows form an unbroken run from row 0, so
    /// list index and row index agree.
    /// </summary>
    private readonly List<string> rowPhones = new();
    private readonly List<long> rowCards = new();

    public override void OnAwake()
    {
        base.OnAwake();
        for (int i = 0; i < phoneRows.Count; i++)
        {
            // A copy per pass: the lambda would otherwise share the loop variable and see its
            // final value.
            int index = i;
            phoneRows[i].remove?.onClick.AddListener(() =>
            {
                // Until the redraw a second click sends the same id again, which RemovePhone
                // ignores once the phone is gone.
                if (index < rowPhones.Count) room?.RemovePhone(rowPhones[index]);
            });
        }
        for (int i = 0; i < cardRows.Count; i++)
        {
            int index = i;
            cardRows[i].remove?.onClick.AddListener(() =>
            {
                if (index < rowCards.Count) room?.RemoveGroupCard(rowCards[index]);
            });
        }
    }

    public override void Show()
    {
        base.Show();
        // Room versions start at 0 and only rise, so -1 forces a redraw.
        shownVersion = -1;
        // Opening the panel opens the room, the panel's whole point.
        if (room != null && room.status is RoomStatus.Closed) room.Open();
    }

    public void OnOpenClick() => room?.Open();

    public void OnCloseClick() => room?.Close();

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!active || room == null) return;
        var loc = localization;
        if (room.version == shownVersion && ReferenceEquals(loc.selectedLanguage, shownLanguage)) return;
        shownVersion = room.version;
        shownLanguage = loc.selectedLanguage;

        bool open = room.isOpen && room.code != null && room.joinUrl != null;
        status!.text = loc.GetLocalizedString(room.status switch
        {
            RoomStatus.Open => IsLoopback(room.joinUrl) ? StringKeys.PHONES_LOCAL_ONLY : StringKeys.PHONES_SCAN,
            RoomStatus.Opening => StringKeys.PHONES_OPENING,
            RoomStatus.Failed => StringKeys.PHONES_FAILED,
            RoomStatus.Offline => StringKeys.PHONES_OFFLINE,
            _ => StringKeys.PHONES_CLOSED,
        });
        qr!.gameObject.SetActive(open);
        // SpriteFor keeps the picture by room code, so a redraw for a language change does not
        // encode it again.
        if (open) qr.sprite = new Sprite(RoomQr.SpriteFor(world, room.code!, room.joinUrl!));
        codeText!.text = open ? RoomWire.DisplayCode(room.code!) : "";
        address!.text = open ? room.joinUrl! : "";
        // While the room is opening neither button shows; after a failure or offline the open
        // button returns for another try.
        openButton!.gameObject.SetActive(!open && room.status != RoomStatus.Opening);
        closeButton!.gameObject.SetActive(open);

        rowPhones.Clear();
        for (int i = 0; i < phoneRows.Count; i++)
        {
            var row = phoneRows[i];
            bool used = i < room.phones.Count;
            row.root!.SetActive(used);
            if (!used) continue;
            rowPhones.Add(room.phones[i].id);
            row.text!.text = room.phones[i].name;
        }
        phonesEmpty!.gameObject.SetActive(open && room.phones.Count == 0);

        // New cards are appended, so with 3 rows and cards 1 to 5 the rows hold 5, 4, 3; older
        // ones surface as newer ones are removed.
        rowCards.Clear();
        // The newest cards first.
        var cards = room.groupCards.AsEnumerable().Reverse().Take(cardRows.Count).ToList();
        for (int i = 0; i < cardRows.Count; i++)
        {
            var row = cardRows[i];
            bool used = i < cards.Count;
            row.root!.SetActive(used);
            if (!used) continue;
            rowCards.Add(cards[i].id);
            var type = loc.GetLocalizedString(cards[i].type == RoomWire.Truth ? StringKeys.PHONES_TRUTH : StringKeys.PHONES_DARE);
            row.text!.text = type + " · " + cards[i].author + ": " + cards[i].text;
        }
        // Not tied to an open room, unlike the phones' hint: group cards outlive the room's
        // closing.
        cardsEmpty!.gameObject.SetActive(cards.Count == 0);
    }

    private static bool IsLoopback(string? url) =>
        url != null && Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.IsLoopback || u.Host == "127.0.0.1");
}
