using Flingdeck.Engine;
using Flingdeck.Engine.Physics;

namespace Flingdeck.Table;

/// <summary>
/// Keeps the table the same size as the interface in any window. The interface scales its reference layout to
/// fit the window by width or by height; the camera's vertical view matches the height fit by itself, and in
/// windows narrower than the reference this widens the view so that the table's width fits instead. The card
/// then stays where the layout around it (hints, timer, votes) expects it.
/// </summary>
public sealed class TableCamera : Component
{
    [Required] public Camera? view;
    /// <summary>Vertical field of view, in degrees, at the reference aspect ratio and wider.</summary>
    public float referenceFieldOfView = 40f;
    public float referenceAspect = 1080f / 1920f;

    public override void Update()
    {
        if (view == null || world.screenHeight <= 0) return;
        float aspect = (float)world.screenWidth / world.screenHeight;
        if (aspect >= referenceAspect)
        {
            view.fieldOfView = referenceFieldOfView;
            return;
        }
        float halfTan = MathF.Tan(referenceFieldOfView * (MathF.PI / 360f)) * referenceAspect / aspect;
        view.fieldOfView = 2f * MathF.Atan(halfTan) * (180f / MathF.PI);
    }
}
