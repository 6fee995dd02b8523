using System.Globalization;
using System.Text;
using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.Table;

namespace Flingdeck.OwnPacks;

/// <summary>
/// "My packs", opened from the menu: the list of own packs (open one, or make a new one: name, type, colour,
/// icon), a pack's cards a page at a time (add, edit, delete; export or delete the pack) and the card editor
/// (text field with placeholder chips, level, flags, timer). A pack file dropped while a pack of its name exists asks here whether to
/// replace it. Every change is stored at once through <see cref="OwnPacksSystem"/>.
/// </summary>
public sealed class OwnPacksPanel : Component
{
    [Resolved] private OwnPacksSystem ownPacks = null!;
    [Resolved] private LocalizationSystem localization = null!;

    public enum View { List, Create, Pack, Card }

    [Required] public GameObject? content;
    [Required] public GameObject? listView, createView, packView, cardView, confirmView;
    [Required] public Label? title;
    [Required] public List<Button> listSlots = new();
    [Required] public List<Label> listSlotLabels = new();
    [Required] public List<Button> cardSlots = new();
    [Required] public List<Label> cardSlotLabels = new();
    [Required] public Label? pageLabel;
    /// <summary>"More packs", shown only while the packs do not fit on one page.</summary>
    [Required] public GameObject? moreButton;
    [Required] public Label? packInfo;
    [Required] public TextField? nameField;
    [Required] public TextField? cardField;
    /// <summary>The folder export writes to (the documents folder until the player types another).</summary>
    [Required] public TextField? exportFolder;
    [Required] public List<GameObject> typeFrames = new(), colorFrames = new(), artFrames = new(), levelFrames = new(), flagFrames = new();
    [Required] public Label? messageText;
    public Color successColor = Color.FromHex("#1E7A52FF");
    public Color errorColor = Color.FromHex("#D9434AFF");
    public Color infoColor = Color.FromHex("#2B2140FF");
    [Required] public Label? confirmText;
    public int cardsPerPage = 6;

    public View view { get; private set; } = View.List;
    public OwnPack? pack { get; private set; }
    /// <summary>The card being edited (index in the pack), or -1 for a new card.</summary>
    public int cardIndex { get; private set; } = -1;
    public int page { get; private set; }
    public int chosenType, chosenColor, chosenArt;
    public int cardLevel = CardMetadata.DefaultLevel;
    /// <summary>The card's timer in seconds; 0 for none.</summary>
    public int cardTimer;
    /// <summary>The timer choices offered, in seconds (0: none); <see cref="timerFrames"/> follow this order.</summary>
    public static readonly int[] TimerChoices = [0, 30, 60, 120];
    /// <summary>The chosen marks of the timer choices.</summary>
    [Optional("an editor without timer choices keeps a card's timer as it was")] public List<GameObject>? timerFrames;
    /// <summary>
    /// Same order as FlagKeys: the switch at index i is written to the tag under the key at index
    /// i.
    /// </summary>
    public bool[] flags = new bool[3];
    private static readonly string[] FlagKeys = ["phone", "touch", "move"];
    // Tag entries of an edited card that the editor does not show (a timer), kept as they were.
    private readonly List<string> keptEntries = new();
    private int listPage;
    /// <summary>
    /// The pack for which delete was pressed once; Show clears it, so changing views always calls
    /// for two presses again.
    /// </summary>
    private OwnPack? deleteArmedFor;

    public bool IsOpen => content != null && content.activeSelf;

    private OwnPacksSystem? System => ownPacks;

    public void Open()
    {
        content?.SetActive(true);
        if (System is { } s) s.messageKey = null;
        Show(View.List);
    }

    public void Close()
    {
        nameField?.Blur();
        cardField?.Blur();
        exportFolder?.Blur();
        content?.SetActive(false);
    }

    /// <summary>Escape and "Back": one step back, from the list out of the panel.</summary>
    public void Back()
    {
        // While an import waits, a step back means "no" to it and leaves the view alone. Closing
        // instead would not help, since Update reopens the panel as long as the question is
        // pending.
        if (System is { pendingImport: not null } s) { s.AnswerPendingImport(false); return; }
        switch (view)
        {
            case View.Card: Show(View.Pack); break;
            case View.Pack or View.Create: Show(View.List); break;
            default: Close(); break;
        }
    }

