using System.Numerics;

namespace Flingdeck.Engine.Physics;

/// <summary>
/// A plane through the object's position whose normal is the object's local −z turned by its rotation
/// (unturned: facing the camera). With a non-zero <see cref="size"/> it is a rectangle of that size in the
/// object's local xy plane (scaled with the object); otherwise it is endless. Rays hit it from either side.
/// </summary>
public sealed class PlaneCollider : Collider
{
    /// <summary>Extent in local units; (0, 0) for an endless plane.</summary>
    public Vector2 size = Vector2.Zero;

    public Vector3 normal => Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, transform.rotation));

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var p = transform.position;
        var n = normal;
        float denom = Vector3.Dot(ray.direction, n);
        if (MathF.Abs(denom) < 1e-9f) return false;
        float t = Vector3.Dot(p - ray.origin, n) / denom;
        if (t < 0 || t > maxDistance) return false;
        var point = ray.GetPoint(t);
        if (size.X > 0 || size.Y > 0)
        {
            var local = transform.InverseTransformPoint(point);
            if (MathF.Abs(local.X) > size.X / 2 || MathF.Abs(local.Y) > size.Y / 2) return false;
        }
        hit = new RaycastHit { point = point, normal = denom > 0 ? -n : n, distance = t, collider = this };
        return true;
    }
}
