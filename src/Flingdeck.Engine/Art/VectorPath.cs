/*
 * Collects outlines as lists of points and measures signed distance to them. MoveTo opens an
 * outline, and the line and curve calls append to it through Add, which moves the pen that the
 * next curve starts from. Distance works on an array copy that Frozen makes on first use and that
 * every added point discards, so finish a path before sampling it repeatedly. Outlines need no
 * closing point, because Distance joins the last point to the first.
 */
using System.Numerics;

namespace Flingdeck.Engine.Art;

/// <summary>
/// Closed outlines built from lines and Bézier curves (flattened to short segments), with a signed distance:
/// inside by the even-odd rule, so an inner outline cuts a hole.
/// </summary>
public sealed class VectorPath
{
    private readonly List<List<Vector2>> contours = new();
    private List<Vector2>? current;
    private Vector2 pen;
    /// <summary>
    /// Array copy of contours, or null when points have changed since it was made.
    /// </summary>
    private Vector2[][]? frozen;
    private Vector2 min = new(float.MaxValue), max = new(float.MinValue);

    public VectorPath MoveTo(float x, float y)
    {
        current = new List<Vector2> { new(x, y) };
        contours.Add(current);
        pen = new Vector2(x, y);
        frozen = null;
        return this;
    }

    public VectorPath LineTo(float x, float y)
    {
        Add(new Vector2(x, y));
        return this;
    }

    public VectorPath QuadTo(float cx, float cy, float x, float y, int steps = 16)
    {
        // Kept in a local because Add moves the pen at each step, while the formula needs the
        // curve's fixed start.
        var p0 = pen;
        var c = new Vector2(cx, cy);
        var p1 = new Vector2(x, y);
        // Starts at 1 because the start point is already in the outline. At i = steps, u is 0 and
        // the point is exactly the end given.
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            Add(u * u * p0 + 2 * u * t * c + t * t * p1);
        }
        return this;
    }

    public VectorPath CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y, int steps = 20)
    {
        var p0 = pen;
        var c1 = new Vector2(c1x, c1y);
        var c2 = new Vector2(c2x, c2y);
        var p1 = new Vector2(x, y);
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            Add(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1);
        }
        return this;
    }

    /// <summary>Adds a polygon as its own outline.</summary>
    public VectorPath Polygon(params Vector2[] points)
    {
        // Needs at least one point; an empty array throws here.
        MoveTo(points[0].X, points[0].Y);
        for (int i = 1; i < points.Length; i++) LineTo(points[i].X, points[i].Y);
        return this;
    }

    public VectorPath Circle(Vector2 c, float r, int steps = 64)
    {
        MoveTo(c.X + r, c.Y);
        // Stops before steps, which would repeat the starting point.
        for (int i = 1; i < steps; i++)
        {
            float a = i * 2 * MathF.PI / steps;
            LineTo(c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a));
        }
        return this;
    }

    private void Add(Vector2 p)
    {
        // Without a MoveTo first, the outline starts at the pen, which is (0, 0) on a new path.
        current ??= new List<Vector2> { pen };
        if (!contours.Contains(current)) contours.Add(current);
        current.Add(p);
        pen = p;
        frozen = null;
    }

    /// <summary>A copy mirrored left to right (x → −x).</summary>
    public VectorPath MirroredX()
    {
        var m = new VectorPath();
        foreach (var c in contours)
        {
            var pts = new Vector2[c.Count];
            for (int i = 0; i < c.Count; i++) pts[i] = new Vector2(-c[i].X, c[i].Y);
            // Mirroring reverses the direction of travel, which the even-odd rule ignores, so
            // holes remain holes.
            m.Polygon(pts);
        }
        return m;
    }

    /// <summary>A copy with every point mapped (turned, moved, flipped).</summary>
    public VectorPath Mapped(Func<Vector2, Vector2> map)
    {
        var m = new VectorPath();
        foreach (var c in contours)
        {
            var pts = new Vector2[c.Count];
            for (int i = 0; i < c.Count; i++) pts[i] = map(c[i]);
            m.Polygon(pts);
        }
        return m;
    }

    private Vector2[][] Frozen()
    {
        if (frozen != null) return frozen;
        // Drops outlines of a single point, which have no edge to measure.
        frozen = contours.Where(c => c.Count >= 2).Select(c => c.ToArray()).ToArray();
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var c in frozen)
        foreach (var p in c) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return frozen;
    }

    /// <summary>Signed distance to the outlines: negative inside (even-odd).</summary>
    public float Distance(Vector2 p)
    {
        var cs = Frozen();
        float best = float.MaxValue;
        bool inside = false;
        foreach (var c in cs)
        {
            // Starting j at the last point makes the closing edge the first one tested. If the
            // outline already ends where it began, that edge has no length and does no harm.
            for (int i = 0, j = c.Length - 1; i < c.Length; j = i++)
            {
                var a = c[j];
                var b = c[i];
                best = MathF.Min(best, Sdf.SegmentDistance(p, a, b));
                // Counts edges crossed by a ray going right from p; an odd count means inside. The
                // two strict comparisons skip level edges, which would divide by zero, and count a
                // shared corner once. In a unit square, (0.5, 0.5) crosses only the right edge, so
                // the result is −0.5.
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
        }
        // With no outlines this gives float.MaxValue, so an empty path is outside everywhere.
        return inside ? -best : best;
    }
}
