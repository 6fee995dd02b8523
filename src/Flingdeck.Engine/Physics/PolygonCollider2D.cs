using System.Numerics;

namespace Flingdeck.Engine.Physics;

/// <summary>
/// A flat outline in the object's local xy plane, for point tests (a card's grab area). 3D rays do not hit it.
/// </summary>
public sealed class PolygonCollider2D : Component
{
    /// <summary>Corners in local units, in order around the outline.</summary>
    public Vector2[] points = [];

    /// <summary>Sets the outline to a centred rectangle.</summary>
    public void SetBox(Vector2 size)
    {
        var h = size / 2;
        points = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
    }

    /// <summary>Whether a world point (x, y; z ignored) lies inside the outline, with the object's position, z-rotation and scale.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (!isActiveAndEnabled || points.Length < 3) return false;
        var m = transform.localToWorldMatrix;
        // The object's map of its xy plane to the world's xy plane, inverted.
        float a = m.M11, b = m.M21, c = m.M12, d = m.M22;
        float det = a * d - b * c;
        if (MathF.Abs(det) < 1e-12f) return false;
        float px = worldPoint.X - m.M41, py = worldPoint.Y - m.M42;
        var local = new Vector2((d * px - b * py) / det, (-c * px + a * py) / det);
        return Contains(points, local);
    }

    /// <summary>Even-odd test of a point against a polygon.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var pi = poly[i];
            var pj = poly[j];
            if ((pi.Y > p.Y) != (pj.Y > p.Y) && p.X < (pj.X - pi.X) * (p.Y - pi.Y) / (pj.Y - pi.Y) + pi.X) inside = !inside;
        }
        return inside;
    }
}
