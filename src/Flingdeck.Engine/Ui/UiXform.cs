using System.Numerics;

namespace Flingdeck.Engine.Ui;

/// <summary>
/// Maps layout units of a canvas to drawing units (screen or texture pixels): a scale and an offset per
/// axis. UI elements scale about their pivot, so the map of a child is its parent's map after the child's scale.
/// </summary>
public readonly record struct UiXform(float sx, float sy, float tx, float ty)
{
    public static readonly UiXform Identity = new(1, 1, 0, 0);

    public Vector2 Apply(Vector2 p) => new(p.X * sx + tx, p.Y * sy + ty);

    public UiRect Apply(in UiRect r)
    {
        float x0 = r.x * sx + tx, y0 = r.y * sy + ty;
        float x1 = r.xMax * sx + tx, y1 = r.yMax * sy + ty;
        return new UiRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    /// <summary>This map after scaling by <paramref name="scale"/> about the point <paramref name="pivot"/> (layout units).</summary>
    public UiXform ScaledAbout(Vector2 pivot, Vector2 scale) =>
        new(sx * scale.X, sy * scale.Y, sx * pivot.X * (1 - scale.X) + tx, sy * pivot.Y * (1 - scale.Y) + ty);

    /// <summary>The map of a child element: its rectangle's pivot and its transform's scale.</summary>
    public static UiXform ForChild(in UiXform parent, RectTransform? rt, in UiRect rect)
    {
        if (rt == null) return parent;
        var s = rt.transform.localScale;
        if (s.X == 1 && s.Y == 1) return parent;
        var pivot = new Vector2(rect.x + rect.width * rt.pivot.X, rect.y + rect.height * rt.pivot.Y);
        return parent.ScaledAbout(pivot, new Vector2(s.X, s.Y));
    }
}
