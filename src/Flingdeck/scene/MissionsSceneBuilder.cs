/*
 * Builds the scene objects for weekly missions in one pass: a mission system object, a list that
 * receives its parent and a button template, and a scratch card panel. Build is the entry point
 * and must run after the menu has been created, because it searches the world for the list
 * container once and falls back to a container on a disabled canvas. The builder keeps no state;
 * objects are joined through component fields set here, and the panel's close button finds its
 * target through the world's registry.
 */
using System.Numerics;
using Flingdeck.App;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Missions;

namespace Flingdeck.Scene;

/// <summary>
/// The weekly missions: the system that loads them, the menu's list (inside the menu's "MissionsList"
/// container when the menu provides one) and the scratch-off reveal panel.
/// </summary>
public static class MissionsSceneBuilder
{
    /// <summary>
    /// The lookup and the fallback container share this name. A menu that wants to host the list
    /// must name its container exactly this, including case, or the list goes to the undrawn
    /// canvas.
    /// </summary>
    public const string ListContainerName = "MissionsList";
    public const int PanelSortingOrder = 40;

    public static void Build(World world, GameContext context)
    {
        var systemObj = world.CreateObject("MissionSystem");
        systemObj.objectId = "missionsystem";
        var system = systemObj.AddComponent<MissionSystem>();
        system.startOfWeek = DayOfWeek.Sunday;

        var listParent = FindByName(world, ListContainerName) ?? CreateDetachedList(world);
        var template = BuildButtonTemplate(world, listParent);

        var listObj = world.CreateObject("MenuPanelWeeklyMissions");
        var list = listObj.AddComponent<MenuPanelWeeklyMissions>();
        list.parent = listParent;
        list.buttonTemplate = template;
        list.numberToSpawn = context.content.tuning.missionsShown;

        BuildPanel(world);
    }

    private static GameObject CreateDetachedList(World world)
    {
        // Without a menu the list still exists and updates (tests, a reduced scene); its canvas is not drawn.
        var canvas = UiFactory.Canvas(world, "MissionsListCanvas", 0);
        canvas.GetComponent<Canvas>()!.enabled = false;
        var node = UiFactory.Node(world, ListContainerName, canvas, out var rect);
        rect.Stretch();
        return node;
    }

    /// <summary>
    /// Makes a row as wide as its parent and 170 high, anchored to one edge. It is parented to the
    /// list container itself, so that container holds the template as a child too.
    /// </summary>
    private static GameObject BuildButtonTemplate(World world, GameObject parent)
    {
        var root = UiFactory.Node(world, "MissionButtonTemplate", parent, out var rect);
        rect.anchorMin = new Vector2(0, 0);
        rect.anchorMax = new Vector2(1, 0);
        rect.offsetMin = new Vector2(0, 0);
        rect.offsetMax = new Vector2(0, 170);
        var bg = root.AddComponent<Image>();
        bg.color = Theme.NightPanel;
        bg.cornerRadius = Theme.Radius;
        var button = root.AddComponent<Button>();
        button.targetGraphic = bg;

        var active = UiFactory.Box(world, "Active", root, Theme.Gold, Theme.Radius).gameObject;
        active.GetComponent<RectTransform>()!.Stretch();
        var inactive = UiFactory.Box(world, "Inactive", root, new Color(1, 1, 1, 0.08f), Theme.Radius).gameObject;
        inactive.GetComponent<RectTransform>()!.Stretch();

        var icon = UiFactory.Picture(world, "Icon", root, "icon:star", Theme.Ink);
        icon.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(95, 0), new Vector2(100, 100));
        var title = UiFactory.Text(world, "Title", root, "Week", Theme.HeadingSize, Theme.Ink, TextAlignment.BottomLeft, bold: true);
        title.rectTransform!.Stretch(180, 18, 40, 85);
        var misc = UiFactory.Text(world, "Subtitle", root, "", Theme.SmallSize, Theme.InkSoft, TextAlignment.TopLeft);
        // The insets split the 170 high row without overlap: 18 and 85 leave the title 67, 92 and
        // 18 leave the subtitle 60, with 7 between them.
        misc.rectTransform!.Stretch(180, 92, 40, 18);

