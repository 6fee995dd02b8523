using System.Numerics;
using Flingdeck.App;
using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engagement;
using Flingdeck.Engine;
using Flingdeck.Engine.Animation;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.Menu;
using Flingdeck.Missions;
using Flingdeck.Players;
using Flingdeck.Presentation;
using Flingdeck.Table;
using Flingdeck.Voting;

namespace Flingdeck.Scene;

/// <summary>
/// The main menu and what belongs to it: the menu button on the table, the blur over the table, the menu
/// (summary, Truth and Dare pack columns that scroll together, rule packs, the weekly missions container,
/// Play), the settings panel (switches, language buttons, links), the menu's keys, and the log console.
/// The menu is closed at launch, so the first card is on the table at once; the tutorial then points to it.
/// Layout is in reference units inside a centred 1080×1920 column; backgrounds stretch to the screen.
/// </summary>
public static class MenuSceneBuilder
{
    public const int MenuButtonSortingOrder = 20;
    public const int MenuSortingOrder = MenuKeys.MenuLayer;
    public const int ConsoleSortingOrder = 100;
    public const string MenuObjectId = "menupanel";

    private const float Side = 40;
    /// <summary>The menu column's width in the widest windows (reference units); 1080 in portrait.</summary>
    private const float WidestColumn = 1800;
    private const float ColumnGap = 24;
    private const float PackTileHeight = 236;
    private const float RuleTileHeight = 130;
    private const float HeadingHeight = 64;
    private const float LineHeight = 50;
    /// <summary>The strip under each scrolling list that holds its "more below" arrow.</summary>
    private const float MoreRoom = 52;
    /// <summary>Height of a row of extra menu entries (see <see cref="MenuEntry"/>); the row shows only with one.</summary>
    private const float EntryHeight = 110;
    private static readonly Color LineColor = Color.FromHex("#FFFFFFE6");

