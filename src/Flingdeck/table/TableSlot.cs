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
    /// <summary>In which tables this place is used: any, only narrow ones, or only ones wide enough for side columns.</summary>
    public TableWidth usedIn = TableWidth.Any;

    /// <summary>A part of the widget shown exactly while the widget sits in this place (a bubble's tip that points from here).</summary>
    [Optional("most widgets look the same in every place")] public GameObject? shownInThisPlace;
    /// <summary>Widgets this one gives way to: while one of them shows, this one is hidden and takes no room (a hint under a toast).</summary>
    public List<GameObject> yieldsTo = new();
    /// <summary>Hides the widget while it gives way; set when <see cref="yieldsTo"/> is.</summary>
    [Optional("a widget that never gives way needs none")] public CanvasGroup? yieldGroup;

    /// <summary>Whether the widget gives way to another one now.</summary>
    public bool Yielding
    {
        get
        {
            for (int i = 0; i < yieldsTo.Count; i++)
                if (yieldsTo[i] != null && yieldsTo[i].activeInHierarchy) return true;
            return false;
        }
    }

    /// <summary>Whether the widget is shown, so the slot takes room.</summary>
    public bool Wanted => (shownWith ?? widget?.gameObject) is { } o && o.activeInHierarchy;

    /// <summary>Whether this place is the widget's in a table of this width.</summary>
    public bool UsedIn(bool wide) => usedIn == TableWidth.Any || (usedIn == TableWidth.Wide) == wide;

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
