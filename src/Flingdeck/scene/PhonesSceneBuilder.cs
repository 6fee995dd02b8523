/*
 * Adds the phone room and the points to a scene that already has its players. Build creates the
 * points system, then the room system that refers to it, then two hidden packs for the group's
 * cards, and wires them to the players and, if there is one, the card table. The badge, group mark
 * and verdict bar go on a canvas at table level and the Phones panel on one of its own. These
 * displays share a pattern: a component on an active holder controls a child that starts switched
 * off. Last, a points line is added to the evening summary if that exists.
 */
using Flingdeck.Core;
using System.Numerics;
using Flingdeck.App;
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Menu;
using Flingdeck.Phones;
using Flingdeck.Players;
using Flingdeck.Table;

namespace Flingdeck.Scene;

/// <summary>
/// Phones at the table and points: the room and points systems (records of their own), the room pack's two halves,
/// the table's room badge (QR code and code), group-card mark and verdict bar (placed by the table's composition),
/// the Phones panel with its menu entry, and the summary's points line. Built after the players, before the table's
/// composition.
/// </summary>
public static class PhonesSceneBuilder
{
    public const string RoomObjectId = "roomsystem";
    public const string PointsObjectId = "pointssystem";
    public const int PanelOrder = PlayersSceneBuilder.PanelOrder;

    /// <summary>
    /// The sizes are public so that the code arranging the table can reserve the same space.
    /// </summary>
    public static readonly Vector2 BadgeSize = new(760, 270);
    public static readonly Vector2 MarkSize = new(660, 70);
    public static readonly Vector2 VerdictSize = new(900, 190);

    private const float CardWidth = 920;
    /// <summary>
    /// Height of a phone or group-card row. The lists step by RowHeight + 6 = 82.
    /// </summary>
    private const float RowHeight = 76;

    public static void Build(World world, GameContext context)
    {
        // Players are required: First throws if no PlayersSystem is in the world. The table is
        // optional, and the systems then get null for it.
        var players = world.FindObjectsOfType<PlayersSystem>(includeInactive: true).First();
        var table = world.FindObjectsOfType<CardInteraction>(includeInactive: true).FirstOrDefault();

        var pointsObject = world.CreateObject("PointsSystem");
        pointsObject.objectId = PointsObjectId;
        var points = pointsObject.AddComponent<PointsSystem>();
        // Taken from the class name, so renaming the class changes the component's id as well.
        points.componentId = nameof(PointsSystem);
        // The setting is a negative one, so points are on unless the config disables them.
        points.pointsOn = !context.config.disablePoints;
        points.players = players;
        points.table = table;
        // After the players' own listener: the turn has passed, the card's player is kept by the points.
        table?.onFling.AddListener(points.OnFling);

        var roomObject = world.CreateObject("RoomSystem");
        roomObject.objectId = RoomObjectId;
        var room = roomObject.AddComponent<RoomSystem>();
        room.componentId = nameof(RoomSystem);
        room.openAtStart = context.config.room;
        room.players = players;
        room.points = points;
        room.table = table;
        // Null when the game has no online context, so the room system has to cope without a room
        // service.
        room.rooms = context.online?.services.rooms;
        var online = context.online;
        // A function and not a value: the address is read at the time of use, so one that becomes
        // known after the scene is built is still picked up. Without an online context it gives
        // null.
        room.phoneBase = () => online?.phoneBase;
        room.groupTruths = GroupPack(world, roomObject, "group_truth", CardType.Truth, Color.FromHex("#1A4585FF"));
        room.groupDares = GroupPack(world, roomObject, "group_dare", CardType.Dare, Color.FromHex("#8E0F33FF"));

        var canvas = UiFactory.Canvas(world, "PhonesTableCanvas", PlayersSceneBuilder.TableOrder);
        BuildBadge(world, canvas, room);
        BuildMark(world, canvas, room);
        BuildVerdict(world, canvas, points);

        // A canvas apart from the table's, because the panel has to sort with the other panels and
        // not with the badge and the verdict bar.
        var panels = UiFactory.Canvas(world, "PhonesCanvas", PanelOrder);
        var panel = BuildPanel(world, panels, room);
        // The menu's list is found by object name. If nothing is called Entries, the panel exists
        // but gets no menu entry, and no warning is logged.
        if (world.FindObjectsOfType<RectTransform>(includeInactive: true).FirstOrDefault(r => r.gameObject.name == "Entries") is { } entries)
            MenuSceneBuilder.MenuEntry(world, entries.gameObject, "PHONES_HEADER", () => panel.Show());
        BuildEveningPoints(world, points, players);
    }

