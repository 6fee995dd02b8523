using System.Numerics;

namespace Flingdeck.Engine.Art;

/// <summary>
/// Signed distance functions for drawing shapes with smooth edges: negative inside, positive outside,
/// in the picture's units (the square picture spans −1..1 on both axes, y up).
/// </summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>A box of half-size <paramref name="h"/> around <paramref name="c"/> with rounded corners of radius <paramref name="r"/>.</summary>
    public static float RoundBox(Vector2 p, Vector2 c, Vector2 h, float r)
    {
        var q = Vector2.Abs(p - c) - h + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>Distance to the segment a–b, less half the stroke width: a stroke with round ends.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth) => SegmentDistance(p, a, b) - halfWidth;

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float len2 = Vector2.Dot(ba, ba);
        float h = len2 > 0 ? Math.Clamp(Vector2.Dot(pa, ba) / len2, 0, 1) : 0;
        return (pa - ba * h).Length();
    }

    /// <summary>A round-ended stroke along a polyline.</summary>
    public static float Polyline(Vector2 p, ReadOnlySpan<Vector2> pts, float halfWidth)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, SegmentDistance(p, pts[i], pts[i + 1]));
        return d - halfWidth;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);

    /// <summary>A union that melts the shapes together over a width of <paramref name="k"/>.</summary>
    public static float SmoothUnion(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0, 1);
        return b + (a - b) * h - k * h * (1 - h);
    }

    public static Vector2 Rotate(Vector2 p, float degrees)
    {
        float a = degrees * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    /// <summary>Coverage of a pixel from its distance: a one-pixel ramp centred on the edge.</summary>
    public static float Coverage(float d, float pixel) => Math.Clamp(0.5f - d / pixel, 0, 1);
}