    private void Show(View next)
    {
        view = next;
        deleteArmedFor = null;
        listView?.SetActive(next == View.List);
        createView?.SetActive(next == View.Create);
        packView?.SetActive(next == View.Pack);
        cardView?.SetActive(next == View.Card);
    }

    // ------------------------------------------------------------------ list and creation

    public void NewPack()
    {
        nameField?.SetTextWithoutNotify("");
        (chosenType, chosenColor, chosenArt) = (0, 0, 1);
        Show(View.Create);
        nameField?.Focus();
    }

    /// <summary>
    /// Clamped because CreatePack uses the choice as an array index without a further check.
    /// </summary>
    public void SetType(int i) => chosenType = Math.Clamp(i, 0, PackLimits.Types.Length - 1);
    public void SetColor(int i) => chosenColor = Math.Clamp(i, 0, PackLimits.Colors.Length - 1);
    public void SetArt(int i) => chosenArt = Math.Clamp(i, 0, PackLimits.Arts.Length - 1);

    public void CreatePack()
    {
        var created = System?.Create(nameField?.text ?? "", PackLimits.Types[chosenType], PackLimits.Colors[chosenColor], PackLimits.Arts[chosenArt]);
        // Null means the name or pack was refused; the create view then stays open with the typed
        // name, and the system's message gives the reason.
        if (created != null) OpenPack(created);
    }

    public void OpenListSlot(int slot)
    {
        var packs = System?.ownPacks;
        // Slot on the page to index in the whole list: with 5 slots, slot 2 of page 1 is pack 1 *
        // 5 + 2 = 7. Slots past the last pack are ignored.
        int i = listPage * listSlots.Count + slot;
        if (packs != null && i < packs.Count) OpenPack(packs[i]);
    }

    public void NextListPage()
    {
        int count = System?.ownPacks.Count ?? 0;
        // Goes on only if the next page has a pack, else wraps to the first. With 5 slots and 10
        // packs, page 0 moves on (5 < 10) and page 1 wraps (10 < 10 fails), so no empty page
        // appears.
        if ((listPage + 1) * listSlots.Count < count) listPage++;
        else listPage = 0;
    }

    public void OpenPack(OwnPack which)
    {
        pack = which;
        page = 0;
        if (System is { } s) s.messageKey = null;
        Show(View.Pack);
    }

    // ------------------------------------------------------------------ a pack's cards

    public void NextPage()
    {
        // Unlike the pack list, card pages stop at the last one instead of wrapping.
        if (pack != null && (page + 1) * cardsPerPage < pack.cards.Count) page++;
    }

    public void PreviousPage()
    {
        if (page > 0) page--;
    }

    public void NewCard() => EditCard(-1);

    public void OpenCardSlot(int slot)
    {
        int i = page * cardsPerPage + slot;
        if (pack != null && i < pack.cards.Count) EditCard(i);
    }

    public void EditCard(int index)
    {
        if (pack == null) return;
        cardIndex = index;
        keptEntries.Clear();
        var line = index >= 0 && index < pack.cards.Count ? pack.cards[index] : "";
        var metadata = new CardMetadata(line);
        cardLevel = index >= 0 ? metadata.level : CardMetadata.DefaultLevel;
        cardTimer = Math.Max(0, metadata.timerSeconds);
        flags[0] = metadata.phone;
        flags[1] = metadata.touch;
        flags[2] = metadata.move;
        if (CardMetadata.Tag(line) is { } tag)
            foreach (var entry in tag[1..^1].Split(','))
                if (entry.Length > 0 && Array.IndexOf(["l", "t", .. FlagKeys], entry.Split('=')[0]) < 0) keptEntries.Add(entry);
        cardField?.SetTextWithoutNotify(CardMetadata.strip(line).TrimEnd());
        if (System is { } s) s.messageKey = null;
        Show(View.Card);
        cardField?.Focus();
    }

    /// <summary>The placeholders a card can name players with, offered as chips beside the card's text.</summary>
    public static readonly string[] Placeholders = ["{player}", "{other}"];

    /// <summary>Puts a placeholder in at the card text's caret and gives the text the keyboard again.</summary>
    public void InsertPlaceholder(string token) => cardField?.InsertAtCaret(token);

