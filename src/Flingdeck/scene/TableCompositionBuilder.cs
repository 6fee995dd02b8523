using System.Numerics;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Table;

namespace Flingdeck.Scene;

/// <summary>
/// Lays the table out as one composition (see <see cref="TableComposition"/>): the regions and, in each, a slot
/// per widget in the order they stack. Built after every builder that makes a table widget; a widget that is
/// missing stops the build with its name, so a renamed widget cannot silently fall out of the layout.
/// </summary>
public static class TableCompositionBuilder
{
    /// <summary>Height of the top bar: the menu button, the toast and the background button with its caption.</summary>
    public const float TopBarHeight = 216;
    public const float BandSpacing = 14;
    public const float BandMargin = 20;
    /// <summary>Width of a column beside the card in a wide table.</summary>
    public const float SideColumnWidth = 800;
    /// <summary>Width of the vote column beside the card in a wide table, and where its top lies.</summary>
    public const float VoteColumnWidth = 940;
    public const float RightColumnTop = 640;
    /// <summary>How far right of the table's centre the vote column starts: clear of the card and its side hint.</summary>
    public const float RightColumnFromCentre = 560;

    public static TableComposition Build(World world)
    {
        var canvas = Find(world, "TableCanvas");
        var root = UiFactory.Node(world, "TableRegions", canvas, out var rootRect);
        rootRect.Stretch();
        var column = root.AddComponent<VerticalLayout>();
        column.fitContentHeight = false;

        var composition = root.AddComponent<TableComposition>();
        composition.regions = column;
        composition.tableCamera = world.FindObjectsOfType<TableCamera>(includeInactive: true).FirstOrDefault();
        var rest = world.FindObjectsOfType<CardInteraction>(includeInactive: true).FirstOrDefault()?.maxRestingRotation ?? 5f;
        composition.restingCardExtent = RestingExtent(rest);

        // Top bar: the menu button, the toasts between, the background button.
        var top = UiFactory.Slot(world, "TopBar", root, TopBarHeight);
        var row = UiFactory.Row(top, 0);
        composition.rows.Add(row);
        var buttonAlign = new Vector2(0.5f, 0.41f);
        var menuPlace = UiFactory.Node(world, "MenuPlace", top, out _);
        menuPlace.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 0), Vector2.Zero);
        Add(composition, menuPlace, world, "MenuButton", new Vector2(128, 128), buttonAlign, stretch: true);
        var middle = UiFactory.Flexible(UiFactory.Node(world, "ToastPlace", top, out _), width: 1);
        Add(composition, middle, world, "TableToast/Banner", TableSceneBuilder.ToastSize, new Vector2(0.5f, 0.3f), stretch: true);
        Add(composition, middle, world, "PushToast/Banner", new Vector2(980, 230), new Vector2(0.5f, 0.3f), stretch: true);
        // In a narrow table the menu bubble sits beside the menu button it points at, and gives way to a toast.
        var menuHint = Add(composition, middle, world, "TutorialStep2", new Vector2(680, 200), new Vector2(0, 0.5f), stretch: true, usedIn: TableWidth.Narrow);
        YieldTo(menuHint, world, "TableToast/Banner", "PushToast/Banner");
        menuHint.shownInThisPlace = TryFind(world, "TutorialStep2/PointerLeft");
        var backgroundPlace = UiFactory.Node(world, "BackgroundPlace", top, out _);
        backgroundPlace.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 0), Vector2.Zero);
        Add(composition, backgroundPlace, world, "BackgroundButton", new Vector2(116, 116), buttonAlign, stretch: true);

        // Beside the card, in a wide (landscape) table: the bubbles about the menu and the card, under the menu button.
        var left = UiFactory.Overlay(UiFactory.Node(world, "LeftColumn", root, out var leftRect));
        leftRect.Place(Vector2.Zero, new Vector2(BandMargin, TopBarHeight), new Vector2(SideColumnWidth, 0), Vector2.Zero);
        var leftStack = UiFactory.Stack(left, BandSpacing);
        leftStack.fitContentHeight = true;
        composition.sideColumns.Add(leftStack);
        Add(composition, left, world, "TutorialStep2", new Vector2(760, 220), new Vector2(0, 0), usedIn: TableWidth.Wide).shownInThisPlace =
            TryFind(world, "TutorialStep2/Pointer");
        Add(composition, left, world, "TutorialStep1", new Vector2(760, 220), new Vector2(0, 0), usedIn: TableWidth.Wide);
        // On the other side, level with the card: the voting bubble over the vote area it points at.
        var right = UiFactory.Overlay(UiFactory.Node(world, "RightColumn", root, out var rightRect));
        rightRect.Place(new Vector2(0.5f, 0), new Vector2(RightColumnFromCentre, RightColumnTop), new Vector2(VoteColumnWidth, 0), Vector2.Zero);
        var rightStack = UiFactory.Stack(right, BandSpacing);
        rightStack.fitContentHeight = true;
        composition.sideColumns.Add(rightStack);
        Add(composition, right, world, "TutorialStep3", new Vector2(760, 330), usedIn: TableWidth.Wide);
        Add(composition, right, world, "CardVotePanel/ButtonWrapper", new Vector2(900, 300), usedIn: TableWidth.Wide);

        // Above the card: the menu bubble under the menu button, whose turn, the offer, the timer, the fling bubble.
        var banner = Band(world, root, "BannerRegion", composition);
        // While a room is open: its QR code and code, so phones can join.
        Add(composition, banner, world, "RoomBadge/Badge", PhonesSceneBuilder.BadgeSize);
        Add(composition, banner, world, "TurnBanner/Banner", new Vector2(660, 170));
        Add(composition, banner, world, "GroupMark/Mark", PhonesSceneBuilder.MarkSize);
        Add(composition, banner, world, "PlayersOffer/Note", new Vector2(700, 140));
        // The timer's hint hangs below its button.
        Add(composition, banner, world, "TimerPanel", new Vector2(320, 120), new Vector2(0.5f, 0), height: 180);
        Add(composition, banner, world, "TutorialStep1", new Vector2(760, 220), usedIn: TableWidth.Narrow);

        var card = UiFactory.Flexible(UiFactory.Node(world, "CardRegion", root, out var cardRect), height: 1);
        UiFactory.SetHeight(cardRect, 0);
        _ = card;
        composition.cardRegion = cardRect;

        // Below the card: the voting bubble over the vote area it points at, skip, the notice, the fling hint.
        var bottom = Band(world, root, "BottomBar", composition);
        bottom.GetComponent<VerticalLayout>()!.paddingBottom = BandMargin;
        // In a narrow table the voting bubble waits while the verdict on the card is asked, then comes back.
        var voteHint = Add(composition, bottom, world, "TutorialStep3", new Vector2(760, 330), usedIn: TableWidth.Narrow);
        YieldTo(voteHint, world, "Verdict/Bar");
        Add(composition, bottom, world, "CardVotePanel/ButtonWrapper", new Vector2(900, 300), usedIn: TableWidth.Narrow);
        Add(composition, bottom, world, "Verdict/Bar", PhonesSceneBuilder.VerdictSize);
        Add(composition, bottom, world, "Skip/SkipButton", new Vector2(400, 92));
        Add(composition, bottom, world, "ContentNotice/Banner", new Vector2(960, 110));
        // The fling line gives way to the bubbles and the verdict below the card, which say what to do next.
        var flingLine = Add(composition, bottom, world, "FlingHint", new Vector2(900, 60));
        YieldTo(flingLine, world, "TutorialStep1", "TutorialStep3", "Verdict/Bar");
        composition.Compose();
        return composition;
    }

    /// <summary>The bounding box, in layout units, of the resting card turned by <paramref name="degrees"/>.</summary>
    public static Vector2 RestingExtent(float degrees)
    {
        var size = TableSceneBuilder.CardSize * TableSceneBuilder.LayoutUnitsPerWorldUnit;
        float a = MathF.Abs(degrees) * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(size.X * c + size.Y * s, size.Y * c + size.X * s);
    }

    private static GameObject Band(World world, GameObject root, string name, TableComposition composition)
    {
        var band = UiFactory.Slot(world, name, root, 0);
        var stack = UiFactory.Stack(band, BandSpacing, sides: BandMargin);
        stack.fitContentHeight = true;
        composition.bands.Add(stack);
        return band;
    }

    /// <summary>Makes <paramref name="slot"/>'s widget give way to the widgets at <paramref name="paths"/> (those that exist).</summary>
    private static void YieldTo(TableSlot slot, World world, params string[] paths)
    {
        foreach (var path in paths)
            if (TryFind(world, path) is { } other) slot.yieldsTo.Add(other);
        var o = slot.widget!.gameObject;
        slot.yieldGroup = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();
    }

    private static TableSlot Add(TableComposition composition, GameObject region, World world, string path, Vector2 size,
        Vector2? align = null, float height = 0, bool stretch = false, TableWidth usedIn = TableWidth.Any)
    {
        var widget = Find(world, path).GetComponent<RectTransform>()
            ?? throw new InvalidOperationException("The table widget '" + path + "' has no UI rectangle.");
        var slotObject = UiFactory.Node(world, widget.gameObject.name + "Place", region, out var rect);
        if (stretch) rect.Stretch();
        else UiFactory.SetHeight(rect, height > 0 ? height : size.Y);
        var slot = slotObject.AddComponent<TableSlot>();
        slot.widget = widget;
        slot.size = size;
        slot.align = align ?? new Vector2(0.5f, 0.5f);
        slot.usedIn = usedIn;
        composition.slots.Add(slot);
        slotObject.SetActive(false);
        return slot;
    }

    /// <summary>The object at <paramref name="path"/> ("Holder/Child" names from an object down), or an error naming it.</summary>
    private static GameObject Find(World world, string path) =>
        TryFind(world, path) ?? throw new InvalidOperationException("The table composition found no widget '" + path + "' in the scene.");

    private static GameObject? TryFind(World world, string path)
    {
        var names = path.Split('/');
        foreach (var candidate in world.FindObjectsOfType<RectTransform>(includeInactive: true))
        {
            var o = candidate.gameObject;
            if (o.name != names[^1]) continue;
            var up = o.parent;
            bool match = true;
            for (int i = names.Length - 2; i >= 0 && match; i--, up = up?.parent)
                match = up != null && up.name == names[i];
            if (match) return o;
        }
        foreach (var canvas in world.FindObjectsOfType<Canvas>(includeInactive: true))
            if (names.Length == 1 && canvas.gameObject.name == path) return canvas.gameObject;
        return null;
    }
}
