using System.Numerics;

namespace Flingdeck.Engine.Physics;

/// <summary>Where a ray met a collider: the point, the surface normal facing the ray, and the distance along the ray.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly Transform transform => collider.transform;
}
