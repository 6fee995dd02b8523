/*
 * Builds the scene objects for making, editing, exporting and deleting own card packs: a system
 * with its store, a button in the menu, and a panel whose list, create, pack, card and confirm
 * views share one card. Build sets up the system and loads the stored packs, then makes the panel,
 * and last the button, which needs the panel's Open. The view methods create widgets, bind them to
 * methods of OwnPacksPanel and hand it the references it works on later. The panel's lists are
 * filled in the same order as the numbers passed to its callbacks, so the two must change
 * together.
 */
using System.Numerics;
using Flingdeck.App;
using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.Menu;
using Flingdeck.OwnPacks;

namespace Flingdeck.Scene;

/// <summary>
/// The own packs: their system with one card pack per stored own pack under the dealer (built before the scene
/// wakes, so their saved decks load like the shipped packs'), the "My packs" button of the menu and the My
/// packs panel on its own canvas above the menu. Layout in reference units inside a centred 1080×1920 column.
/// </summary>
public static class OwnPacksSceneBuilder
{
    public const string ObjectId = "ownpackssystem";
    /// <summary>
    /// Two above the settings layer, so the panel's canvas sorts over the menu and its settings.
    /// </summary>
    public const int PanelSortingOrder = MenuKeys.SettingsLayer + 2;
    private const float CardWidth = 960;
    /// <summary>
    /// Default left and right margin of a Row. On the 960-wide card it leaves 860 units, from x =
    /// 50 to x = 910.
    /// </summary>
    private const float Inset = 50;

