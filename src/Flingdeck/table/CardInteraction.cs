using System.Collections;
using System.Numerics;
using Flingdeck.Engine;
using Flingdeck.Engine.Animation;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Table;

/// <summary>
/// The one physical card on the table: dealt onto it, resting, held by the pointer and flung off.
/// After a fling it waits, asks the dealer for the next card by the side it flew to, and deals itself again.
/// </summary>
public sealed class CardInteraction : Component
{
    public enum State : int
    {
        Resting = 0,
        Dealed = 1,
        Grabbed = 2,
        Flinged = 3,
    }

    public float dealedMinRotation = 130f;
    public float dealedMaxRotation = 210f;
    public float dealOffset = 100f;
    public float dealDuration = 1f;
    public Curve dealPositionCurve = Curve.Linear(0, 0, 1, 1);
    public Curve dealRotationCurve = Curve.Linear(0, 0, 1, 1);
    public Curve dealShadowCurve = Curve.Linear(0, 0, 1, 1);
    public float dealDelay = 2f;
    public float restReturnSpeed = 1f;
    public float minRestingRotation = 5f;
    public float maxRestingRotation = 5f;
    public float grabShadowSpeed = 1f;
    public float grabFollowSpeed = 3f;
    public float grabSpeedToRotation = 0.05f;
    public float grabMaxRotation = 10f;
    public float flingDetectionThreshold = 30f;
    public float flickDetectionDecay = 0.5f;
    public float flingSpeedModifier = 4f;
    public float flingRotationModifier = 0.05f;
    public float flingMinSpeed = 40f;
    public float shadowOffset = 0.4f;
    public Image? glowImage;
    /// <summary>The light under the held card: an object that is active while the card glows.</summary>
    public GameObject? glowLight;
    public float glowSpeed = 20f;

    public State state;
    public float currentShadowOffset;
    /// <summary>The card's flat outline for the grab test (typed as the engine's 2D collider once that lands).</summary>
    public Component? collider;
    public Vector3 cardGrabOffset;
    public Vector3 startPosition;
    public Vector3 lastMousePos;
    public float baseRotation;
    public float currentRotation;
    public Vector3 flickAccumulatedVelocity;
    public float dealTime;
    public float dealStartRotation;
    public float glow;
    public float glowBaseAlpha;

    /// <summary>Source of the deal's random angles; tests replace it with a seeded one.</summary>
    internal Random random = new();

    /// <summary>Starts a new deal of the card from where it lies.</summary>
    public void DealCard()
    {
        int side = random.NextSingle() > 0.5f ? 1 : -1;
        baseRotation = side * Uniform(minRestingRotation, maxRestingRotation);
        dealStartRotation = side * Uniform(dealedMinRotation, dealedMaxRotation);
        dealTime = 0;
        state = State.Dealed;
    }

    private float Uniform(float a, float b) => a + (b - a) * random.NextSingle();

    private IEnumerator WaitThenReset()
    {
        yield return new WaitForSeconds(dealDelay);
        DealCard();
    }
}
