using System.Numerics;

namespace Flingdeck.Engine.Ui;

/// <summary>
/// Root of a UI tree.
/// Screen space (the default): the reference layout (1080×1920) is scaled to fit the screen (match width
/// or height, whichever fits); the canvas rectangle then covers the whole screen in reference units, so
/// stretched elements reach the window's edges while anchored ones keep their place. Screen canvases draw
/// after the 3D table, in <see cref="sortingOrder"/> (equal orders: the one enabled first draws first).
/// World space: the tree is laid out in a rectangle of <see cref="pixelSize"/> reference units and drawn as a
/// picture of <see cref="worldSize"/> world units centred on the object, in its local xy plane, facing −z
/// (the camera), with the layout's top towards +y. A card's face and back are two such canvases.
/// A canvas below another canvas is part of that canvas's tree.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpace;
    /// <summary>World-space size of the picture, in world units.</summary>
    public Vector2 worldSize = new(6.5f, 9.2857f);
    /// <summary>Layout size of a world-space canvas, in reference units.</summary>
    public Vector2 pixelSize = new(700, 1000);
    /// <summary>Texture pixels per layout unit of a world-space canvas (more is sharper, and costs memory).</summary>
    public float resolutionScale = 1f;
    /// <summary>3D drawing order of a world-space canvas among the scene's quads (lower first).</summary>
    public int sortOrder;

    internal long registrationSeq;

    public override void OnEnable() => UiContext.Of(world).Register(this);
    public override void OnDisable() => UiContext.Of(world).Unregister(this);

    /// <summary>True when no ancestor carries a canvas, so this canvas draws its own tree.</summary>
    public bool IsRoot
    {
        get
        {
            for (var o = gameObject.parent; o != null; o = o.parent)
                if (o.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Screen pixels per reference unit (1 for a world-space canvas).</summary>
    public float scale => renderMode == CanvasRenderMode.WorldSpace ? 1f : CanvasScaler.Fit(world.screenWidth, world.screenHeight).scale;

    public UiRect CanvasRect
    {
        get
        {
            if (renderMode == CanvasRenderMode.WorldSpace) return new UiRect(0, 0, pixelSize.X, pixelSize.Y);
            var (s, ox, oy) = CanvasScaler.Fit(world.screenWidth, world.screenHeight);
            return new UiRect(-ox / s, -oy / s, world.screenWidth / s, world.screenHeight / s);
        }
    }

    /// <summary>Screen pixels to canvas units (screen space).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var (s, ox, oy) = CanvasScaler.Fit(world.screenWidth, world.screenHeight);
        return new Vector2((screen.X - ox) / s, (screen.Y - oy) / s);
    }

    public Vector2 CanvasToScreen(Vector2 p)
    {
        var (s, ox, oy) = CanvasScaler.Fit(world.screenWidth, world.screenHeight);
        return new Vector2(ox + p.X * s, oy + p.Y * s);
    }

    /// <summary>
    /// Layout point of a world-space canvas to a world position: (0,0) is the picture's top-left corner.
    /// </summary>
    public Vector3 CanvasToWorld(Vector2 p)
    {
        var local = new Vector3((p.X / pixelSize.X - 0.5f) * worldSize.X, (0.5f - p.Y / pixelSize.Y) * worldSize.Y, 0);
        return transform.TransformPoint(local);
    }
}
