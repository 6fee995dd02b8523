/*
 * Intersects a ray with a turned and scaled box by carrying the ray into local space and clipping
 * it against three pairs of parallel faces.
 */
using System.Numerics;

namespace Flingdeck.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/> in the object's local space, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var m = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        // In local space the ray keeps its parameter: t there is still the world distance.
        var o = Vector3.Transform(ray.origin, inv);
        var d = Vector3.TransformNormal(ray.direction, inv);
        var min = center - size / 2;
        var max = center + size / 2;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), lo = Get(min, i), hi = Get(max, i);
            // A ray parallel to these faces never crosses them, so it misses unless its origin
            // lies between them.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            float s = -1;
            // Travelling towards negative values, the ray enters through the high face, whose
            // outward normal is positive.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tEnter) { tEnter = t1; axis = i; sign = s; }
            if (t2 < tExit) tExit = t2;
            // Entering one pair after leaving another is a miss, as with entry 5 against exit 4.
            if (tEnter > tExit) return false;
        }
        // A negative entry means the origin is inside the box or past it.
        if (axis < 0 || tEnter < 0 || tEnter > maxDistance) return false;
        var localNormal = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), _ => new Vector3(0, 0, sign) };
        // The inverse transpose keeps the normal perpendicular to the face under uneven scale.
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inv));
        hit = new RaycastHit
        {
            point = ray.GetPoint(tEnter),
            normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.direction,
            distance = tEnter,
            collider = this,
        };
        return true;
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
