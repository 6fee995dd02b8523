using System.Numerics;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Engine.Rendering;

/// <summary>
/// A picture in the 3D scene: a rectangle of <see cref="size"/> world units centred on the object, in its local
/// xy plane (facing the camera when unturned), showing <see cref="sprite"/> tinted by <see cref="color"/>, or the
/// colour alone. Quads draw after lower <see cref="sortOrder"/>s, and farther ones first within one order.
/// With <see cref="fillView"/> the quad ignores its size and covers the main camera's whole view at its own
/// depth (the picture cropped, not stretched): a table background that fits any window.
/// </summary>
public sealed class SpriteQuad : Component, ISpriteHolder
{
    public Sprite? sprite { get; set; }
    public Vector2 size = Vector2.One;
    public Color color = Color.White;
    public float alpha = 1f;
    public int sortOrder;
    public bool preserveAspect;
    public bool fillView;
    /// <summary>Adds light instead of covering (glows).</summary>
    public bool additive;

    internal long seq;

    public override void OnEnable()
    {
        var scene = RenderScene.Of(world);
        if (scene.sprites.Contains(this)) return;
        seq = scene.NextSeq();
        scene.sprites.Add(this);
    }

    public override void OnDisable() => RenderScene.Of(world).sprites.Remove(this);
}
