using Flingdeck.Engine.Ui;

namespace Flingdeck.Menu;

/// <summary>Vertical placement of UI rectangles.</summary>
public static class TransformUtils
{
    public static void SetTopBottom(RectTransform rect, RectTransformOffset offset) => SetTopBottom(rect, offset.top, offset.bottom);

    /// <summary>
    /// Upper edge <paramref name="top"/> units below the upper anchor line, lower edge <paramref name="bottom"/> units
    /// above the lower anchor line; the horizontal offsets stay. Layout y points down, so the lower edge's offset is negative.
    /// </summary>
    public static void SetTopBottom(RectTransform rect, float top, float bottom)
    {
        rect.offsetMin = rect.offsetMin with { Y = top };
        rect.offsetMax = rect.offsetMax with { Y = -bottom };
    }
}