        var mb = root.AddComponent<MissionButton>();
        mb.title.Add(title);
        mb.miscText.Add(misc);
        mb.active = active;
        mb.inactive = inactive;
        mb.image = icon;
        mb.oddImage = new Sprite("icon:star");
        mb.evenImage = new Sprite("icon:moon");
        mb.button = button;
        // The template stays inactive so that it does not show as a row of its own; the list only
        // holds a reference to it.
        root.SetActive(false);
        return root;
    }

    private static void BuildPanel(World world)
    {
        var canvas = UiFactory.Canvas(world, "MissionCanvas", PanelSortingOrder);
        // The component sits on this holder, a sibling of the content, so deactivating the content
        // does not deactivate the object that carries MissionPanel.
        var holder = world.CreateObject("MissionPanel", canvas);
        holder.AddComponent<RectTransform>().Stretch();
        var panelObj = UiFactory.Node(world, "MissionPanelContent", canvas, out var contentRect);
        contentRect.Stretch();
        var scrim = UiFactory.Box(world, "Scrim", panelObj, Theme.Scrim);
        scrim.rectTransform!.Stretch();

        var card = UiFactory.Node(world, "Card", panelObj, out var cardRect);
        // Negative y is upward here. Centred at -40 and 1100 high, the card runs from -590 to 510;
        // the hint ends at -600 and the close button starts at 545, so moving one means checking
        // the others.
        cardRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(820, 1100));
        var odd = UiFactory.Box(world, "OddDesign", card, Theme.Gold, 48).gameObject;
        odd.GetComponent<RectTransform>()!.Stretch();
        var even = UiFactory.Box(world, "EvenDesign", card, Color.FromHex("#8C6BF2FF"), 48).gameObject;
        even.GetComponent<RectTransform>()!.Stretch();
        var face = UiFactory.Box(world, "Face", card, Theme.Paper, 36);
        // The 36 inset leaves a border of the odd or even design visible around the face.
        face.rectTransform!.Stretch(36, 36, 36, 36);
        var text = UiFactory.Text(world, "MissionText", face.gameObject, "", 64, Theme.Ink, bold: true);
        text.rectTransform!.Stretch(60, 120, 60, 120);
        text.fontSizeMin = 30;
        // Added after the text under the same parent and stretched over the whole face, so that it
        // covers the mission text.
        var cover = UiFactory.Node(world, "ScratchCover", face.gameObject, out var coverRect);
        coverRect.Stretch();
        var scratch = cover.AddComponent<ScratchSurface>();
        scratch.color = Color.FromHex("#B9B2C9FF");
        scratch.coverSprite = new Sprite("ui:card-back");

        // Between the menu's stats lines and the card's top edge, touching neither.
        var hint = UiFactory.Text(world, "ScratchHint", panelObj, "", Theme.BodySize, Theme.White, bold: true);
        hint.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -640), new Vector2(900, 80));
        EngagementSceneBuilder.Localize(hint, "SCRATCH_HINT");

        var close = UiFactory.IconButton(world, "Close", panelObj, "ui:close", Theme.Accent, Theme.White, null);
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 610), new Vector2(130, 130));

        var panel = holder.AddComponent<MissionPanel>();
        panel.panel = panelObj;
        panel.cardText = text;
        panel.odd = odd;
        panel.even = even;
        panel.scratchCardManager = scratch;
        panel.transition = UiFactory.FadeTransition(holder, panelObj);
        // The panel is looked up at click time, not captured, so a MissionPanel must be registered
        // in the world by then.
        close.onClick.AddListener(() => world.Registered<MissionPanel>()!.Hide());
        panelObj.SetActive(false);
    }

    private static GameObject? FindByName(World world, string name)
    {
        foreach (var root in world.Roots)
            if (Find(root, name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Depth first, testing the object before its children, so a parent wins over a descendant of
    /// the same name and an earlier branch wins over a later one. Null means no match in this
    /// subtree.
    /// </summary>
    private static GameObject? Find(GameObject o, string name)
    {
        if (o.name == name) return o;
        foreach (var c in o.Children)
            if (Find(c, name) is { } f) return f;
        return null;
    }
}
