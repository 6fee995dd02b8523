using System.Numerics;
using Flingdeck.Engine.Physics;

namespace Flingdeck.Engine.Ui;

/// <summary>
/// Finds the UI elements under a screen point, topmost first: screen canvases from the highest sorting
/// order down (equal orders: the later enabled first), inside a canvas the later drawn first (the hierarchy
/// depth-first, children after their parent), then world-space canvases, nearest to the main camera first.
/// Only active, enabled graphics with <see cref="Graphic.raycastTarget"/> count; a subtree under a
/// <see cref="CanvasGroup"/> that does not block ray casts is skipped; a <see cref="RectMask"/> clips its subtree;
/// elements are hit where they are drawn, after their and their parents' scale.
/// </summary>
public static class UiRaycaster
{
    private sealed class Scratch
    {
        public readonly List<Canvas> canvases = new();
        public readonly List<Canvas> worldCanvases = new();
        public readonly List<float> distances = new();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the graphics under the point, topmost first.</summary>
    public static void RaycastAll(World world, Vector2 screenPoint, List<Graphic> results)
    {
        results.Clear();
        var ctx = UiContext.Of(world);
        var scratch = world.GetTypeState(typeof(Scratch), static () => new Scratch());

        ctx.SortedRoots(CanvasRenderMode.ScreenSpace, scratch.canvases);
        for (int i = scratch.canvases.Count - 1; i >= 0; i--)
        {
            var canvas = scratch.canvases[i];
            var (s, ox, oy) = CanvasScaler.Fit(world.screenWidth, world.screenHeight);
            int first = results.Count;
            Walk(canvas.gameObject, new UiXform(s, s, ox, oy), canvas.CanvasRect, null, screenPoint, results);
            results.Reverse(first, results.Count - first);
        }

        var cam = Camera.Main(world);
        if (cam == null) return;
        ctx.SortedRoots(CanvasRenderMode.WorldSpace, scratch.worldCanvases);
        if (scratch.worldCanvases.Count == 0) return;
        var ray = cam.ScreenPointToRay(screenPoint);
        // Nearest canvas first: a simple selection over the few world canvases there are.
        var list = scratch.worldCanvases;
        var dist = scratch.distances;
        dist.Clear();
        for (int i = 0; i < list.Count; i++) dist.Add(Vector3.Distance(cam.position, list[i].transform.position));
        for (int i = 1; i < list.Count; i++)
        for (int k = i; k > 0 && dist[k - 1] > dist[k]; k--)
        {
            (dist[k - 1], dist[k]) = (dist[k], dist[k - 1]);
            (list[k - 1], list[k]) = (list[k], list[k - 1]);
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (!TryCanvasPoint(list[i], ray, out var p)) continue;
            int first = results.Count;
            Walk(list[i].gameObject, UiXform.Identity, list[i].CanvasRect, null, p, results);
            results.Reverse(first, results.Count - first);
        }
    }

    /// <summary>Where a ray meets a world-space canvas's picture, in its layout units.</summary>
    public static bool TryCanvasPoint(Canvas canvas, in Ray ray, out Vector2 point)
    {
        point = default;
        var t = canvas.transform;
        var n = Vector3.Transform(-Vector3.UnitZ, t.rotation);
        float denom = Vector3.Dot(ray.direction, n);
        if (MathF.Abs(denom) < 1e-9f) return false;
        float d = Vector3.Dot(t.position - ray.origin, n) / denom;
        if (d < 0) return false;
        var local = t.InverseTransformPoint(ray.GetPoint(d));
        var size = canvas.worldSize;
        if (size.X <= 0 || size.Y <= 0) return false;
        point = new Vector2((local.X / size.X + 0.5f) * canvas.pixelSize.X, (0.5f - local.Y / size.Y) * canvas.pixelSize.Y);
        return point.X >= 0 && point.Y >= 0 && point.X <= canvas.pixelSize.X && point.Y <= canvas.pixelSize.Y;
    }

    /// <summary>Collects hits in drawing order (the caller reverses them).</summary>
    private static void Walk(GameObject o, UiXform parentX, UiRect parentRect, UiRect? clip, Vector2 point, List<Graphic> results)
    {
        if (!o.activeSelf) return;
        // The first live component of each kind, as GetComponent finds it, in one pass (this runs for every
        // object of the UI every frame).
        RectTransform? rt = null;
        Canvas? canvas = null;
        CanvasGroup? group = null;
        Graphic? g = null;
        RectMask? mask = null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var k = components[i];
            if (k.IsDestroyed) continue;
            if (k is RectTransform r) rt ??= r;
            else if (k is Graphic graphic) g ??= graphic;
            else if (k is Canvas cv) canvas ??= cv;
            else if (k is CanvasGroup cg) group ??= cg;
            else if (k is RectMask m) mask ??= m;
        }
        var rect = rt == null ? parentRect : (canvas != null && canvas.IsRoot ? canvas.CanvasRect : rt.ComputeRect(parentRect));
        if (group != null && group.enabled && !group.blocksRaycasts) return;
        var x = UiXform.ForChild(parentX, rt, rect);
        var drawn = x.Apply(rect);
        if (g != null && g.raycastTarget && g.enabled && drawn.Contains(point) && (clip == null || clip.Value.Contains(point)))
            results.Add(g);
        if (mask != null && mask.enabled) clip = clip == null ? drawn : clip.Value.Intersect(drawn);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], x, rect, clip, point, results);
    }
}