    public static void Build(World world, GameContext context)
    {
        var config = context.config;
        var menuCanvas = UiFactory.Canvas(world, "MenuCanvas", MenuSortingOrder);
        var blur = BuildBlur(world, menuCanvas);

        var holder = UiFactory.Node(world, "MenuPanel", menuCanvas, out var holderRect);
        holder.objectId = MenuObjectId;
        holderRect.Stretch();
        // The panel's content is its first child, shown exactly while the panel is.
        var content = UiFactory.Node(world, "MenuContent", holder, out var contentRect);
        contentRect.Stretch();
        var menu = holder.AddComponent<MenuPanel>();
        menu.blurTransition = blur;
        menu.menuTransition = UiFactory.FadeTransition(holder, content, slideY: 60);
        menu.contactEmail = config.contactEmail;
        menu.privacyPolicyURL = config.privacyPolicyURL;
        menu.termsOfUseURL = config.termsOfUseURL;

        var sheet = UiFactory.Box(world, "Sheet", content, Theme.Night);
        sheet.rectTransform!.Stretch();
        var column = UiFactory.Node(world, "Column", content, out var columnRect);
        columnRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CanvasScaler.ReferenceWidth, CanvasScaler.ReferenceHeight));
        // A landscape window widens the column, so pack tiles, rule rows and missions use the width.
        var widen = column.AddComponent<WideColumn>();
        widen.column = columnRect;
        widen.widestWidth = WidestColumn;
        // The menu's sections from the top down; the pack columns take the height the others leave.
        var body = UiFactory.Node(world, "Body", column, out var bodyRect);
        bodyRect.Stretch();
        // The margins leave the pack columns room for exactly two rows of tiles.
        UiFactory.Stack(body, Theme.SectionGap, top: 35, sides: Side, bottom: 31);

        BuildTitle(world, body, menu);
        BuildSummary(world, body, menu);
        BuildPackColumns(world, body, menu);
        BuildRules(world, body, menu);
        BuildMissionsContainer(world, body);
        BuildEntries(world, body);
        BuildPlay(world, body, menu);
        BuildSettings(world, column, menu);

        var keys = holder.AddComponent<MenuKeys>();
        keys.menu = menu;

        BuildMenuButton(world, menu);
        content.SetActive(false);
        BuildConsole(world, config);
    }

    // ------------------------------------------------------------------ blur

    /// <summary>
    /// A full-screen scrim over the table that fades in while the menu opens ("out": the table goes) and fades
    /// away while play resumes ("in": the table comes back). It sits on an object that never goes inactive.
    /// </summary>
    private static AnimationTransition BuildBlur(World world, GameObject canvas)
    {
        var scrim = UiFactory.Box(world, "Blur", canvas, Theme.Scrim);
        scrim.rectTransform!.Stretch();
        scrim.raycastTarget = false;
        scrim.animatedAlpha = 0;
        const float length = Theme.PanelTransition;
        return UiFactory.Transition(scrim.gameObject,
            new AnimationClip("blur-in", length, new AnimationTrack(TrackTarget.Alpha, UiFactory.Ease(0, length, 1, 0))),
            new AnimationClip("blur-out", length, new AnimationTrack(TrackTarget.Alpha, UiFactory.Ease(0, length, 0, 1))));
    }

    // ------------------------------------------------------------------ menu body

    /// <summary>The brand name in the middle, the settings button at the right.</summary>
    private static void BuildTitle(World world, GameObject body, MenuPanel menu)
    {
        var row = UiFactory.Slot(world, "TitleRow", body, 140);
        // The brand name is not translated, so its colour ramp, applied once, stays.
        var logo = UiFactory.Text(world, "Logo", row, "Flingdeck", 112, Theme.White, bold: true);
        logo.rectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 140));
        logo.autoSize = false;
        logo.cornerColors = [Theme.Gold, Theme.Accent, Theme.Gold, Theme.Accent];
        logo.gameObject.AddComponent<TextGradient>();

        var open = UiFactory.IconButton(world, "SettingsButton", row, "ui:gear", Theme.NightPanel, Theme.White, menu.ShowSettings);
        open.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-100 + Side, 0), new Vector2(120, 120));
    }

    private static void BuildSummary(World world, GameObject body, MenuPanel menu)
    {
        var lines = UiFactory.Slot(world, "Summary", body, 3 * LineHeight);
        UiFactory.Stack(lines, 0);
        var packsLine = Line(world, lines, "SelectedPacks");
        var rulePacksLine = Line(world, lines, "SelectedRulePacks");
        menu.selectedPacksText.Add(new SelectedPackText
        {
            types = [CardType.Truth, CardType.Dare],
            text = packsLine,
            translationKey = StringKeys.SELECTED_PACKS_TEXT,
            numberColor = Theme.Gold,
        });
        menu.selectedPacksText.Add(new SelectedPackText
        {
            types = [CardType.Utility],
            text = rulePacksLine,
            translationKey = StringKeys.SELECTED_RULE_PACKS_TEXT,
            numberColor = Theme.Rule,
        });
        // Disabled (not drawn) while no rule pack is on; it keeps its place.
        menu.selectedRulesText = Line(world, lines, "SelectedRules");
        menu.ruleColor = Theme.Rule;
    }

    private static Label Line(World world, GameObject lines, string name)
    {
        var l = UiFactory.Text(world, name, lines, "", 36, LineColor);
        UiFactory.SetHeight(l.rectTransform!, LineHeight);
        return l;
    }

    /// <summary>A heading over the section's content, which takes the height the heading leaves.</summary>
    private static GameObject Section(World world, GameObject body, string name, float contentHeight, out Label heading)
    {
        var section = UiFactory.Slot(world, name + "Section", body, HeadingHeight + Theme.HeadingGap + contentHeight);
        UiFactory.Stack(section, Theme.HeadingGap);
        heading = Heading(world, section, name + "Header");
        return section;
    }

    /// <summary>Truth packs on the left, Dare packs on the right; the two columns scroll together row by row.</summary>
    private static void BuildPackColumns(World world, GameObject body, MenuPanel menu)
    {
        var section = Section(world, body, "Packs", LineHeight + Theme.HeadingGap + 640, out var header);
        UiFactory.Flexible(section, height: 1);
        menu.packsHeader = header;
        var heads = UiFactory.Slot(world, "Heads", section, LineHeight);
        UiFactory.Row(heads, ColumnGap);
        ColumnHead(world, heads, "TruthHead", "TRUTH_SIDE", Theme.Truth);
        ColumnHead(world, heads, "DareHead", "DARE_SIDE", Theme.Dare);

        var frame = UiFactory.Flexible(UiFactory.Slot(world, "PacksFrame", section, 640), height: 1);
        // The menu sets the columns' top and bottom inside the frame from its offsets (none: the whole frame).
        var columns = UiFactory.Node(world, "PackColumns", frame, out var columnsRect);
        columnsRect.Stretch();
        UiFactory.Row(columns, ColumnGap);
        menu.packsListOffset = new RectTransformOffset { top = 0, bottom = MoreRoom };

        var truthView = ScrollList(world, columns, frame, "TruthPacks", out var truthList);
        var dareView = ScrollList(world, columns, frame, "DarePacks", out var dareList);
        UiFactory.Flexible(truthView, width: 1);
        UiFactory.Flexible(dareView, width: 1);
        Pair(truthView, dareView);

        menu.packSectionCardType = CardType.Truth;
        menu.packParent = truthList;
        menu.packTemplate = PackTile(world, truthList, "TruthPackTemplate", Theme.Truth);
        menu.extraPackSections.Add(new PackSection
        {
            cardType = CardType.Dare,
            parent = dareList,
            template = PackTile(world, dareList, "DarePackTemplate", Theme.Dare),
        });
    }

    private static void ColumnHead(World world, GameObject heads, string name, string key, Color color)
    {
        var cell = UiFactory.Flexible(UiFactory.Node(world, name + "Cell", heads, out _), width: 1);
        var head = UiFactory.Text(world, name, cell, "", Theme.SmallSize, color, TextAlignment.Left, bold: true);
        head.rectTransform!.Stretch(10, 0, 0, 0);
        EngagementSceneBuilder.Localize(head, key);
    }

    private static void BuildRules(World world, GameObject body, MenuPanel menu)
    {
        // One rule row shows at a time (the list scrolls, its arrow says there is more), so the pack columns
        // above keep room for two rows of tiles.
        var section = Section(world, body, "Rules", RuleTileHeight + MoreRoom, out var header);
        menu.rulesHeader = header;
        var frame = UiFactory.Flexible(UiFactory.Slot(world, "RulesFrame", section, RuleTileHeight + MoreRoom), height: 1);
        var area = UiFactory.Node(world, "RulesArea", frame, out var areaRect);
        areaRect.Stretch();
        menu.rulesListOffset = new RectTransformOffset { top = 0, bottom = MoreRoom };
        ScrollList(world, area, frame, "RulePacks", out var ruleList);
        menu.ruleSectionCardType = CardType.Utility;
        menu.ruleParent = ruleList;
        menu.rulePackTemplate = RuleTile(world, ruleList);
    }

    /// <summary>The weekly missions' heading and their (empty) scrolling list, which the missions fill.</summary>
    private static void BuildMissionsContainer(World world, GameObject body)
    {
        var section = Section(world, body, "Missions", 172 + MoreRoom, out var heading);
        EngagementSceneBuilder.Localize(heading, "MISSIONS_HEADER");
        var frame = UiFactory.Flexible(UiFactory.Slot(world, "MissionsFrame", section, 172 + MoreRoom), height: 1);
        ScrollList(world, frame, frame, "Missions", out var list, spacing: 16);
        list.name = MissionsSceneBuilder.ListContainerName;
    }

    /// <summary>
    /// A row of further menu entries above Play, sharing its width; one <see cref="MenuEntry"/> call each. The row
    /// shows only once it has an entry, and the pack columns above give up the height it takes.
    /// </summary>
    private static void BuildEntries(World world, GameObject body)
    {
        var row = UiFactory.Slot(world, "Entries", body, EntryHeight);
        UiFactory.Row(row, Theme.ButtonGap);
        // Entries are added here, one line each, for example: MenuEntry(world, row, "PLAYERS", menu.OpenPlayers);
        MenuEntry(world, row, "PLAYERS_HEADER", () => world.Registered<PlayersPanel>()!.Show());
        MenuEntry(world, row, "EVENING_HEADER", () => world.Registered<EveningPanel>()!.Show());
        row.SetActive(row.Children.Count > 0);
    }

    /// <summary>One entry of the menu's entry row: a button with a localised caption.</summary>
    public static Button MenuEntry(World world, GameObject row, string key, Action onClick)
    {
        var button = UiFactory.Button(world, key, row, "", Theme.NightPanel, Theme.White, onClick, out var label);
        label.fontSize = Theme.SmallSize + 4;
        EngagementSceneBuilder.Localize(label, key);
        UiFactory.Flexible(button.gameObject, width: 1);
        row.SetActive(true);
        return button;
    }

    private static void BuildPlay(World world, GameObject body, MenuPanel menu)
    {
        var area = UiFactory.Slot(world, "PlayArea", body, 42 + 2 + 120);
        UiFactory.Stack(area, 2);
        // The hint comes and goes with the packs chosen; its cell keeps Play in place.
        var hintCell = UiFactory.Slot(world, "PlayHintCell", area, 42);
        var hint = UiFactory.Text(world, "PlayHint", hintCell, "", 30, Theme.Gold);
        var hintText = EngagementSceneBuilder.Localize(hint, "PLAY_NEEDS_PACKS");

        var playRow = UiFactory.Slot(world, "PlayRow", area, 120);
        var play = UiFactory.Button(world, "Play", playRow, "", Theme.Accent, Theme.White, menu.OnPlayClick, out var label);
        play.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 120));
        label.fontSize = Theme.HeadingSize;
        EngagementSceneBuilder.Localize(label, "PLAY");
        var group = play.gameObject.AddComponent<CanvasGroup>();

        var cue = body.AddComponent<PlayNeedsPacksHint>();
        cue.menu = menu;
        cue.hint = hint.gameObject;
        cue.hintText = hintText;
        cue.playButtonGroup = group;
    }

    private static Label Heading(World world, GameObject section, string name)
    {
        var cell = UiFactory.Slot(world, name + "Cell", section, HeadingHeight);
        var l = UiFactory.Text(world, name, cell, "", Theme.HeadingSize, Theme.White, TextAlignment.Left, bold: true);
        l.rectTransform!.Stretch(10, 0, 0, 0);
        return l;
    }

    /// <summary>
    /// A clipped, vertically scrolling view in <paramref name="parent"/> with a stacking list as its content:
    /// parent → view (viewport) → list. A clear backdrop lets a drag start between the entries. The arrow that tells
    /// of more entries below lies in a strip kept free at the foot of <paramref name="frame"/>.
    /// </summary>
    private static GameObject ScrollList(World world, GameObject parent, GameObject frame, string name, out GameObject list, float spacing = Theme.ListSpacing, bool keepStrip = true)
    {
        var backdrop = UiFactory.Box(world, name, parent, Color.Clear);
        // Directly in the frame, the view leaves the arrow's strip free; otherwise its parent does.
        backdrop.rectTransform!.Stretch(0, 0, 0, parent == frame && keepStrip ? MoreRoom : 0);
        var view = backdrop.gameObject;
        view.AddComponent<RectMask>();
        list = UiFactory.Node(world, name + "List", view, out var listRect);
        listRect.anchorMin = Vector2.Zero;
        listRect.anchorMax = new Vector2(1, 0);
        listRect.pivot = Vector2.Zero;
        listRect.offsetMin = Vector2.Zero;
        listRect.offsetMax = Vector2.Zero;
        var layout = list.AddComponent<VerticalLayout>();
        layout.spacing = spacing;
        layout.paddingBottom = 8;
        var scroll = view.AddComponent<ScrollView>();
        scroll.content = listRect;
        scroll.vertical = true;
        scroll.horizontal = false;
        // An arrow in the free strip under the list tells that more entries lie below, covering none of them.
        var more = UiFactory.IconButton(world, name + "More", frame, "ui:down", Theme.NightPanel, Theme.White, null);
        more.GetComponent<Image>()!.raycastTarget = false;
        more.gameObject.Children[0].GetComponent<RectTransform>()!.Stretch(8, 8, 8, 8);
        more.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -MoreRoom / 2), new Vector2(MoreRoom - 4, MoreRoom - 4));
        var hint = frame.AddComponent<ScrollMoreHint>();
        hint.scroll = scroll;
        hint.hint = more.gameObject;
        return view;
    }

    private static void Pair(GameObject a, GameObject b)
    {
        var sa = a.AddComponent<SyncScrollRect>();
        sa.otherScroll = b.GetComponent<ScrollView>();
        var sb = b.AddComponent<SyncScrollRect>();
        sb.otherScroll = a.GetComponent<ScrollView>();
    }

    // ------------------------------------------------------------------ pack buttons

    /// <summary>A Truth or Dare pack tile: art and count on top, then title and description; a dot marks it on.</summary>
    private static GameObject PackTile(World world, GameObject list, string name, Color typeColor)
    {
        var root = TileRoot(world, list, name, PackTileHeight, out var button);
        Art(world, root, typeColor, out var art).Place(Vector2.Zero, new Vector2(24, 20), new Vector2(88, 88), Vector2.Zero);
        var count = UiFactory.Text(world, "CardAmount", root, "", 28, Theme.InkSoft, TextAlignment.Left);
        count.rectTransform!.Place(Vector2.Zero, new Vector2(128, 38), new Vector2(200, 52), Vector2.Zero);
        var (selected, selectedBG) = Marker(world, root, typeColor, new Vector2(-24, 22));
        var title = UiFactory.Text(world, "Title", root, "", 44, Theme.Ink, TextAlignment.Left, bold: true);
        UiFactory.Band(title.rectTransform!, 28, 116, 24, 54);
        title.fontSizeMin = 24;
        title.wordWrap = false;
        var description = UiFactory.Text(world, "Description", root, "", 28, Theme.InkSoft, TextAlignment.TopLeft);
        UiFactory.Band(description.rectTransform!, 28, 172, 24, PackTileHeight - 172 - 12);
        description.fontSizeMin = 18;
        return Toggle(root, button, art, title, description, count, selected, selectedBG);
    }

    /// <summary>A rule pack row: art, title over description, card count, and the on marker at the right.</summary>
    private static GameObject RuleTile(World world, GameObject list)
    {
        var root = TileRoot(world, list, "RulePackTemplate", RuleTileHeight, out var button);
        Art(world, root, Theme.Rule, out var art).Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(86, 86), new Vector2(0, 0.5f));
        var title = UiFactory.Text(world, "Title", root, "", 40, Theme.Ink, TextAlignment.BottomLeft, bold: true);
        title.rectTransform!.Stretch(130, 12, 330, RuleTileHeight - 66);
        title.fontSizeMin = 24;
        title.wordWrap = false;
        var description = UiFactory.Text(world, "Description", root, "", 26, Theme.InkSoft, TextAlignment.TopLeft);
        description.rectTransform!.Stretch(130, 68, 330, 8);
        description.fontSizeMin = 16;
        var count = UiFactory.Text(world, "CardAmount", root, "", 28, Theme.InkSoft, TextAlignment.Right);
        count.rectTransform!.Place(new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(190, 60), new Vector2(1, 0.5f));
        var (selected, selectedBG) = Marker(world, root, Theme.Rule, new Vector2(-24, (RuleTileHeight - 72) / 2));
        return Toggle(root, button, art, title, description, count, selected, selectedBG);
    }

    private static GameObject TileRoot(World world, GameObject list, string name, float height, out Button button)
    {
        var root = UiFactory.Node(world, name, list, out var rect);
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = new Vector2(1, 0);
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = new Vector2(0, height);
        var bg = root.AddComponent<Image>();
        bg.color = Theme.Paper;
        bg.cornerRadius = Theme.Radius;
        button = root.AddComponent<Button>();
        button.targetGraphic = bg;
        return root;
    }

    /// <summary>The pack's picture on a soft disc of its type's colour; returns the disc, to be placed by the caller.</summary>
    private static RectTransform Art(World world, GameObject root, Color typeColor, out Image picture)
    {
        var disc = UiFactory.Box(world, "ArtDisc", root, typeColor.WithAlpha(0.16f), 999);
        disc.raycastTarget = false;
        picture = UiFactory.Picture(world, "Art", disc.gameObject, "icon:star", typeColor);
        picture.rectTransform!.Stretch(14, 14, 14, 14);
        return disc.rectTransform!;
    }

    /// <summary>A ring that is always drawn and a dot inside it drawn while the pack is on, at the top right.</summary>
    private static (Image selected, Image selectedBG) Marker(World world, GameObject root, Color typeColor, Vector2 topRight)
    {
        var ring = UiFactory.Box(world, "SelectedBG", root, Theme.PaperShade, 999);
        ring.rectTransform!.Place(new Vector2(1, 0), topRight, new Vector2(72, 72), new Vector2(1, 0));
        ring.raycastTarget = false;
        var dot = UiFactory.Box(world, "Selected", ring.gameObject, typeColor, 999);
        dot.rectTransform!.Stretch(14, 14, 14, 14);
        dot.raycastTarget = false;
        return (dot, ring);
    }

    private static GameObject Toggle(GameObject root, Button button, Image art, Label title, Label description, Label count, Image selected, Image selectedBG)
    {
        var toggle = root.AddComponent<CardPackToggle>();
        toggle.art = art;
        toggle.title = title;
        toggle.description = description;
        toggle.cardAmount = count;
        toggle.button = button;
        toggle.selected = selected;
        toggle.selectedBG = selectedBG;
        // The template stays inside its container, inactive: the list's rebuild keeps it.
        root.SetActive(false);
        return root;
    }

    // ------------------------------------------------------------------ settings

    /// <summary>
    /// The settings card over the menu: a heading and close button, then its rows from the top down, one call each
    /// (<see cref="SwitchRow"/>, <see cref="SettingsLabel"/>, <see cref="LinkRow"/>, <see cref="Spacer"/>). The card's
    /// height follows its rows.
    /// </summary>
    private static void BuildSettings(World world, GameObject column, MenuPanel menu)
    {
        // The transition sits on a holder that stays active while the panel itself is hidden.
        var holder = UiFactory.Node(world, "Settings", column, out var holderRect);
        holderRect.Stretch();
        var panel = UiFactory.Node(world, "SettingsPanel", holder, out var panelRect);
        panelRect.Stretch();
        var scrim = UiFactory.Box(world, "Scrim", panel, Theme.Scrim);
        scrim.rectTransform!.Stretch(-2000, -2000, -2000, -2000);
        var card = UiFactory.Box(world, "Card", panel, Theme.Paper, 48);
        var c = card.gameObject;

        menu.settingsHeader = UiFactory.Text(world, "SettingsHeader", c, "", Theme.TitleSize * 0.85f, Theme.Ink, bold: true);
        UiFactory.Band(menu.settingsHeader.rectTransform!, 150, 46, 150, 100);
        var close = UiFactory.IconButton(world, "Close", c, "ui:close", Theme.PaperShade, Theme.Ink, menu.HideSettings);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-96, 96), new Vector2(110, 110));

        // Below the heading the rows scroll, should they ever be more than the card's greatest height holds.
        var frame = UiFactory.Node(world, "RowsFrame", c, out var frameRect);
        frameRect.Stretch(0, 170, 0, 52);
        // The settings fit their card unscrolled, so they keep the whole height.
        ScrollList(world, frame, frame, "SettingsRows", out var rows, keepStrip: false);
        rows.name = "Rows";
        var layout = rows.GetComponent<VerticalLayout>()!;
        layout.paddingTop = 20;
        layout.paddingLeft = layout.paddingRight = 70;
        layout.paddingBottom = 40;

        menu.notificationsEnabledImage = SwitchRow(world, rows, "Notifications", "NOTIFICATIONS", () => world.Registered<NotificationSystem>()!.ToggleNotificationsEnabled());
        menu.votingEnabledImage = SwitchRow(world, rows, "Voting", "VOTING", () => world.Registered<VotingSystem>()!.ToggleVotingEnabled());
        Spacer(world, rows, 0);
        IntensitySceneBuilder.BuildSettingsRows(world, rows, (name, key, toggle) => SwitchRow(world, rows, name, key, toggle));
        var ratings = rows.AddComponent<CommunityRatingSwitches>();
        ratings.skipPoorlyRatedOn = SwitchRow(world, rows, "SkipPoorlyRated", "SKIP_POORLY_RATED",
            () => world.Registered<CommunityRatings>()!.ToggleSkipPoorlyRated());
        ratings.communityFavouritesOn = SwitchRow(world, rows, "CommunityFavourites", "COMMUNITY_FAVOURITES",
            () => world.Registered<CommunityRatings>()!.ToggleCommunityFavourites());
        Spacer(world, rows, 0);
        SettingsLabel(world, rows, "Language", "LANGUAGE");
        BuildLanguageButtons(world, rows);
        Spacer(world, rows, 22);
        LinkRow(world, rows, ("TERMS_OF_USE", menu.OpenTermsOfUse), ("PRIVACY_POLICY", menu.OpenPrivacyPolicy), ("CONTACT", menu.OpenContact));

        // The card is as tall as its heading, its rows and a bottom margin, and never taller than the layout.
        foreach (var grid in rows.GetComponentsInChildren<GridLayout>()) grid.Rebuild();
        layout.Rebuild();
        float height = MathF.Min(170 + layout.contentHeight + 52, CanvasScaler.ReferenceHeight - 2 * Theme.Margin);
        card.rectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, height));

        menu.settingsPanel = panel;
        menu.settingsPanelTransition = UiFactory.FadeTransition(holder, panel);
        panel.SetActive(false);
    }

    /// <summary>A labelled switch row; returns the "on" look, which the menu shows while the setting is on.</summary>
    private static GameObject SwitchRow(World world, GameObject rows, string name, string key, Action toggle)
    {
        var row = UiFactory.Slot(world, name + "Row", rows, 100);
        var label = UiFactory.Text(world, name + "Label", row, "", Theme.BodySize, Theme.Ink, TextAlignment.Left);
        label.rectTransform!.Stretch(0, 0, 230, 0);
        EngagementSceneBuilder.Localize(label, key);

        var on = UiFactory.SwitchTrack(world, name, row, toggle, out var track);
        track.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(180, 96), new Vector2(1, 0.5f));
        return on;
    }

    /// <summary>A bold caption over the rows that follow it.</summary>
    private static Label SettingsLabel(World world, GameObject rows, string name, string key)
    {
        var label = UiFactory.Text(world, name + "Label", rows, "", Theme.BodySize, Theme.Ink, TextAlignment.Left, bold: true);
        UiFactory.SetHeight(label.rectTransform!, 60);
        EngagementSceneBuilder.Localize(label, key);
        return label;
    }

    /// <summary>One row of buttons sharing its width, each with a localised caption (links, further panels).</summary>
    private static void LinkRow(World world, GameObject rows, params (string key, Action onClick)[] links)
    {
        var row = UiFactory.Slot(world, "Links", rows, 104);
        UiFactory.Row(row, Theme.ButtonGap);
        foreach (var (key, onClick) in links)
        {
            var b = UiFactory.Button(world, key, row, "", Theme.PaperShade, Theme.Ink, onClick, out var label);
            UiFactory.Flexible(b.gameObject, width: 1);
            label.fontSize = Theme.SmallSize + 4;
            label.fontSizeMin = 20;
            EngagementSceneBuilder.Localize(label, key);
        }
    }

    /// <summary>Extra room between two groups of rows, on top of the rows' spacing.</summary>
    private static void Spacer(World world, GameObject rows, float height) => UiFactory.Slot(world, "Spacer", rows, height);

    /// <summary>One button per language of the list, three a row, each named in its own language.</summary>
    private static void BuildLanguageButtons(World world, GameObject rows)
    {
        var languages = world.FindObjectOfType<LocalizationSystem>()?.languages ?? [];
        var holder = UiFactory.Slot(world, "Languages", rows, 0);
        var grid = holder.AddComponent<GridLayout>();
        // Three a row, so eight languages take three rows, a little lower than two rows were, and the settings still fit the card.
        grid.cellSize = new Vector2(246, 96);
        grid.spacing = new Vector2(21, 16);
        grid.columns = 3;
        for (int i = 0; i < languages.Length; i++)
        {
            var key = languages[i].key;
            var button = UiFactory.ChoiceTile(world, "Language " + key, holder, "LANGUAGE_" + key, out var selected);
            var select = button.gameObject.AddComponent<LanguageSelect>();
            select.language = key;
            select.selectedFrame = selected;
            button.onClick.AddListener(select.Select);
        }
    }

    // ------------------------------------------------------------------ table and console

    /// <summary>The round menu button at the table's top left, under the menu's own canvas.</summary>
    private static void BuildMenuButton(World world, MenuPanel menu)
    {
        var canvas = UiFactory.Canvas(world, "MenuButtonCanvas", MenuButtonSortingOrder);
        var button = UiFactory.IconButton(world, "MenuButton", canvas, "ui:menu", Theme.NightPanel, Theme.White, menu.OnMenuButtonClick);
        button.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(128, 128));
    }

    /// <summary>The log console over everything: collecting from the start when enabled, shown and hidden with F12.</summary>
    private static void BuildConsole(World world, GameConfig config)
    {
        var canvas = UiFactory.Canvas(world, "ConsoleCanvas", ConsoleSortingOrder);
        var area = UiFactory.Box(world, "ConsoleTextArea", canvas, Color.FromHex("#000000C0"));
        area.raycastTarget = false;
        area.rectTransform!.Stretch(ConsoleToggle.InsetPixels, ConsoleToggle.InsetPixels, 0, 0);
        area.gameObject.AddComponent<RectMask>();
        var text = UiFactory.Text(world, "Text", area.gameObject, "", 24, Color.FromHex("#D8F5D0FF"), TextAlignment.TopLeft);
        text.rectTransform!.Stretch(12, 8, 12, 8);
        text.autoSize = false;
        text.richText = false;
        text.lineSpacing = 1.1f;

        var console = canvas.AddComponent<ConsoleToUI>();
        console.textArea = text;
        console.enabled = config.enableConsole;
        var toggle = canvas.AddComponent<ConsoleToggle>();
        toggle.console = console;
        toggle.textArea = area.gameObject;
        area.gameObject.SetActive(false);
    }
}
