namespace Flingdeck.Engine.Ui;

/// <summary>
/// Root of a UI tree. The reference layout (1080×1920) is scaled to fit the screen (match width or
/// height, whichever fits); the canvas rectangle then covers the whole screen in reference units, so
/// stretched elements reach the window's edges while anchored ones keep their place.
/// Canvases draw after the 3D table, in <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;

    public float scale => CanvasScaler.Fit(world.screenWidth, world.screenHeight).scale;

    public UiRect CanvasRect
    {
        get
        {
            var (s, ox, oy) = CanvasScaler.Fit(world.screenWidth, world.screenHeight);
            return new UiRect(-ox / s, -oy / s, world.screenWidth / s, world.screenHeight / s);
        }
    }

    /// <summary>Screen pixels to canvas units.</summary>
    public System.Numerics.Vector2 ScreenToCanvas(System.Numerics.Vector2 screen)
    {
        var (s, ox, oy) = CanvasScaler.Fit(world.screenWidth, world.screenHeight);
        return new System.Numerics.Vector2((screen.X - ox) / s, (screen.Y - oy) / s);
    }

    public System.Numerics.Vector2 CanvasToScreen(System.Numerics.Vector2 p)
    {
        var (s, ox, oy) = CanvasScaler.Fit(world.screenWidth, world.screenHeight);
        return new System.Numerics.Vector2(ox + p.X * s, oy + p.Y * s);
    }
}