    /// <summary>Half of the room pack: the group's cards of one type are dealt as its cards (never voted on, never sent anywhere).</summary>
    private static CardPack GroupPack(World world, GameObject parent, string key, CardType type, Color color)
    {
        var o = world.CreateObject(key, parent);
        // Named as the shipped packs are, so its record sits beside theirs.
        o.objectId = "pack-" + key;
        // With the prefix the two ids are pack-group_truth and pack-group_dare.
        var pack = o.AddComponent<CardPack>();
        pack.componentId = nameof(CardPack);
        pack.key = key;
        pack.type = type;
        pack.ownPack = true;
        pack.hideInMenu = true;
        pack.disablePersistentOrders = true;
        // Yields null whatever it is asked for, so the pack brings no card list of its own.
        pack.cardSource = _ => null;
        pack.textColor = color;
        pack.art = new Sprite("icon:crown");
        return pack;
    }

    // ------------------------------------------------------------------ table

    private static void BuildBadge(World world, GameObject canvas, RoomSystem room)
    {
        // The RoomBadge component goes on the holder, which stays active; on the badge it would be
        // switched off together with what it is meant to show.
        var holder = UiFactory.Node(world, "RoomBadge", canvas, out var holderRect);
        holderRect.Stretch();
        var badge = UiFactory.Box(world, "Badge", holder, Theme.NightPanel, 36);
        badge.raycastTarget = false;
        badge.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 250), BadgeSize);
        var white = UiFactory.Box(world, "QrBack", badge.gameObject, Color.White, 16);
        // The white square is 236 high in a badge of 270, centred with 17 above and below. It ends
        // at x = 256, and the texts start at 280.
        white.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(236, 236), new Vector2(0, 0.5f));
        // Starts without a sprite; the component holds the reference through which the code is put
        // in. The white square behind it keeps the light margin a QR code needs against the dark
        // badge.
        var qr = UiFactory.Picture(world, "Qr", white.gameObject, "", Color.White);
        qr.rectTransform!.Stretch(4, 4, 4, 4);
        var caption = UiFactory.Text(world, "Caption", badge.gameObject, "", Theme.SmallSize, Theme.Gold, TextAlignment.Left, bold: true);
        caption.rectTransform!.Stretch(280, 30, 24, 150);
        EngagementSceneBuilder.Localize(caption, "PHONES_JOIN_CAPTION");
        var code = UiFactory.Text(world, "Code", badge.gameObject, "", 76, Theme.White, TextAlignment.Left, bold: true);
        code.rectTransform!.Stretch(280, 110, 24, 40);
        // Keeps the room code on one line, since a broken code would be hard to read and type.
        code.wordWrap = false;
        code.richText = false;
        var component = holder.AddComponent<RoomBadge>();
        component.room = room;
        component.badge = badge.gameObject;
        component.qr = qr;
        component.codeText = code;
        badge.gameObject.SetActive(false);
    }

    /// <summary>
    /// Built like the badge and at the same starting position, 250 below the top, so the two
    /// overlap until the table's composition moves them.
    /// </summary>
    private static void BuildMark(World world, GameObject canvas, RoomSystem room)
    {
        var holder = UiFactory.Node(world, "GroupMark", canvas, out var holderRect);
        holderRect.Stretch();
        var mark = UiFactory.Box(world, "Mark", holder, Theme.Paper, 30);
        mark.raycastTarget = false;
        mark.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 250), MarkSize);
        var text = UiFactory.Text(world, "Text", mark.gameObject, "", Theme.SmallSize, Theme.Ink, bold: true);
        text.rectTransform!.Stretch(24, 6, 24, 6);
        text.richText = false;
        var component = holder.AddComponent<GroupMark>();
        component.room = room;
        component.mark = mark.gameObject;
        component.text = text;
        mark.gameObject.SetActive(false);
    }

    /// <summary>
    /// Depends on the points system alone: the two buttons call it directly, and VerdictControl
    /// gets it to decide when the bar shows.
    /// </summary>
    private static void BuildVerdict(World world, GameObject canvas, PointsSystem points)
    {
        var holder = UiFactory.Node(world, "Verdict", canvas, out var holderRect);
        holderRect.Stretch();
        var bar = UiFactory.Node(world, "Bar", holder, out var barRect);
        // Anchored to the bottom edge, so the negative y lifts the bar by 300 units.
        barRect.Place(new Vector2(0.5f, 1), new Vector2(0, -300), VerdictSize);
        var question = UiFactory.Text(world, "Question", bar, "", Theme.SmallSize, Theme.White, bold: true);
        // The bottom inset of 110 leaves the question the top 80 of the bar's 190 units, above the
        // 96-high buttons.
        question.rectTransform!.Stretch(0, 0, 0, 110);
        question.richText = false;
        var done = UiFactory.Button(world, "Done", bar, "", Theme.Rule, Theme.White, points.OnDoneClick, out var doneLabel);
        // Two buttons of 440 at opposite ends of the 900-wide bar leave 20 between them.
        done.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(0, 0), new Vector2(440, 96), new Vector2(0, 1));
        EngagementSceneBuilder.Localize(doneLabel, "VERDICT_DONE");
        var chickened = UiFactory.Button(world, "Chickened", bar, "", Theme.Accent, Theme.White, points.OnChickenedClick, out var chickenedLabel);
        chickened.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(0, 0), new Vector2(440, 96), new Vector2(1, 1));
        EngagementSceneBuilder.Localize(chickenedLabel, "VERDICT_CHICKENED");
        var component = holder.AddComponent<VerdictControl>();
        component.points = points;
        component.bar = bar;
        component.question = question;
        bar.SetActive(false);
    }

    // ------------------------------------------------------------------ panel

    private static PhonesPanel BuildPanel(World world, GameObject canvas, RoomSystem room)
    {
        var holder = UiFactory.Node(world, "PhonesPanel", canvas, out var holderRect);
        holderRect.Stretch();
        var content = UiFactory.Node(world, "PhonesPanelContent", holder, out var contentRect);
        contentRect.Stretch();
        // Created before the sheet, whose close action refers to it. It sits on the holder because
        // content is switched off while the panel is closed.
        var component = holder.AddComponent<PhonesPanel>();
        component.room = room;
        const float height = 1760;

        var card = UiFactory.Sheet(world, content, "PHONES_HEADER", CardWidth, height, () => component.Hide());

        var qrBack = UiFactory.Box(world, "QrBack", card, Color.White, 20);
        qrBack.rectTransform!.Place(new Vector2(0, 0), new Vector2(60, 160), new Vector2(360, 360), Vector2.Zero);
        var qr = UiFactory.Picture(world, "Qr", qrBack.gameObject, "", Color.White);
        qr.rectTransform!.Stretch(6, 6, 6, 6);
        component.qr = qr;
        var code = UiFactory.Text(world, "Code", card, "", 72, Theme.Ink, TextAlignment.Left, bold: true);
        code.rectTransform!.Place(Vector2.Zero, new Vector2(450, 170), new Vector2(420, 100), Vector2.Zero);
        code.wordWrap = false;
        code.richText = false;
        component.codeText = code;
        var address = UiFactory.Text(world, "Address", card, "", 26, Theme.InkSoft, TextAlignment.Left);
        address.rectTransform!.Place(Vector2.Zero, new Vector2(450, 280), new Vector2(420, 90), Vector2.Zero);
        address.richText = false;
        component.address = address;
        var status = UiFactory.Text(world, "Status", card, "", 26, Theme.Ink, TextAlignment.Left);
        status.rectTransform!.Place(Vector2.Zero, new Vector2(450, 380), new Vector2(420, 140), Vector2.Zero);
        status.fontSizeMin = 18;
        component.status = status;

        // Running top edge for the rest of the sheet. The phone rows start at 604 and the group
        // cards' title at 1280.
        float y = 550;
        var phonesTitle = UiFactory.Text(world, "PhonesTitle", card, "", Theme.SmallSize, Theme.InkSoft, TextAlignment.Left, bold: true);
        UiFactory.Band(phonesTitle.rectTransform!, 60, y, 60, 50);
        EngagementSceneBuilder.Localize(phonesTitle, "PHONES_IN_ROOM");
        y += 54;
        var phonesEmpty = UiFactory.Text(world, "PhonesEmpty", card, "", 28, Theme.InkSoft, TextAlignment.Left);
        // Takes the same band as the first phone row, so the two must not be shown together. The
        // text for no group cards further down does the same.
        UiFactory.Band(phonesEmpty.rectTransform!, 60, y, 60, RowHeight);
        EngagementSceneBuilder.Localize(phonesEmpty, "PHONES_NONE");
        component.phonesEmpty = phonesEmpty;
        // Two columns of eight: sixteen phones fit.
        for (int i = 0; i < Wire.RoomWire.MaxPhones; i++)
        {
            int column = i / 8, line = i % 8;
            component.phoneRows.Add(Row(world, card, "Phone" + i, 60 + column * 410, y + line * (RowHeight + 6), 390));
        }
        // Moves past eight full lines however many rows are in use, so the group cards keep their
        // place as phones come and go.
        y += 8 * (RowHeight + 6) + 20;
        var cardsTitle = UiFactory.Text(world, "CardsTitle", card, "", Theme.SmallSize, Theme.InkSoft, TextAlignment.Left, bold: true);
        UiFactory.Band(cardsTitle.rectTransform!, 60, y, 60, 50);
        EngagementSceneBuilder.Localize(cardsTitle, "PHONES_GROUP_CARDS");
        y += 54;
        var cardsEmpty = UiFactory.Text(world, "CardsEmpty", card, "", 28, Theme.InkSoft, TextAlignment.Left);
        UiFactory.Band(cardsEmpty.rectTransform!, 60, y, 60, RowHeight);
        EngagementSceneBuilder.Localize(cardsEmpty, "PHONES_GROUP_NONE");
        component.cardsEmpty = cardsEmpty;
        // Four rows are made, so the panel can show at most four group cards at once.
        for (int i = 0; i < 4; i++) component.cardRows.Add(Row(world, card, "GroupCard" + i, 60, y + i * (RowHeight + 6), CardWidth - 120));

        var open = UiFactory.Button(world, "Open", card, "", Theme.Accent, Theme.White, component.OnOpenClick, out var openLabel);
        open.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(560, 110));
        EngagementSceneBuilder.Localize(openLabel, "PHONES_OPEN");
        component.openButton = open;
        // Lies in exactly the same place as the Open button, so the panel has to show one and hide
        // the other, depending on whether the room is open.
        var close = UiFactory.Button(world, "CloseRoom", card, "", Theme.Ink, Theme.White, component.OnCloseClick, out var closeLabel);
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(560, 110));
        EngagementSceneBuilder.Localize(closeLabel, "PHONES_CLOSE");
        component.closeButton = close;

        component.panel = content;
        component.transition = UiFactory.FadeTransition(holder, content);
        content.SetActive(false);
        return component;
    }

    /// <summary>
    /// Makes a hidden row for the panel to fill and show; phones and group cards use the same kind.
    /// The caller must keep the returned view, as it holds the references to the row's parts.
    /// </summary>
    private static PhoneRowView Row(World world, GameObject card, string name, float left, float top, float width)
    {
        var root = UiFactory.Box(world, name, card, Theme.PaperShade, 22);
        root.rectTransform!.Place(Vector2.Zero, new Vector2(left, top), new Vector2(width, RowHeight), Vector2.Zero);
        var text = UiFactory.Text(world, "Text", root.gameObject, "", 28, Theme.Ink, TextAlignment.Left, bold: true);
        // The right inset of 84 keeps long texts off the remove button, which takes 64 units plus
        // its margin of 8.
        text.rectTransform!.Stretch(20, 4, 84, 4);
        text.richText = false;
        text.fontSizeMin = 18;
        // Made without an action: what a row stands for changes, so the panel has to attach the
        // handler through the returned view.
        var remove = UiFactory.IconButton(world, "Remove", root.gameObject, "ui:close", Theme.Paper, Theme.Ink, null);
        remove.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(64, 64), new Vector2(1, 0.5f));
        root.gameObject.SetActive(false);
        return new PhoneRowView { root = root.gameObject, text = text, remove = remove };
    }

    /// <summary>
    /// Adds the points to the evening summary built elsewhere. If the summary or its card isn't
    /// found, it returns quietly, and the new evening button is then not connected to the points
    /// either.
    /// </summary>
    private static void BuildEveningPoints(World world, PointsSystem points, PlayersSystem players)
    {
        var evening = world.FindObjectsOfType<EveningPanel>(includeInactive: true).FirstOrDefault();
        // The name Card alone is not enough, as other panels use it too, so the parent's name is
        // checked as well. Renaming either object makes the points line disappear without an
        // error.
        var card = evening == null ? null : world.FindObjectsOfType<RectTransform>(includeInactive: true)
            .FirstOrDefault(r => r.gameObject.name == "Card" && r.gameObject.parent?.name == "EveningPanelContent");
        if (evening == null || card == null) return;
        var text = UiFactory.Text(world, "Points", card.gameObject, "", 30, Theme.Ink, bold: true);
        // A fixed band from 1394 to 1480 on the summary's card; moving that card's other contents
        // can make them overlap with it.
        UiFactory.Band(text.rectTransform!, 60, 1394, 60, 86);
        text.richText = false;
        text.fontSizeMin = 18;
        // On the card, which shows with the summary: the line itself hides without points.
        var line = card.gameObject.AddComponent<EveningPoints>();
        line.points = points;
        line.players = players;
        line.text = text;
        // Adds to whatever the button already does, so that starting a new evening also reaches
        // the points system.
        if (world.FindObjectsOfType<Button>(includeInactive: true).FirstOrDefault(b => b.gameObject.name == "NewEvening") is { } newEvening)
            newEvening.onClick.AddListener(points.NewEvening);
    }
}
