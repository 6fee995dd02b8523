/*
 * Creates the object that carries PlayersSystem and hangs two canvases of player UI on it: a low
 * one for the turn banner, skip button and offer, and a high one for the two panels. Each part is
 * built hidden, with its component on a holder that stays active and its visuals in a child that
 * is switched off. All parts get the same PlayersSystem, so it is created first.
 * SceneBuilder.Connect later supplies the links to the card and the menu. TableCompositionBuilder
 * then finds the table widgets by object name and gives each a slot, so it must run after this
 * builder.
 */
using Flingdeck.Core;
using System.Numerics;
using Flingdeck.App;
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Engagement;
using Flingdeck.Engine.Ui;
using Flingdeck.Menu;
using Flingdeck.Players;
using Flingdeck.Table;

namespace Flingdeck.Scene;

/// <summary>
/// The players at the table: their system (its own saved record), the turn banner above the card, the skip
/// button under it, the first-run offer, the players panel and the evening's summary (both above the menu,
/// which opens them from its entry row), and their keys. Built after the table and the menu.
/// </summary>
public static class PlayersSceneBuilder
{
    /// <summary>
    /// A fixed id, independent of the object's display name "PlayersSystem".
    /// </summary>
    public const string PlayersObjectId = "playerssystem";
    /// <summary>
    /// One step above the table's own canvas, so these widgets draw over it while staying below the
    /// panels.
    /// </summary>
    public const int TableOrder = TableSceneBuilder.TableCanvasOrder + 1;
    /// <summary>
    /// Taken from PlayersKeys because SceneBuilder registers both panels for Escape under that same
    /// layer; a separate number here could let drawing order and closing order drift apart.
    /// </summary>
    public const int PanelOrder = PlayersKeys.PanelLayer;

    /// <summary>
    /// Both panels use this width, and the add button's left edge is worked out from it.
    /// </summary>
    private const float CardWidth = 920;
    private const float RowHeight = 108;
    private const float RowSpacing = 14;
    private static readonly Color FieldColor = Color.White;
    private static readonly Color Placeholder = Theme.InkSoft.WithAlpha(0.6f);
    private static readonly Color ErrorColor = Theme.AccentDark;

    /// <summary>
    /// Only the command-line players are read from the context; everything else comes from the
    /// theme and constants. The keys component goes on last because it needs both finished panels.
    /// </summary>
    public static void Build(World world, GameContext context)
    {
        var obj = world.CreateObject("PlayersSystem");
        obj.objectId = PlayersObjectId;
        var system = obj.AddComponent<PlayersSystem>();
        // The id follows the class name through nameof, so renaming PlayersSystem changes it too.
        system.componentId = nameof(PlayersSystem);
        system.commandLinePlayers = context.config.players;

        var canvas = UiFactory.Canvas(world, "PlayersTableCanvas", TableOrder);
        BuildBanner(world, canvas, system);
        BuildSkip(world, canvas, system);
        BuildOffer(world, canvas, system);

        var panels = UiFactory.Canvas(world, "PlayersCanvas", PanelOrder);
        var playersPanel = BuildPlayersPanel(world, panels, system);
        var eveningPanel = BuildEveningPanel(world, panels, system);
        var keys = obj.AddComponent<PlayersKeys>();
        keys.playersPanel = playersPanel;
        keys.eveningPanel = eveningPanel;
    }

    // ------------------------------------------------------------------ table