    public void SetLevel(int level) => cardLevel = Math.Clamp(level, CardMetadata.MinLevel, CardMetadata.MaxLevel);

    public void SetTimer(int seconds) => cardTimer = Math.Max(0, seconds);

    public void ToggleFlag(int i)
    {
        if (i >= 0 && i < flags.Length) flags[i] = !flags[i];
    }

    /// <summary>
    /// The card line the editor holds: the text, then its tag (level, flags, timer, and any other entry it had).
    /// A tag typed at the end of the text, such as "[t=20]", is taken into the editor's choices first.
    /// </summary>
    public string CardLine()
    {
        var text = (cardField?.text ?? "").Trim();
        if (CardMetadata.TryFindTag(text, out int at, out int length) && at + length == text.Length && text.IndexOf('[', at + 1) < 0)
        {
            var entries = text.Substring(at + 1, length - 2).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var tag = new CardMetadata("[" + string.Join(",", entries) + "]");
            if (tag.Problem == null)
            {
                foreach (var entry in entries)
                {
                    var name = entry.Split('=')[0];
                    if (name == "l") cardLevel = tag.level;
                    else if (name == "t") cardTimer = Math.Max(0, tag.timerSeconds);
                    else if (Array.IndexOf(FlagKeys, name) is int f and >= 0) flags[f] = f switch { 0 => tag.phone, 1 => tag.touch, _ => tag.move };
                }
                text = text[..at].TrimEnd();
                cardField?.SetTextWithoutNotify(text);
            }
        }
        var sb = new StringBuilder(text);
        sb.Append(" [l=").Append(cardLevel.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < flags.Length; i++)
            if (flags[i]) sb.Append(',').Append(FlagKeys[i]).Append("=1");
        if (cardTimer > 0) sb.Append(",t=").Append(cardTimer.ToString(CultureInfo.InvariantCulture));
        foreach (var entry in keptEntries) sb.Append(',').Append(entry);
        return sb.Append(']').ToString();
    }

    public void SaveCard()
    {
        if (pack == null || System is not { } s) return;
        // A refused card returns false, and the editor stays open so the player's text is not
        // lost.
        if (s.SetCard(pack, cardIndex, CardLine()))
        {
            // A new card goes to the end, so its page is shown: as the 7th card at 6 a page, (7 -
            // 1) / 6 = 1. An edited card keeps the page it was opened from.
            if (cardIndex < 0) page = Math.Max(0, (pack.cards.Count - 1) / cardsPerPage);
            Show(View.Pack);
        }
    }

    public void DeleteCard()
    {
        if (pack == null || System is not { } s) return;
        // A new card has nothing stored yet, so deleting it just leaves the editor.
        if (cardIndex >= 0) s.DeleteCard(pack, cardIndex);
        // Deleting may empty the last page. From page 1 with 6 cards left, (6 - 1) / 6 = 0 brings
        // the view back to page 0; with none left, -1 / 6 also rounds to 0.
        page = Math.Min(page, Math.Max(0, (pack.cards.Count - 1) / cardsPerPage));
        Show(View.Pack);
    }

    public void ExportPack()
    {
        // A blank or missing folder is passed on as it is; the system then uses the documents
        // folder.
        if (pack != null) System?.Export(pack, exportFolder?.text.Trim());
    }

    /// <summary>"Delete pack" asks once (the message says so); the second press deletes the pack and its files.</summary>
    public void DeletePack()
    {
        if (pack == null || System is not { } s) return;
        if (!ReferenceEquals(deleteArmedFor, pack))
        {
            deleteArmedFor = pack;
            s.messageKey = "PACK_DELETE_AGAIN";
            // The variables belong to the previous message and must not carry over into this one.
            s.messageVariables.Clear();
            return;
        }
        deleteArmedFor = null;
        s.Delete(pack);
        // Update paints the pack view from any pack that is not null, so the deleted one is let go
        // here.
        pack = null;
        Show(View.List);
    }

    public void AnswerReplace(bool replace)
    {
        var imported = System?.AnswerPendingImport(replace);
        // Replacing puts a newly loaded OwnPack object in the system's list, so the panel must
        // move to the returned one; an older reference to that pack would no longer be the listed
        // object. On "no" or a refusal the view stays.
        if (imported != null && IsOpen) OpenPack(imported);
    }

