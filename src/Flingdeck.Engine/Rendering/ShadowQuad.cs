using System.Numerics;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Engine.Rendering;

/// <summary>
/// A soft shadow on the table under its object: a dark rectangle of <see cref="size"/> world units that fades
/// out over <see cref="spread"/> units beyond its edges, turned with the object about z and moved by
/// <see cref="offset"/>. It lies on the table plane (z = 0) whatever the object's height; callers widen the
/// spread, shift the offset and lower the opacity as the object lifts.
/// </summary>
public sealed class ShadowQuad : Component
{
    public Vector2 size = new(6.5f, 9.3f);
    public float opacity = 0.45f;
    public float spread = 0.35f;
    public Vector2 offset = new(0.08f, -0.12f);
    public Color color = Color.Black;
    /// <summary>Drawn before ordinary quads (order 0) by default, so what casts it covers it.</summary>
    public int sortOrder = -1;

    internal long seq;

    public override void OnEnable()
    {
        var scene = RenderScene.Of(world);
        if (scene.shadows.Contains(this)) return;
        seq = scene.NextSeq();
        scene.shadows.Add(this);
    }

    public override void OnDisable() => RenderScene.Of(world).shadows.Remove(this);
}
