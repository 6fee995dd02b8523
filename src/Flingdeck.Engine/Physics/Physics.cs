namespace Flingdeck.Engine.Physics;

/// <summary>Ray casts against the enabled 3D colliders of a world.</summary>
public static class Physics
{
    /// <summary>The nearest hit along the ray, if any.</summary>
    public static bool Raycast(World world, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        bool any = false;
        var list = PhysicsScene.Of(world).colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled || !c.Raycast(ray, maxDistance, out var h)) continue;
            if (!any || h.distance < hit.distance) { hit = h; any = true; }
        }
        return any;
    }

    /// <summary>Every hit along the ray, nearest first (a new array; per-frame callers use the list overload).</summary>
    public static RaycastHit[] RaycastAll(World world, Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var list = new List<RaycastHit>();
        RaycastAll(world, ray, list, maxDistance);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with every hit along the ray, nearest first; returns the count.</summary>
    public static int RaycastAll(World world, Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity)
    {
        results.Clear();
        var list = PhysicsScene.Of(world).colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled || !c.Raycast(ray, maxDistance, out var h)) continue;
            // Insertion keeps the list sorted without a comparer allocation.
            int k = results.Count;
            results.Add(h);
            while (k > 0 && results[k - 1].distance > h.distance) { results[k] = results[k - 1]; k--; }
            results[k] = h;
        }
        return results.Count;
    }
}
