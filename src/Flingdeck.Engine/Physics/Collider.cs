namespace Flingdeck.Engine.Physics;

/// <summary>
/// A 3D shape that rays hit. Only enabled colliders on active objects take part (they register while enabled).
/// A ray that starts inside a shape does not hit it.
/// </summary>
public abstract class Collider : Component
{
    public override void OnEnable()
    {
        var list = PhysicsScene.Of(world).colliders;
        if (!list.Contains(this)) list.Add(this);
    }

    public override void OnDisable() => PhysicsScene.Of(world).colliders.Remove(this);

    /// <summary>Intersects the ray with this shape within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit);
}
