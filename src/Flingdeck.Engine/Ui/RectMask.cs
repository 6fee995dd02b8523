namespace Flingdeck.Engine.Ui;

/// <summary>Clips its object's subtree to its rectangle, for drawing and for pointer hits (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
}
