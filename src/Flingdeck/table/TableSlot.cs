using System.Numerics;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Table;

/// <summary>
/// A widget's place in the table's composition: a node in one of the table's regions that takes room exactly
/// while its widget is shown, so the region's layout moves the others aside. The widget may sit on another
/// canvas (its drawing order is its own); every screen canvas shares one rectangle in layout units, so the
/// widget is placed at the slot's rectangle, at its own size (shrunk to the slot when the slot is smaller).
/// </summary>
public sealed class TableSlot : Component
{
    /// <summary>The widget this slot holds a place for.</summary>
    [Required] public RectTransform? widget;
    /// <summary>The object whose being shown makes the widget take its place.</summary>
    [Optional("unset, the widget's own object says whether it shows")] public GameObject? shownWith;
    /// <summary>The widget's size in layout units.</summary>
    public Vector2 size;
    /// <summary>Where the widget sits in a wider or taller slot: 0 left (top), 0.5 centre, 1 right (bottom).</summary>
    public Vector2 align = new(0.5f, 0.5f);

    /// <summary>Whether the widget is shown, so the slot takes room.</summary>
    public bool Wanted => (shownWith ?? widget?.gameObject) is { } o && o.activeInHierarchy;

    /// <summary>Puts the widget at this slot's rectangle.</summary>
    public void Place()
    {
        if (widget == null || GetComponent<RectTransform>() is not { } own) return;
        var r = own.rect;
        var p = widget.ParentRect;
        float w = MathF.Min(size.X, r.width), h = MathF.Min(size.Y, r.height);
        float x = r.x + (r.width - w) * align.X, y = r.y + (r.height - h) * align.Y;
        widget.anchorMin = widget.anchorMax = Vector2.Zero;
        var min = new Vector2(x - p.x, y - p.y);
        widget.offsetMin = min;
        widget.offsetMax = min + new Vector2(w, h);
    }
}
