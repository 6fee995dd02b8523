using System.Numerics;

namespace Flingdeck.Engine.Ui;

/// <summary>
/// A UI rectangle inside its parent's rectangle, in reference-layout units with y pointing down
/// (origin top left). Anchors are fractions of the parent's rectangle ((0,0) top left, (1,1) bottom right).
/// <see cref="offsetMin"/> is the top-left corner's offset from the anchorMin point,
/// <see cref="offsetMax"/> the bottom-right corner's offset from the anchorMax point.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = Vector2.Zero;
    public Vector2 anchorMax = Vector2.One;
    public Vector2 offsetMin = Vector2.Zero;
    public Vector2 offsetMax = Vector2.Zero;
    /// <summary>Point of the rectangle that scale and rotation turn around, as fractions of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 anchoredPosition
    {
        get => offsetMin + (offsetMax - offsetMin) * pivot;
        set
        {
            var delta = value - anchoredPosition;
            offsetMin += delta;
            offsetMax += delta;
        }
    }

    /// <summary>Size minus the size that the anchors span.</summary>
    public Vector2 sizeDelta
    {
        get => offsetMax - offsetMin;
        set
        {
            var pos = anchoredPosition;
            offsetMin = pos - value * pivot;
            offsetMax = pos + value * (Vector2.One - pivot);
        }
    }

    /// <summary>Places the rectangle with fixed anchors at a point, with a size (anchors both at <paramref name="anchor"/>).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? new Vector2(0.5f, 0.5f);
        offsetMin = position - size * pivot;
        offsetMax = position + size * (Vector2.One - pivot);
        return this;
    }

    /// <summary>Stretches over the parent with margins (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        offsetMin = new Vector2(left, top);
        offsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>The parent's rectangle (the canvas for a top UI object).</summary>
    public UiRect ParentRect
    {
        get
        {
            // Objects without a rectangle pass their parent's on, as the drawing walk does.
            for (var o = gameObject.parent; o != null; o = o.parent)
            {
                if (o.GetComponent<RectTransform>() is { } p) return p.rect;
                if (o.GetComponent<Canvas>() is { } oc) return oc.CanvasRect;
            }
            if (gameObject.GetComponent<Canvas>() is { } canvas) return canvas.CanvasRect;
            return new UiRect(0, 0, CanvasScaler.ReferenceWidth, CanvasScaler.ReferenceHeight);
        }
    }

    /// <summary>
    /// The rectangle in canvas units (before scale). A canvas object whose parent is not a UI element is the
    /// canvas's own rectangle.
    /// </summary>
    public UiRect rect
    {
        get
        {
            if (gameObject.GetComponent<Canvas>() is { } c && c.IsRoot) return c.CanvasRect;
            return ComputeRect(ParentRect);
        }
    }

    /// <summary>This rectangle inside a known parent rectangle (walkers compute rectangles top-down with it).</summary>
    public UiRect ComputeRect(in UiRect p)
    {
        float x0 = p.x + p.width * anchorMin.X + offsetMin.X;
        float y0 = p.y + p.height * anchorMin.Y + offsetMin.Y;
        float x1 = p.x + p.width * anchorMax.X + offsetMax.X;
        float y1 = p.y + p.height * anchorMax.Y + offsetMax.Y;
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>An axis-aligned rectangle in canvas units, y down.</summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;

    /// <summary>The overlap of two rectangles (zero-sized when they do not overlap).</summary>
    public UiRect Intersect(in UiRect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
