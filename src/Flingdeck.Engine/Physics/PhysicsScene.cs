namespace Flingdeck.Engine.Physics;

/// <summary>The enabled colliders and cameras of one world, kept in the world's per-type state.</summary>
public sealed class PhysicsScene
{
    internal readonly List<Collider> colliders = new();
    internal readonly List<Camera> cameras = new();

    public static PhysicsScene Of(World world) => world.GetTypeState(typeof(PhysicsScene), static () => new PhysicsScene());

    public IReadOnlyList<Collider> Colliders => colliders;
    public IReadOnlyList<Camera> Cameras => cameras;
}
