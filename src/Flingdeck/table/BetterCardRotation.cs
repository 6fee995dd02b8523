using Flingdeck.Engine;
using Flingdeck.Engine.Physics;

namespace Flingdeck.Table;

/// <summary>
/// Shows the front or the back of a card, whichever faces the camera: when the card's own body lies between
/// the camera and a point on the front, the card is turned away. Switches the sides only when that changes.
/// </summary>
public sealed class BetterCardRotation : Component
{
    [Required] public GameObject? CardFront;
    [Required] public GameObject? CardBack;
    [Required] public Transform? targetFacePoint;
    [Required] public Collider? col;
    public bool showingBack;

    private readonly List<RaycastHit> hits = new();

    public override void Update()
    {
        var cam = Camera.Main(world);
        if (cam == null || targetFacePoint == null) return;
        var origin = cam.position;
        var d = targetFacePoint.position - origin;
        float length = d.Length();
        if (length <= 0) return;
        Engine.Physics.Physics.RaycastAll(world, new Ray(origin, d), hits, length);
        bool facingAway = false;
        for (int i = 0; i < hits.Count; i++)
            if (ReferenceEquals(hits[i].collider, col)) { facingAway = true; break; }
        if (facingAway == showingBack) return;
        showingBack = facingAway;
        CardFront?.SetActive(!facingAway);
        CardBack?.SetActive(facingAway);
    }
}