    /// <summary>
    /// Expects the card system and the menu to exist already, since it looks both up in the world.
    /// Without a card system packParent stays null; without a menu column only the button is left
    /// out, and the panel is still built.
    /// </summary>
    public static void Build(World world, GameContext context)
    {
        var languages = context.content.languages.Select(l => l.key).ToList();
        var obj = world.CreateObject("OwnPacksSystem");
        obj.objectId = ObjectId;
        var system = obj.AddComponent<OwnPacksSystem>();
        system.store = new OwnPackStore(context.config.dataDir, languages);
        system.packParent = world.FindObjectsOfType<CardSystem>(includeInactive: true).FirstOrDefault()?.gameObject;
        // Runs after store and packParent are set, because the stored packs are read from the one
        // and placed under the other.
        system.AddStoredPacks(world.log);

        var panel = BuildPanel(world);
        var menu = world.FindObjectsOfType<MenuPanel>(includeInactive: true).FirstOrDefault();
        // Found by object name, so renaming MenuContent or Column where the menu is built makes
        // this null and drops the button with no more than a warning.
        var column = menu?.gameObject.Find("MenuContent")?.Find("Column");
        if (column != null)
        {
            var open = UiFactory.Button(world, "MyPacksButton", column, "", Theme.NightPanel, Theme.White, panel.Open, out var label);
            // Anchor and pivot are both the column's top right corner: the button's right edge is
            // 40 units in from the column's and its top 345 units down.
            open.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-40, 345), new Vector2(300, 64), new Vector2(1, 0));
            label.fontSize = Theme.SmallSize;
            EngagementSceneBuilder.Localize(label, "MY_PACKS");
            // Under the settings panel, which is drawn over the menu's column.
            if (column.Find("Settings") is { } settings) open.gameObject.SetParent(column, settings.GetSiblingIndex());
        }
        else world.log.Warning("The menu has no column for the My packs button; own packs are made only by import.");
    }

    /// <summary>
    /// The panel component sits on the canvas object, which stays active, while the content below
    /// it is switched off at the end. Open can therefore still be called while nothing is shown.
    /// </summary>
    private static OwnPacksPanel BuildPanel(World world)
    {
        var canvas = UiFactory.Canvas(world, "OwnPacksCanvas", PanelSortingOrder);
        var panel = canvas.AddComponent<OwnPacksPanel>();
        var content = UiFactory.Node(world, "OwnPacksContent", canvas, out var contentRect);
        contentRect.Stretch();
        var scrim = UiFactory.Box(world, "Scrim", content, Theme.Scrim);
        scrim.rectTransform!.Stretch();
        var column = UiFactory.Node(world, "Column", content, out var columnRect);
        // A fixed column in the middle of the canvas, so the card keeps its proportions on wider
        // screens while the scrim stretches over everything.
        columnRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CanvasScaler.ReferenceWidth, CanvasScaler.ReferenceHeight));
        var card = UiFactory.Box(world, "Card", column, Theme.Paper, 48);
        card.rectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, 1800));
        var c = card.gameObject;
        panel.content = content;

        panel.title = UiFactory.Text(world, "Title", c, "", Theme.TitleSize * 0.75f, Theme.Ink, bold: true);
        // Margins of 150 on both sides keep the title clear of the close button and still centred
        // on the card.
        Row(panel.title.rectTransform!, 40, 100, 150, 150);
        var close = UiFactory.IconButton(world, "Close", c, "ui:close", Theme.PaperShade, Theme.Ink, panel.Close);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-90, 90), new Vector2(100, 100));

        // The four views overlap, as each stretches over the whole card and starts hidden; the
        // panel decides which one is on.
        panel.listView = ListView(world, c, panel);
        panel.createView = CreateView(world, c, panel);
        panel.packView = PackView(world, c, panel);
        panel.cardView = CardView(world, c, panel);

        // Belongs to the card and not to a view, so a message can stay visible while the views
        // change. It takes the band from 1610 to 1760 of the 1800-high card, and widgets of a view
        // should end above it.
        panel.messageText = UiFactory.Text(world, "Message", c, "", Theme.SmallSize, Theme.AccentDark);
        Row(panel.messageText.rectTransform!, 1610, 150);
        panel.messageText.richText = false;

        // Made last because later siblings are drawn over earlier ones: the question has to cover
        // the views and the message.
        panel.confirmView = ConfirmView(world, c, panel);
        content.SetActive(false);
        return panel;
    }

    // ------------------------------------------------------------------ views

    private static GameObject View(World world, GameObject card, string name)
    {
        var view = UiFactory.Node(world, name, card, out var rect);
        rect.Stretch();
        view.SetActive(false);
        return view;
    }

    /// <summary>
    /// Eight fixed slots that the panel fills with one page of packs at a time. A slot knows just
    /// its position on the page, so OpenListSlot has to work out which pack is there.
    /// </summary>
    private static GameObject ListView(World world, GameObject card, OwnPacksPanel panel)
    {
        var v = View(world, card, "ListView");
        for (int i = 0; i < 8; i++)
        {
            // A copy for each pass: a lambda captures the for variable itself, so with i every
            // button would open slot 8 after the loop.
            int slot = i;
            var b = UiFactory.Button(world, "Pack " + i, v, "", Theme.PaperShade, Theme.Ink, () => panel.OpenListSlot(slot), out var label);
            // Slots are 108 high with a step of 124, leaving 16 between them. The last one, i = 7,
            // runs from 1038 to 1146, just above the More button at 1172.
            Row(b.GetComponent<RectTransform>()!, 170 + i * 124, 108);
            label.alignment = TextAlignment.Left;
            label.fontSize = Theme.SmallSize;
            // Keeps markup typed into a pack's name as plain characters.
            label.richText = false;
            panel.listSlots.Add(b);
            panel.listSlotLabels.Add(label);
        }
        // The panel gets the whole object, not just the button, so that it can switch it on and
        // off with the list's length.
        panel.moreButton = Localized(world, v, "More", "PACKS_MORE", 1172, Theme.PaperShade, Theme.Ink, panel.NextListPage, height: 80).gameObject;
        Localized(world, v, "NewPack", "NEW_PACK", 1270, Theme.Accent, Theme.White, panel.NewPack);
        var hint = UiFactory.Text(world, "DropHint", v, "", Theme.SmallSize, Theme.InkSoft);
        Row(hint.rectTransform!, 1420, 150);
        EngagementSceneBuilder.Localize(hint, "PACK_DROP_HINT");
        return v;
    }

    /// <summary>
    /// The form for a new pack. Type, colour and art are passed to the panel as zero-based indexes,
    /// and the frames are added in that same order, so frame n marks choice n.
    /// </summary>
    private static GameObject CreateView(World world, GameObject card, OwnPacksPanel panel)
    {
        var v = View(world, card, "CreateView");
        Caption(world, v, "PACK_NAME", 160);
        var field = TextField.Build(v, "NameField", Theme.BodySize, Theme.PaperShade, Theme.Ink, Theme.InkSoft);
        Row(field.GetComponent<RectTransform>()!, 220, 110);
        field.maxLength = PackLimits.MaxNameLength;
        // Submitting the name field runs the same CreatePack as the button below.
        field.onSubmit.AddListener(panel.CreatePack);
        panel.nameField = field;
        var placeholder = field.gameObject.AddComponent<Players.LocalizedPlaceholder>();
        placeholder.key = "PACK_NAME_PLACEHOLDER";
        placeholder.field = field;

        Caption(world, v, "PACK_TYPE", 360);
        string[] typeKeys = ["TRUTH_SIDE", "DARE_SIDE", "PACK_TYPE_RULE"];
        for (int i = 0; i < 3; i++)
        {
            int n = i;
            // Three choices fill the row exactly: the last starts at 50 + 2 * 295 = 640 and ends
            // at 910, the card's right margin.
            panel.typeFrames.Add(Choice(world, v, "Type " + i, typeKeys[i], Inset + i * 295, 420, 270, 100, () => panel.SetType(n)));
        }

        Caption(world, v, "PACK_COLOR", 555);
        for (int i = 0; i < PackLimits.Colors.Length; i++)
        {
            int n = i;
            Color.TryParseHex(PackLimits.Colors[i], out var color);
            // Swatches of 92 at a step of 108 leave room for eight colours, the eighth ending at
            // 898; a ninth would run off the card.
            panel.colorFrames.Add(Swatch(world, v, "Color " + i, Inset + i * 108, 615, 92, color, null, () => panel.SetColor(n)));
        }

        Caption(world, v, "PACK_ICON", 740);
        for (int i = 0; i < PackLimits.Arts.Length; i++)
        {
            int n = i;
            // Five icons to a row, with integer division choosing the row: i = 7 gives column 2
            // and row 1, so x = 394 and y = 930. Two rows end at 1042; a third would reach 1172
            // and run into the Create button at 1120.
            panel.artFrames.Add(Swatch(world, v, "Icon " + i, Inset + (i % 5) * 172, 800 + i / 5 * 130, 112, Theme.PaperShade, "icon:" + PackLimits.Arts[i], () => panel.SetArt(n)));
        }

        Localized(world, v, "Create", "CREATE_PACK", 1120, Theme.Accent, Theme.White, panel.CreatePack);
        Localized(world, v, "Back", "BACK", 1260, Theme.PaperShade, Theme.Ink, panel.Back);
        return v;
    }

    /// <summary>
    /// One pack with a page of its cards. The number of slots is taken from panel.cardsPerPage
    /// while building, so changing that value later adds no rows.
    /// </summary>
    private static GameObject PackView(World world, GameObject card, OwnPacksPanel panel)
    {
        var v = View(world, card, "PackView");
        panel.packInfo = UiFactory.Text(world, "Info", v, "", Theme.SmallSize, Theme.InkSoft);
        Row(panel.packInfo.rectTransform!, 140, 50);
        for (int i = 0; i < panel.cardsPerPage; i++)
        {
            int slot = i;
            var b = UiFactory.Button(world, "Card " + i, v, "", Theme.PaperShade, Theme.Ink, () => panel.OpenCardSlot(slot), out var label);
            Row(b.GetComponent<RectTransform>()!, 205 + i * 118, 104);
            label.alignment = TextAlignment.Left;
            label.fontSize = 30;
            label.fontSizeMin = 18;
            label.bold = false;
            label.richText = false;
            panel.cardSlots.Add(b);
            panel.cardSlotLabels.Add(label);
        }
        // From here down the layout follows the number of card rows, with y moved on inside the
        // calls below. With six cards a page it starts at 205 + 708 + 10 = 923 and the Back button
        // lands at 1443.
        float y = 205 + panel.cardsPerPage * 118 + 10;
        var previous = UiFactory.Button(world, "Previous", v, "‹", Theme.PaperShade, Theme.Ink, panel.PreviousPage, out _);
        previous.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(Inset, y), new Vector2(140, 90), Vector2.Zero);
        var next = UiFactory.Button(world, "Next", v, "›", Theme.PaperShade, Theme.Ink, panel.NextPage, out _);
        next.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-Inset, y), new Vector2(140, 90), new Vector2(1, 0));
        panel.pageLabel = UiFactory.Text(world, "Page", v, "", Theme.SmallSize, Theme.InkSoft);
        Row(panel.pageLabel.rectTransform!, y, 90, 210, 210);

        Localized(world, v, "AddCard", "ADD_CARD", y += 110, Theme.Accent, Theme.White, panel.NewCard);
        Caption(world, v, "EXPORT_FOLDER", y += 125);
        var folder = TextField.Build(v, "ExportFolder", 28, Theme.PaperShade, Theme.Ink, Theme.InkSoft, padding: 22);
        Row(folder.GetComponent<RectTransform>()!, y += 55, 90);
        folder.maxLength = 400;
        // Fills in the default folder without raising the field's change event.
        folder.SetTextWithoutNotify(OwnPackStore.DefaultExportFolder());
        panel.exportFolder = folder;
        var export = Localized(world, v, "Export", "EXPORT_PACK", y += 105, Theme.PaperShade, Theme.Ink, panel.ExportPack);
        // Localized has laid the button over the full width; this second Row narrows it to the
        // left half, 50 to 470. Delete gets 490 to 910 at the same y, leaving a gap of 20.
        Row(export.GetComponent<RectTransform>()!, y, 110, Inset, CardWidth / 2 + 10);
        var delete = Localized(world, v, "DeletePack", "DELETE_PACK", y, Theme.PaperShade, Theme.AccentDark, panel.DeletePack);
        Row(delete.GetComponent<RectTransform>()!, y, 110, CardWidth / 2 + 10, Inset);
        Localized(world, v, "Back", "BACK", y + 125, Theme.PaperShade, Theme.Ink, panel.Back);
        return v;
    }

    /// <summary>
    /// The editor for one card. Levels are passed to the panel counting from 1, flags from 0 and
    /// the timer as its number of seconds, so the callbacks must not be treated alike.
    /// </summary>
    private static GameObject CardView(World world, GameObject card, OwnPacksPanel panel)
    {
        var v = View(world, card, "CardView");
        Caption(world, v, "CARD_TEXT", 160);
        // Several lines: a card of the most characters a card can show stays readable as it is typed.
        var field = TextField.Build(v, "CardField", 36, Theme.PaperShade, Theme.Ink, Theme.InkSoft, padding: 24);
        Row(field.GetComponent<RectTransform>()!, 220, 270);
        field.maxLength = PackLimits.MaxCardLength;
        field.MakeMultiLine();
        field.textLabel!.fontSizeMin = 26;
        field.textLabel.rectTransform!.Stretch(24, 18, 24, 18);
        // The placeholders as chips that put themselves in at the caret, and what they stand for beside them.
        float chipX = Inset;
        foreach (var token in OwnPacksPanel.Placeholders)
        {
            // The foreach variable is new in each pass, so the lambda can capture token directly,
            // unlike the for loops here that need a copy.
            var chip = UiFactory.Button(world, "Chip " + token, v, token, Theme.PaperShade, Theme.AccentDark, () => panel.InsertPlaceholder(token), out var chipLabel);
            // Width is estimated from the token's length, not measured: seven characters give 56 +
            // 119 = 175, and the next chip then starts 191 further right.
            float chipWidth = 56 + token.Length * 17;
            chip.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(chipX, 500), new Vector2(chipWidth, 60), Vector2.Zero);
            chipLabel.fontSize = 28;
            chipLabel.fontSizeMin = 20;
            chipLabel.richText = false;
            chipLabel.rectTransform!.Stretch(12, 4, 12, 4);
            chipX += chipWidth + 16;
        }
        var hint = UiFactory.Text(world, "PlaceholderHint", v, "", 24, Theme.InkSoft, TextAlignment.Left);
        // After the loop chipX lies just past the last chip, so the hint takes what is left of the
        // row. More or longer placeholders make it narrower.
        Row(hint.rectTransform!, 494, 72, left: chipX + 10);
        hint.fontSizeMin = 18;
        hint.richText = false;
        EngagementSceneBuilder.Localize(hint, "CARD_PLACEHOLDER_HINT");
        field.onSubmit.AddListener(panel.SaveCard);
        panel.cardField = field;
        var placeholder = field.gameObject.AddComponent<Players.LocalizedPlaceholder>();
        placeholder.key = "CARD_TEXT_PLACEHOLDER";
        placeholder.field = field;

        Caption(world, v, "INTENSITY", 570);
        for (int i = 0; i < IntensitySceneBuilder.Levels.Length; i++)
        {
            // Levels count from 1 while the list counts from 0: the frame of level 1 is
            // levelFrames[0].
            int level = i + 1;
            panel.levelFrames.Add(Choice(world, v, "Level " + level, IntensitySceneBuilder.Levels[i].key, Inset + i * 295, 630, 270, 96, () => panel.SetLevel(level)));
        }
        Caption(world, v, "CARD_FLAGS", 746);
        string[] flagKeys = ["FLAG_PHONE", "FLAG_TOUCH", "FLAG_MOVE"];
        for (int i = 0; i < 3; i++)
        {
            int n = i;
            panel.flagFrames.Add(Choice(world, v, "Flag " + i, flagKeys[i], Inset + i * 295, 806, 270, 96, () => panel.ToggleFlag(n)));
        }
        Caption(world, v, "CARD_TIMER", 922);
        // This list is created here, whereas the other frame lists are only added to and must
        // already exist on the panel.
        panel.timerFrames = new List<GameObject>();
        for (int i = 0; i < OwnPacksPanel.TimerChoices.Length; i++)
        {
            int seconds = OwnPacksPanel.TimerChoices[i];
            var mark = Choice(world, v, "Timer " + seconds, seconds == 0 ? "TIMER_NONE" : "TIMER_SECONDS", Inset + i * 218, 982, 200, 96, () => panel.SetTimer(seconds));
            // Choice returns the selection mark, so the label is looked for from its parent, the
            // button's frame. The view is inactive by now, which is why inactive objects are
            // included. Zero seconds uses TIMER_NONE and needs no variable.
            if (seconds > 0 && mark.parent!.GetComponentInChildren<LocalizedText>(includeInactive: true) is { } label)
                label.variables = [new("$seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture))];
            panel.timerFrames.Add(mark);
        }
        Localized(world, v, "Save", "SAVE_CARD", 1110, Theme.Accent, Theme.White, panel.SaveCard);
        Localized(world, v, "Delete", "DELETE_CARD", 1236, Theme.PaperShade, Theme.AccentDark, panel.DeleteCard);
        Localized(world, v, "Back", "BACK", 1362, Theme.PaperShade, Theme.Ink, panel.Back);
        return v;
    }

    /// <summary>
    /// Unlike the other views this is a filled box over the whole card, so what lies beneath is
    /// hidden and can't be clicked while the question is open. Both buttons answer through
    /// AnswerReplace.
    /// </summary>
    private static GameObject ConfirmView(World world, GameObject card, OwnPacksPanel panel)
    {
        var box = UiFactory.Box(world, "ConfirmView", card, Theme.Paper, 48);
        box.rectTransform!.Stretch();
        var v = box.gameObject;
        panel.confirmText = UiFactory.Text(world, "Question", v, "", Theme.BodySize, Theme.Ink);
        Row(panel.confirmText.rectTransform!, 500, 300);
        panel.confirmText.richText = false;
        Localized(world, v, "Replace", "PACK_REPLACE", 900, Theme.Accent, Theme.White, () => panel.AnswerReplace(true));
        Localized(world, v, "Keep", "PACK_KEEP", 1040, Theme.PaperShade, Theme.Ink, () => panel.AnswerReplace(false));
        v.SetActive(false);
        return v;
    }

    // ------------------------------------------------------------------ pieces

    private static void Row(RectTransform rt, float top, float height, float left = Inset, float right = Inset)
    {
        // Both anchors lie on the parent's top edge and y grows downwards, so the row follows the
        // parent's width and keeps its height. Row(rt, 220, 110) on the card covers y 220 to 330
        // and x 50 to 910.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1, 0);
        rt.offsetMin = new Vector2(left, top);
        rt.offsetMax = new Vector2(-right, top + height);
    }

    private static void Caption(World world, GameObject parent, string key, float top)
    {
        // The localisation key doubles as the object's name.
        var l = UiFactory.Text(world, key, parent, "", Theme.SmallSize, Theme.Ink, TextAlignment.Left, bold: true);
        Row(l.rectTransform!, top, 52);
        EngagementSceneBuilder.Localize(l, key);
    }

    private static Button Localized(World world, GameObject parent, string name, string key, float top, Color fill, Color text, Action action, float height = 110)
    {
        // The label starts empty and gets its text through Localize, so the key must exist in the
        // localised texts. The button is returned for callers that lay it out again or need its
        // object.
        var b = UiFactory.Button(world, name, parent, "", fill, text, action, out var label);
        Row(b.GetComponent<RectTransform>()!, top, height);
        EngagementSceneBuilder.Localize(label, key);
        return b;
    }

    /// <summary>A button with a localised label and a frame shown while it is chosen; returns the frame.</summary>
    private static GameObject Choice(World world, GameObject parent, string name, string key, float x, float y, float w, float h, Action action)
    {
        var frame = UiFactory.Box(world, name, parent, Theme.PaperShade, Theme.Radius);
        frame.rectTransform!.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        var button = frame.gameObject.AddComponent<Button>();
        button.targetGraphic = frame;
        button.onClick.AddListener(action);
        var selected = UiFactory.Box(world, "Selected", frame.gameObject, Theme.Accent, Theme.Radius);
        selected.rectTransform!.Stretch();
        // The mark covers the whole button; without this it would catch the clicks meant for the
        // frame. The label is created after it, so the text stays readable on top.
        selected.raycastTarget = false;
        var label = UiFactory.Text(world, "Name", frame.gameObject, "", 34, Theme.Ink, bold: true);
        label.rectTransform!.Stretch(10, 6, 10, 6);
        label.fontSizeMin = 18;
        EngagementSceneBuilder.Localize(label, key);
        return selected.gameObject;
    }

    /// <summary>A round swatch (a colour, or an icon on paper) with a ring shown while it is chosen; returns the ring.</summary>
    private static GameObject Swatch(World world, GameObject parent, string name, float x, float y, float size, Color color, string? icon, Action action)
    {
        // The ring is transparent and serves as the button's click area. A radius of 999 is more
        // than half of the sizes used, which makes the box a circle.
        var ring = UiFactory.Box(world, name, parent, Color.Clear, 999);
        ring.rectTransform!.Place(Vector2.Zero, new Vector2(x, y), new Vector2(size, size), Vector2.Zero);
        var button = ring.gameObject.AddComponent<Button>();
        button.targetGraphic = ring;
        button.onClick.AddListener(action);
        var selected = UiFactory.Box(world, "Selected", ring.gameObject, Theme.Accent, 999);
        selected.rectTransform!.Stretch();
        selected.raycastTarget = false;
        var disc = UiFactory.Box(world, "Disc", ring.gameObject, color, 999);
        // Inset by 8, the disc hides the middle of the mark and leaves only a rim: a 92 swatch has
        // a disc of 76. An icon goes in by another 14, so a 112 swatch shows it at 68.
        disc.rectTransform!.Stretch(8, 8, 8, 8);
        disc.raycastTarget = false;
        if (icon != null)
        {
            var pic = UiFactory.Picture(world, "Icon", disc.gameObject, icon, Theme.Ink);
            pic.rectTransform!.Stretch(14, 14, 14, 14);
        }
        return selected.gameObject;
    }
}
