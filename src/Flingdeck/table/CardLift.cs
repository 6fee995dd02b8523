using System.Numerics;
using Flingdeck.Engine;
using Flingdeck.Engine.Rendering;

namespace Flingdeck.Table;

/// <summary>
/// Shows how high the card is lifted off the table: the card's picture grows a little and its shadow on the
/// table spreads, fades and falls further away (the light comes from the top left). Runs after the card's own
/// step in the frame, so it shows the lift of this frame.
/// </summary>
public sealed class CardLift : Component
{
    [Required] public CardInteraction? card;
    /// <summary>The card's picture (face, back and glow), scaled by the lift; the card's outline is not.</summary>
    [Required] public Transform? visual;
    [Required] public ShadowQuad? shadow;
    /// <summary>Extra scale of the picture per world unit of lift.</summary>
    public float scalePerLift = 0.12f;
    public float restOpacity = 0.42f;
    public float liftedOpacity = 0.26f;
    public float restSpread = 0.28f;
    public float liftedSpread = 0.95f;
    public Vector2 restOffset = new(0.08f, -0.14f);
    public Vector2 liftedOffset = new(0.5f, -0.8f);

    public override void Update()
    {
        if (card == null) return;
        float lift = card.currentShadowOffset;
        if (visual != null) visual.localScale = new Vector3(1 + lift * scalePerLift, 1 + lift * scalePerLift, 1);
        if (shadow == null) return;
        float t = card.shadowOffset > 0 ? Math.Clamp(lift / card.shadowOffset, 0, 1.5f) : 0;
        shadow.opacity = restOpacity + (liftedOpacity - restOpacity) * t;
        shadow.spread = restSpread + (liftedSpread - restSpread) * t;
        shadow.offset = restOffset + (liftedOffset - restOffset) * t;
    }
}
