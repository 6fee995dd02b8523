using System.Numerics;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Table;

/// <summary>
/// The table as one screen: a column of regions laid out by the engine's layouts — the top bar (menu button,
/// toast, background button), the banner region above the card (whose turn, the players offer, the timer, the
/// tutorial's bubbles about the card and the menu), the card's region, and the bottom bar (the voting bubble,
/// the vote area, skip, the notice banner, the fling hint). Each widget has a <see cref="TableSlot"/> in its
/// region that takes room only while the widget shows, so what shows moves aside for the rest and nothing is
/// drawn over anything a player must read or press. The card takes what the other regions leave: the camera
/// keeps it at its usual size and place while that fits, and otherwise shrinks and moves it into its region.
/// Runs after every widget has decided whether it shows this frame (it is made last).
/// </summary>
public sealed class TableComposition : Component
{
    /// <summary>The column of regions (a vertical layout over the whole table canvas).</summary>
    [Required] public VerticalLayout? regions;
    /// <summary>Regions whose own layouts fit their content; laid out before the column.</summary>
    public List<VerticalLayout> bands = new();
    /// <summary>Row layouts inside regions (the top bar); laid out after the column has given them their width.</summary>
    public List<HorizontalLayout> rows = new();
    /// <summary>The region the card rests in.</summary>
    [Required] public RectTransform? cardRegion;
    [Optional("without a camera fit the card keeps its usual size and place")] public TableCamera? tableCamera;
    /// <summary>The resting card's size in layout units at its usual size, turned by its largest rest angle.</summary>
    public Vector2 restingCardExtent = new(641, 864);
    public List<TableSlot> slots = new();
    /// <summary>Columns beside the card, used by a table at least <see cref="wideWidth"/> layout units wide.</summary>
    public List<VerticalLayout> sideColumns = new();
    public float wideWidth = 2600;

    /// <summary>Whether the table is wide enough for the columns beside the card, as of the last frame.</summary>
    public bool wide { get; private set; }

    /// <summary>The card's scale and the layout point its centre goes to, as of the last frame.</summary>
    public float cardScale { get; private set; } = 1;
    public Vector2 cardCentre { get; private set; }

    public override void Update() => Compose();

    public void Compose()
    {
        wide = regions?.GetComponent<RectTransform>() is { } all && all.rect.width >= wideWidth;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            bool used = slot.UsedIn(wide);
            bool yielding = used && slot.Yielding;
            if (used && slot.yieldGroup != null)
            {
                float alpha = yielding ? 0f : 1f;
                if (slot.yieldGroup.alpha != alpha) slot.yieldGroup.alpha = alpha;
                slot.yieldGroup.blocksRaycasts = !yielding;
            }
            bool wanted = slot.Wanted && used && !yielding;
            if (slot.gameObject.activeSelf != wanted) slot.gameObject.SetActive(wanted);
            if (slot.shownInThisPlace is { } part && part.activeSelf != used) part.SetActive(used);
        }
        for (int i = 0; i < bands.Count; i++) bands[i].Rebuild();
        for (int i = 0; i < sideColumns.Count; i++) sideColumns[i].Rebuild();
        regions?.Rebuild();
        for (int i = 0; i < rows.Count; i++) rows[i].Rebuild();
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].gameObject.activeSelf) slots[i].Place();
        FitCard();
    }

    private void FitCard()
    {
        if (cardRegion == null || regions?.GetComponent<RectTransform>() is not { } all) return;
        var region = cardRegion.rect;
        var table = all.rect;
        float scale = MathF.Min(1f, MathF.Min(region.height / restingCardExtent.Y, region.width / restingCardExtent.X));
        scale = MathF.Max(0.05f, scale);
        float half = restingCardExtent.Y * scale / 2;
        float usual = table.y + table.height / 2;
        float centreY = region.height >= 2 * half ? Math.Clamp(usual, region.y + half, region.yMax - half) : region.y + region.height / 2;
        cardScale = scale;
        cardCentre = new Vector2(table.x + table.width / 2, centreY);
        if (tableCamera != null)
        {
            tableCamera.cardScale = scale;
            tableCamera.cardOffset = centreY - usual;
        }
    }
}
