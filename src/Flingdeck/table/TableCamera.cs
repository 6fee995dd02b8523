using Flingdeck.Engine;
using Flingdeck.Engine.Physics;

namespace Flingdeck.Table;

/// <summary>
/// Keeps the table the same size as the interface in any window. The interface scales its reference layout to
/// fit the window by width or by height; the camera's vertical view matches the height fit by itself, and in
/// windows narrower than the reference this widens the view so that the table's width fits instead. The card
/// then stays where the layout around it (hints, timer, votes) expects it.
/// When the table's composition gives the card less room (<see cref="cardScale"/> below 1, its centre moved by
/// <see cref="cardOffset"/> layout units, down positive), the view widens and slides so the card fits its
/// region; the camera eases there at <see cref="fitRate"/>.
/// </summary>
public sealed class TableCamera : Component
{
    [Required] public Camera? view;
    /// <summary>Vertical field of view, in degrees, at the reference aspect ratio and wider.</summary>
    public float referenceFieldOfView = 40f;
    public float referenceAspect = 1080f / 1920f;
    /// <summary>Layout height the reference field of view shows.</summary>
    public float referenceLayoutHeight = 1920f;
    /// <summary>How large the card is drawn, 1 at its usual size; set by the table's composition.</summary>
    public float cardScale = 1f;
    /// <summary>How far (layout units, down positive) the card's centre lies below the layout's centre.</summary>
    public float cardOffset;
    /// <summary>Per second: how quickly the view follows a change of <see cref="cardScale"/> or <see cref="cardOffset"/>.</summary>
    public float fitRate = 8f;

    private float shownScale = 1f, shownOffset;
    private bool placed;

    public override void Update()
    {
        if (view == null || world.screenHeight <= 0) return;
        float k = placed ? 1f - MathF.Exp(-fitRate * world.time.deltaTime) : 1f;
        placed = true;
        shownScale += (Math.Clamp(cardScale, 0.05f, 1f) - shownScale) * k;
        shownOffset += (cardOffset - shownOffset) * k;

        float aspect = (float)world.screenWidth / world.screenHeight;
        float halfTan = MathF.Tan(referenceFieldOfView * (MathF.PI / 360f));
        if (aspect < referenceAspect) halfTan *= referenceAspect / aspect;
        halfTan /= shownScale;
        view.fieldOfView = 2f * MathF.Atan(halfTan) * (180f / MathF.PI);

        // World units per layout unit at the table: the reference view height over the reference layout height.
        var p = view.transform.localPosition;
        float distance = MathF.Abs(p.Z);
        float unit = 2f * distance * MathF.Tan(referenceFieldOfView * (MathF.PI / 360f)) / referenceLayoutHeight / shownScale;
        view.transform.localPosition = p with { Y = shownOffset * unit };
    }
}