    /// <summary>Above the card, under the menu button's row: a caption and the player's name, large.</summary>
    private static void BuildBanner(World world, GameObject canvas, PlayersSystem system)
    {
        // The names "TurnBanner" and "Banner" are a contract: the table composition looks up
        // "TurnBanner/Banner" and throws if it is missing. The same holds for "Skip/SkipButton"
        // and "PlayersOffer/Note" below.
        var holder = UiFactory.Node(world, "TurnBanner", canvas, out var holderRect);
        holderRect.Stretch();
        var banner = UiFactory.Box(world, "Banner", holder, Theme.NightPanel, 44);
        // The banner is display only, so it must not catch pointer input meant for what lies under
        // it.
        banner.raycastTarget = false;
        // The size 660 x 170 is repeated in the banner's slot in TableCompositionBuilder; change
        // both together.
        banner.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(660, 170));
        var caption = UiFactory.Text(world, "Caption", banner.gameObject, "", Theme.SmallSize, Theme.Gold, bold: true);
        // Insets run left, top, right, bottom. In the 170-high banner the caption gets 170 - 14 -
        // 116 = 40 units and the name below it 170 - 52 - 12 = 106.
        caption.rectTransform!.Stretch(30, 14, 30, 116);
        var name = UiFactory.Text(world, "Name", banner.gameObject, "", 84, Theme.White, bold: true);
        name.rectTransform!.Stretch(30, 52, 30, 12);
        // A name stays on one line; the minimum size set below lets a long one shrink from 84, but
        // not under 40.
        name.wordWrap = false;
        // Names are typed by players, so markup characters in them must show as plain text instead
        // of being read as formatting.
        name.richText = false;
        name.fontSizeMin = 40;
        var turn = holder.AddComponent<TurnBanner>();
        turn.players = system;
        turn.banner = banner.gameObject;
        turn.caption = caption;
        turn.playerName = name;
        turn.promptColor = Theme.Gold;
        turn.ruleColor = Theme.Rule;
        turn.forfeitColor = Theme.Accent;
        // Only the inner box is switched off. The holder with TurnBanner on it stays active, so
        // the component can bring the box back.
        banner.gameObject.SetActive(false);
    }

    /// <summary>A pill under the vote area, above the fling hint.</summary>
    private static void BuildSkip(World world, GameObject canvas, PlayersSystem system)
    {
        var holder = UiFactory.Node(world, "Skip", canvas, out var holderRect);
        holderRect.Stretch();
        // Added before the button, because the button's click handler is a method of this
        // component.
        var control = holder.AddComponent<SkipControl>();
        var button = UiFactory.Button(world, "SkipButton", holder, "", Theme.NightPanel, Theme.White, control.OnSkipClick, out var label);
        // The table composition's slot for this button repeats the size 400 x 92.
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -168), new Vector2(400, 92));
        // The wide left inset of 84 keeps the text clear of the icon at the button's left end.
        label.rectTransform!.Stretch(84, 6, 24, 6);
        label.fontSize = Theme.SmallSize + 4;
        EngagementSceneBuilder.Localize(label, "SKIP");
        var icon = UiFactory.Picture(world, "Icon", button.gameObject, "ui:skip", Theme.Gold);
        icon.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(44, 44));
        control.players = system;
        control.button = button.gameObject;
        button.gameObject.SetActive(false);
    }

    private static void BuildOffer(World world, GameObject canvas, PlayersSystem system)
    {
        var holder = UiFactory.Node(world, "PlayersOffer", canvas, out var holderRect);
        holderRect.Stretch();
        // Exists before its buttons, which take Dismiss and OnAddPlayersClick as their handlers.
        var offer = holder.AddComponent<PlayersOffer>();
        // Between the menu button's row and the timer's place, so neither the card nor a button is covered.
        var note = UiFactory.Box(world, "Note", holder, Theme.Paper, 30);
        // The size 700 x 140 is repeated in the offer's slot in TableCompositionBuilder.
        note.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 248), new Vector2(700, 140));
        var text = UiFactory.Text(world, "Text", note.gameObject, "", 28, Theme.Ink, bold: true);
        // The bottom inset of 66 reserves the button row: buttons 54 high, sitting 10 above the
        // note's edge, leave 2 units of gap under the text.
        text.rectTransform!.Stretch(24, 8, 24, 66);
        text.fontSizeMin = 18;
        EngagementSceneBuilder.Localize(text, "PLAYERS_OFFER");
        var later = UiFactory.Button(world, "Later", note.gameObject, "", Theme.PaperShade, Theme.Ink, offer.Dismiss, out var laterLabel);
        later.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(24, -10), new Vector2(300, 54), new Vector2(0, 1));
        laterLabel.fontSize = 28;
        laterLabel.rectTransform!.Stretch(12, 4, 12, 4);
        EngagementSceneBuilder.Localize(laterLabel, "PLAYERS_OFFER_LATER");
        var add = UiFactory.Button(world, "Add", note.gameObject, "", Theme.Accent, Theme.White, offer.OnAddPlayersClick, out var addLabel);
        // Anchored and pivoted at the bottom right, it spans 356 to 676 of the note's 700 units.
        // "Later" spans 24 to 324, so 32 units separate them; a wider button eats into that gap.
        add.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-24, -10), new Vector2(320, 54), new Vector2(1, 1));
        addLabel.fontSize = 28;
        addLabel.rectTransform!.Stretch(12, 4, 12, 4);
        EngagementSceneBuilder.Localize(addLabel, "PLAYERS_OFFER_ADD");
        offer.players = system;
        offer.note = note.gameObject;
        note.gameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ panels

    private static PlayersPanel BuildPlayersPanel(World world, GameObject canvas, PlayersSystem system)
    {
        var holder = UiFactory.Node(world, "PlayersPanel", canvas, out var holderRect);
        holderRect.Stretch();
        var panel = UiFactory.Node(world, "PlayersPanelContent", holder, out var panelRect);
        panelRect.Stretch();
        // Sits on the holder, not on the content that gets hidden, so the panel component remains
        // on an active object while closed.
        var component = holder.AddComponent<PlayersPanel>();
        component.players = system;
        const float height = 1680;
        // The close handler looks the panel up at the moment of the click, and assumes it is
        // registered by then.
        var card = UiFactory.Sheet(world, panel, "PLAYERS_HEADER", CardWidth, height, () => world.Registered<PlayersPanel>()!.Hide());

        var count = UiFactory.Text(world, "Count", card, "", Theme.SmallSize, Theme.InkSoft);
        UiFactory.Band(count.rectTransform!, 60, 146, 60, 50);
        component.countLabel = count;

        // The names scroll inside a frame: seven rows show at once, sixteen fit.
        var frame = UiFactory.Box(world, "Names", card, Color.Clear);
        // The height is 7 * (108 + 14) = 854. Seven rows need 840 with the gaps between them, so
        // the eighth starts exactly at the frame's lower edge and no sliver of it shows.
        UiFactory.Band(frame.rectTransform!, 50, 210, 50, 7 * (RowHeight + RowSpacing));
        frame.gameObject.AddComponent<RectMask>();
        var list = UiFactory.Node(world, "NamesList", frame.gameObject, out var listRect);
        // Pinned to the frame's top edge at full width with its pivot there too, so a longer list
        // extends downwards and scrolls from the first name.
        listRect.anchorMin = Vector2.Zero;
        listRect.anchorMax = new Vector2(1, 0);
        listRect.pivot = Vector2.Zero;
        var layout = list.AddComponent<VerticalLayout>();
        layout.spacing = RowSpacing;
        var scroll = frame.gameObject.AddComponent<ScrollView>();
        scroll.content = listRect;
        scroll.vertical = true;
        scroll.horizontal = false;
        component.namesScroll = scroll;
        // Every row the roster can need is made now and starts hidden; a row's place in this list
        // equals its tab index.
        for (int i = 0; i < PlayerNames.MaxPlayers; i++) component.rows.Add(Row(world, list, i));

        // Running top edge for all that follows, here 210 + 854 + 16 = 1080. Later parts add to
        // it, so a change in row size moves them all down the fixed-height card.
        float y = 210 + 7 * (RowHeight + RowSpacing) + 16;
        var add = TextField.Build(card, "AddName", Theme.BodySize, FieldColor, Theme.Ink, Placeholder);
        add.maxLength = PlayerNames.MaxNameLength;
        // Far above the row indices, which start at 0, so Tab reaches this field after the last
        // name. It must stay above PlayerNames.MaxPlayers - 1.
        add.tabIndex = 100;
        add.background!.cornerRadius = 26;
        var addRect = add.GetComponent<RectTransform>()!;
        UiFactory.Band(addRect, 50, y, 300, RowHeight);
        Localize(add, "PLAYERS_ADD_PLACEHOLDER");
        component.addField = add;
        // No click handler is passed here; the button is handed to the panel component instead.
        var addButton = UiFactory.Button(world, "AddButton", card, "", Theme.Accent, Theme.White, null, out var addLabel);
        // Starts at 920 - 280 = 640 and ends 50 from the card's right edge, so it is 230 wide. The
        // field beside it ends at 920 - 300 = 620, which leaves a gap of 20.
        UiFactory.Band(addButton.GetComponent<RectTransform>()!, CardWidth - 280, y, 50, RowHeight);
        EngagementSceneBuilder.Localize(addLabel, "PLAYERS_ADD");
        component.addButton = addButton;

        y += RowHeight + 10;
        var message = UiFactory.Text(world, "Message", card, "", Theme.SmallSize, ErrorColor, bold: true);
        // The line keeps its own band even without a message, so the switch below does not move
        // when one appears.
        UiFactory.Band(message.rectTransform!, 60, y, 60, 56);
        component.message = message;

        y += 70;
        component.forfeitOn = Switch(world, card, "Forfeit", "FORFEIT_ON_SKIP", y, component.ToggleForfeit);

        y += 120;
        // The keyboard help keeps a size that reads on a small window; three lines fit its band in every language.
        var hint = UiFactory.Text(world, "Hint", card, "", Theme.SmallSize * 0.9f, Theme.InkSoft);
        // With the current sizes y is 1388 here, so the hint ends at 1512 of the card's 1680
        // units, above the Done button.
        UiFactory.Band(hint.rectTransform!, 60, y, 60, 124);
        hint.fontSizeMin = 28;
        EngagementSceneBuilder.Localize(hint, PlayersPanel.PLAYERS_HINT);

        var done = UiFactory.Button(world, "Done", card, "", Theme.Ink, Theme.White, () => world.Registered<PlayersPanel>()!.Hide(), out var doneLabel);
        done.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(520, 116));
        EngagementSceneBuilder.Localize(doneLabel, "DONE");

        component.panel = panel;
        component.transition = UiFactory.FadeTransition(holder, panel);
        panel.SetActive(false);
        return component;
    }

    private static PlayerRowView Row(World world, GameObject list, int index)
    {
        var root = UiFactory.Node(world, "Player" + index, list, out var rect);
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = new Vector2(1, 0);
        // With both anchors on the top edge, this offset is what gives the row its height; the
        // width follows the list.
        rect.offsetMax = new Vector2(0, RowHeight);
        var field = TextField.Build(root, "Name", Theme.BodySize, FieldColor, Theme.Ink, Placeholder);
        field.maxLength = PlayerNames.MaxNameLength;
        field.tabIndex = index;
        field.background!.cornerRadius = 26;
        // Leaves 3 * 112 = 336 units at the right for the three icon buttons; a fourth button
        // needs another 112 here.
        field.GetComponent<RectTransform>()!.Stretch(0, 0, 3 * 112, 0);
        var row = new PlayerRowView { root = root, field = field };
        // Places count from the right end, so 2, 1, 0 reads up, down, remove from left to right.
        row.up = Icon(world, root, "Up", "ui:up", 2);
        row.down = Icon(world, root, "Down", "ui:down", 1);
        row.remove = Icon(world, root, "Remove", "ui:close", 0);
        root.SetActive(false);
        return row;
    }

    /// <summary>A round button at the row's right end, <paramref name="fromRight"/> places in.</summary>
    private static Button Icon(World world, GameObject root, string name, string icon, int fromRight)
    {
        var b = UiFactory.IconButton(world, name, root, icon, Theme.PaperShade, Theme.Ink, null);
        // Each place is 112 wide: a 96 button and a 16 gap. Place 2 has its right edge 224 in and
        // its left edge 320 in, 16 short of the name field's end at 336.
        b.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-fromRight * 112, 0), new Vector2(96, 96), new Vector2(1, 0.5f));
        b.gameObject.AddComponent<CanvasGroup>();
        return b;
    }

    private static EveningPanel BuildEveningPanel(World world, GameObject canvas, PlayersSystem system)
    {
        var holder = UiFactory.Node(world, "EveningPanel", canvas, out var holderRect);
        holderRect.Stretch();
        var panel = UiFactory.Node(world, "EveningPanelContent", holder, out var panelRect);
        panelRect.Stretch();
        var component = holder.AddComponent<EveningPanel>();
        component.players = system;
        const float height = 1640;
        var card = UiFactory.Sheet(world, panel, "EVENING_HEADER", CardWidth, height, () => world.Registered<EveningPanel>()!.Hide());

        var time = UiFactory.Text(world, "Time", card, "", Theme.BodySize, Theme.Ink, TextAlignment.Left, bold: true);
        UiFactory.Band(time.rectTransform!, 70, 170, 70, 60);
        component.timeText = time;
        var cards = UiFactory.Text(world, "Cards", card, "", Theme.BodySize, Theme.Ink, TextAlignment.Left, bold: true);
        UiFactory.Band(cards.rectTransform!, 70, 236, 70, 60);
        component.cardsText = cards;

        // The chart below receives this same array, so legend and bars share their colours. The
        // order must match the keys here and the order of the chart's series: truths, dares,
        // skips.
        Color[] colours = [Theme.Truth, Theme.Dare, Theme.InkSoft];
        string[] keys = ["EVENING_TRUTHS", "EVENING_DARES", "EVENING_SKIPS"];
        for (int i = 0; i < 3; i++)
        {
            // Columns start at 70, 335 and 600. The last label begins at 658 and is 200 wide,
            // ending at 858, inside the card's 920; a fourth column would not fit.
            float x = 70 + i * 265;
            var swatch = UiFactory.Box(world, "Swatch" + i, card, colours[i], 10);
            swatch.rectTransform!.Place(Vector2.Zero, new Vector2(x, 330), new Vector2(44, 44), Vector2.Zero);
            var label = UiFactory.Text(world, "Legend" + i, card, "", Theme.SmallSize, Theme.InkSoft, TextAlignment.Left, bold: true);
            label.rectTransform!.Place(Vector2.Zero, new Vector2(x + 58, 322), new Vector2(200, 60), Vector2.Zero);
            EngagementSceneBuilder.Localize(label, keys[i]);
        }

        var backdrop = UiFactory.Box(world, "ChartBackdrop", card, Theme.PaperShade, 32);
        // Spans 410 to 1390 of the 1640-high card, leaving the rest for the button at the bottom.
        UiFactory.Band(backdrop.rectTransform!, 40, 410, 40, 980);
        backdrop.raycastTarget = false;
        var chartObj = UiFactory.Node(world, "Chart", backdrop.gameObject, out var chartRect);
        chartRect.Stretch(20, 28, 20, 20);
        var chart = chartObj.AddComponent<BarChart>();
        chart.seriesColors = colours;
        chart.labelColor = Theme.Ink;
        chart.valueColor = Theme.InkSoft;
        chart.trackColor = Theme.Ink.WithAlpha(0.06f);
        chart.labelWidth = 260;
        chart.fontSize = 36;
        chart.maxRowHeight = 180;
        component.chart = chart;

        var newEvening = UiFactory.Button(world, "NewEvening", card, "", Theme.Accent, Theme.White, component.OnNewEveningClick, out var newLabel);
        newEvening.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(560, 116));
        EngagementSceneBuilder.Localize(newLabel, "EVENING_NEW");

        component.panel = panel;
        component.transition = UiFactory.FadeTransition(holder, panel);
        panel.SetActive(false);
        return component;
    }

    // ------------------------------------------------------------------ parts

    /// <summary>A labelled switch; returns its "on" look.</summary>
    private static GameObject Switch(World world, GameObject card, string name, string key, float top, Action toggle)
    {
        // The label stops 300 from the right edge; the track takes the 180 units that end 70 from
        // that edge, so 50 stay free between them.
        var label = UiFactory.Text(world, name + "Label", card, "", Theme.BodySize, Theme.Ink, TextAlignment.Left);
        UiFactory.Band(label.rectTransform!, 70, top, 300, 110);
        EngagementSceneBuilder.Localize(label, key);
        var on = UiFactory.SwitchTrack(world, name, card, toggle, out var track);
        // Pivoted at its vertical middle and placed at top + 55, half the label's 110, so the
        // switch and its text share a centre line.
        track.Place(new Vector2(1, 0), new Vector2(-70, top + 55), new Vector2(180, 96), new Vector2(1, 0.5f));
        return on;
    }

    /// <summary>A field's placeholder follows the language.</summary>
    private static void Localize(TextField field, string key)
    {
        var l = field.gameObject.AddComponent<LocalizedPlaceholder>();
        l.field = field;
        l.key = key;
    }
}