    // ------------------------------------------------------------------ every frame

    public override void Update()
    {
        var system = System;
        var loc = localization;
        if (system == null) return;
        // A drop whose name is taken asks, even with the panel closed.
        bool asking = system.pendingImport != null;
        if (asking && !IsOpen) { content?.SetActive(true); Show(View.List); }
        confirmView?.SetActive(asking);
        if (!IsOpen) return;
        if (confirmText != null && asking) confirmText.text = system.MessageText();
        if (messageText != null)
        {
            messageText.text = asking ? "" : system.MessageText();
            // Good news is never drawn like an error.
            var colour = system.MessageKind() switch { ToastKind.Success => successColor, ToastKind.Error => errorColor, _ => infoColor };
            if (messageText.color != colour) messageText.color = colour;
        }
        if (title != null)
            title.text = view switch
            {
                View.Pack or View.Card when pack != null => pack.descriptor.name,
                View.Create => loc.GetLocalizedString("NEW_PACK"),
                _ => loc.GetLocalizedString("MY_PACKS"),
            };

        var packs = system.ownPacks;
        moreButton?.SetActive(packs.Count > listSlots.Count);
        for (int i = 0; i < listSlots.Count; i++)
        {
            int at = listPage * listSlots.Count + i;
            bool used = at < packs.Count;
            listSlots[i].gameObject.SetActive(used);
            if (used) listSlotLabels[i].text = $"{packs[at].descriptor.name}  ·  {TypeName(loc, packs[at].descriptor.type)}  ·  {CardsText(loc, packs[at].cards.Count)}";
        }

        if (pack != null)
        {
            for (int i = 0; i < cardSlots.Count; i++)
            {
                int at = page * cardsPerPage + i;
                bool used = at < pack.cards.Count;
                cardSlots[i].gameObject.SetActive(used);
                if (used)
                {
                    var line = pack.cards[at];
                    cardSlotLabels[i].text = $"{at + 1}. {CardMetadata.strip(line).TrimEnd()}  ·  {LevelName(loc, new CardMetadata(line).level)}";
                }
            }
            if (pageLabel != null)
                pageLabel.text = pack.cards.Count == 0 ? loc.GetLocalizedString("PACK_NO_CARDS")
                    : $"{page * cardsPerPage + 1}–{Math.Min(pack.cards.Count, (page + 1) * cardsPerPage)} / {pack.cards.Count}";
            if (packInfo != null) packInfo.text = $"{TypeName(loc, pack.descriptor.type)}  ·  {loc.GetLocalizedString("LANGUAGE_" + pack.descriptor.language)}";
        }
        for (int i = 0; i < typeFrames.Count; i++) typeFrames[i].SetActive(i == chosenType);
        for (int i = 0; i < colorFrames.Count; i++) colorFrames[i].SetActive(i == chosenColor);
        for (int i = 0; i < artFrames.Count; i++) artFrames[i].SetActive(i == chosenArt);
        for (int i = 0; i < levelFrames.Count; i++) levelFrames[i].SetActive(i + 1 == cardLevel);
        for (int i = 0; i < flagFrames.Count; i++) flagFrames[i].SetActive(flags[i]);
        if (timerFrames != null)
            for (int i = 0; i < timerFrames.Count && i < TimerChoices.Length; i++) timerFrames[i].SetActive(TimerChoices[i] == cardTimer);
    }

    /// <summary>
    /// An unknown type is named as Truth, matching how the system picks the card type.
    /// </summary>
    private static string TypeName(LocalizationSystem loc, string type) => loc.GetLocalizedString(type switch
    {
        "Dare" => "DARE_SIDE",
        "Rule" => "PACK_TYPE_RULE",
        _ => "TRUTH_SIDE",
    });

    private static string LevelName(LocalizationSystem loc, int level) => loc.GetLocalizedString(level switch
    {
        1 => "INTENSITY_FAMILY",
        3 => "INTENSITY_BOLD",
        _ => "INTENSITY_PARTY",
    });

    private static string CardsText(LocalizationSystem loc, int count) =>
        loc.GetLocalizedString(StringKeys.CARDS_TEXT, count, new Dictionary<string, string> { ["$cardCount"] = count.ToString(CultureInfo.InvariantCulture) });
}
