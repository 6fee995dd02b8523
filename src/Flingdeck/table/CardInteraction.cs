using Flingdeck.Core;
using System.Collections;
using System.Numerics;
using Flingdeck.Engine;
using Flingdeck.Cards;
using Flingdeck.Engagement;
using Flingdeck.Engine.Animation;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Physics;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Table;

/// <summary>
/// The one physical card on the table: dealt onto it, resting, held by the pointer and flung off.
/// After a fling it waits, asks the dealer for the next card by the side it flew to, and deals itself again.
/// </summary>
public sealed class CardInteraction : Component
{
    [Resolved] private CardSystem dealer = null!;
    [Resolved] private MiscStateSystem stats = null!;

    public enum State : int
    {
        Resting = 0,
        Dealed = 1,
        Grabbed = 2,
        Flinged = 3,
    }

    // The card's numbers are settings the scene gives from content/tuning.json (its "card" section); their
    // built-in values are those of CardTuning.
    public float dealedMinRotation;
    public float dealedMaxRotation;
    public float dealOffset;
    public float dealDuration;
    public Curve dealPositionCurve = Curve.Linear(0, 0, 1, 1);
    public Curve dealRotationCurve = Curve.Linear(0, 0, 1, 1);
    public Curve dealShadowCurve = Curve.Linear(0, 0, 1, 1);
    public float dealDelay;
    public float restReturnSpeed;
    public float minRestingRotation;
    public float maxRestingRotation;
    public float grabShadowSpeed;
    public float grabFollowSpeed;
    public float grabSpeedToRotation;
    public float grabMaxRotation;
    public float flingDetectionThreshold;
    public float flickDetectionDecay;
    public float flingSpeedModifier;
    public float flingRotationModifier;
    public float flingMinSpeed;
    public float shadowOffset;
    [Required] public Image? glowImage;
    /// <summary>The light under the held card: an object that is active while the card glows.</summary>
    [Required] public GameObject? glowLight;
    public float glowSpeed;
    /// <summary>The card was flung off the table (the card on it is still the one flung).</summary>
    public ClickEvent onFling = new();

    public State state;
    public float currentShadowOffset;
    [Required] public PolygonCollider2D? collider;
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

    /// <summary>The frame rate at which one frame's lag adds to the accumulated velocity as it is.</summary>
    public const float LagFrameRate = 60f;

    // A keyboard fling is a simulated grab and quick swipe towards one side, run through the same grab and
    // release steps as a pointer: the virtual pointer moves a fixed distance per frame for a fixed number of
    // frames, so the lag sum at release is far above the fling threshold at any frame rate.
    private const int KeySwipeFrames = 10;
    private const float KeySwipeStep = 1.2f;
    private int keySwipeFramesLeft;
    private Vector3 keySwipePointer;
    private float keySwipeSide;
    private float keySwipeStep = KeySwipeStep;

    public override void Awake()
    {
        DealCard();
        state = State.Dealed;
        glowBaseAlpha = glowImage != null ? glowImage.color.a : 0f;
        currentRotation = baseRotation;
        startPosition = transform.position;
        lastMousePos = PointerOnTablePlane();
        currentShadowOffset = 0;
        collider = gameObject.GetComponent<PolygonCollider2D>();
    }

    /// <summary>Starts a new deal of the card from where it lies.</summary>
    public void DealCard()
    {
        int side = random.NextSingle() > 0.5f ? 1 : -1;
        baseRotation = side * Uniform(minRestingRotation, maxRestingRotation);
        dealStartRotation = side * Uniform(dealedMinRotation, dealedMaxRotation);
        dealTime = 0;
        state = State.Dealed;
        keySwipeFramesLeft = 0;
    }

    public override void OnDisable()
    {
        // The routine waiting for the next card ends with the object (the engine stops it).
        transform.position = new Vector3(0, dealOffset, 0);
        keySwipeFramesLeft = 0;
    }

    public override void Update()
    {
        float dt = world.time.deltaTime;
        var input = world.input;
        var p = PointerOnTable();

        switch (state)
        {
            case State.Resting:
                Rest(dt, input, p);
                break;
            case State.Dealed:
                Deal(dt);
                break;
            case State.Grabbed:
                Hold(dt, input, p);
                break;
            case State.Flinged:
                transform.position += flickAccumulatedVelocity * flingSpeedModifier * dt;
                currentRotation -= flickAccumulatedVelocity.X * flingRotationModifier * dt;
                break;
        }

        var pos = transform.position;
        transform.position = new Vector3(pos.X, pos.Y, -currentShadowOffset);

        if (state != State.Flinged)
            flickAccumulatedVelocity -= ClampMagnitude(flickAccumulatedVelocity * flickDetectionDecay * dt, flickAccumulatedVelocity.Length());

        transform.SetRotationZ(currentRotation);

        glow = Clamp01(glow + dt * glowSpeed * (state == State.Grabbed ? 1f : -1f));
        glowLight?.SetActive(glow > 0.01f);
        if (glowImage != null) glowImage.color = glowImage.color with { a = glow * glowBaseAlpha };

        lastMousePos = p;
    }

    private void Rest(float dt, IInput input, Vector3 p)
    {
        flickAccumulatedVelocity = Vector3.Zero;
        float k = restReturnSpeed * dt;
        transform.position = Lerp(transform.position, startPosition, k);
        currentRotation = AngleLerp(currentRotation, baseRotation, k);
        currentShadowOffset = Lerp(currentShadowOffset, 0, k);

        if (input.pointerPressedThisFrame && !ClosablePanels.Of(world).TableCovered && collider != null && collider.OverlapPoint(new Vector2(p.X, p.Y)))
        {
            state = State.Grabbed;
            cardGrabOffset = transform.position - p;
        }
        else if (ClosablePanels.TableKeyPressed(world, Key.Right) || ClosablePanels.TableKeyPressed(world, Key.Left))
        {
            keySwipeSide = input.KeyPressed(Key.Right) ? 1f : -1f;
            keySwipeStep = KeySwipeStep;
            keySwipeFramesLeft = KeySwipeFrames;
            keySwipePointer = transform.position;
            state = State.Grabbed;
            cardGrabOffset = Vector3.Zero;
        }
    }

    /// <summary>
    /// Flings the resting card from afar (a phone's swipe) to the right (<paramref name="side"/> &gt; 0) or the left, through
    /// the same grab and release as the keyboard's fling: the virtual pointer moves at the swipe's speed,
    /// <paramref name="worldUnitsPerSecond"/>, at least as fast as the keyboard's so it always flings. False when the
    /// card is not resting on an uncovered table.
    /// </summary>
    public bool FlingFromAfar(float side, float worldUnitsPerSecond)
    {
        if (!isActiveAndEnabled || state != State.Resting || ClosablePanels.Of(world).TableCovered) return false;
        keySwipeSide = side > 0 ? 1f : -1f;
        float perFrame = float.IsFinite(worldUnitsPerSecond) ? worldUnitsPerSecond / LagFrameRate : 0f;
        keySwipeStep = Math.Clamp(perFrame, KeySwipeStep, 8 * KeySwipeStep);
        keySwipeFramesLeft = KeySwipeFrames;
        keySwipePointer = transform.position;
        state = State.Grabbed;
        cardGrabOffset = Vector3.Zero;
        return true;
    }

    private void Deal(float dt)
    {
        float t = dealDuration > 0 ? dealTime / dealDuration : 1f;
        currentRotation = AngleLerp(dealStartRotation, baseRotation, dealRotationCurve.Evaluate(t));
        transform.position = Lerp(new Vector3(0, dealOffset, 0), Vector3.Zero, dealPositionCurve.Evaluate(t));
        currentShadowOffset = Lerp(shadowOffset, 0, dealShadowCurve.Evaluate(t));
        dealTime += dt;
        if (dealTime > dealDuration) state = State.Resting;
    }

    private void Hold(float dt, IInput input, Vector3 pointer)
    {
        bool released;
        if (keySwipeFramesLeft > 0)
        {
            keySwipePointer.X += keySwipeSide * keySwipeStep;
            pointer = keySwipePointer;
            released = --keySwipeFramesLeft == 0;
        }
        else released = input.pointerReleasedThisFrame;

        var target = pointer + cardGrabOffset;
        var x = transform.position;
        float lagX = target.X - x.X;
        currentRotation = baseRotation - lagX * grabSpeedToRotation;
        // The lag of this frame counts in frames of 1/60 s, so a gesture builds the same sum at any frame rate
        // (at 60 frames per second each frame's lag is added as it is).
        float frames = dt * LagFrameRate;
        flickAccumulatedVelocity.X += lagX * frames;
        flickAccumulatedVelocity.Y += (target.Y - x.Y) * frames;
        currentRotation = Math.Clamp(currentRotation, -grabMaxRotation, grabMaxRotation);
        currentShadowOffset = Lerp(currentShadowOffset, shadowOffset, grabShadowSpeed * dt);
        transform.position = Lerp(x, target, grabFollowSpeed * dt);

        if (!released) return;
        float speed = flickAccumulatedVelocity.Length();
        if (speed > flingDetectionThreshold)
        {
            if (speed < flingMinSpeed) flickAccumulatedVelocity = flickAccumulatedVelocity / speed * flingMinSpeed;
            StartCoroutine(WaitThenReset());
            stats.OnCardFling();
            onFling.Invoke();
            state = State.Flinged;
        }
        else state = State.Resting;
    }

    private IEnumerator WaitThenReset()
    {
        yield return new WaitForSeconds(dealDelay);
        var type = transform.position.X > 0 ? CardType.Truth : CardType.Dare;
        dealer.Generate(type);
        DealCard();
    }

    /// <summary>
    /// Where the pointer's ray from the main camera meets the scene's colliders; the last point when it meets none.
    /// The card's own body (the collider its front-or-back test looks for) is passed through: the pointer is
    /// on the table under the card, not on the lifted card.
    /// </summary>
    private Vector3 PointerOnTable()
    {
        var cam = Camera.Main(world);
        if (cam == null) return lastMousePos;
        var ray = cam.ScreenPointToRay(world.input.pointerPosition);
        int n = Engine.Physics.Physics.RaycastAll(world, ray, rayHits);
        for (int i = 0; i < n; i++)
            if (!rayHits[i].collider.gameObject.IsChildOf(gameObject)) return rayHits[i].point;
        return lastMousePos;
    }

    private readonly List<RaycastHit> rayHits = new();

    /// <summary>The pointer's screen position on the table plane as the main camera sees it (creation only).</summary>
    private Vector3 PointerOnTablePlane()
    {
        var cam = Camera.Main(world);
        if (cam == null) return Vector3.Zero;
        var ray = cam.ScreenPointToRay(world.input.pointerPosition);
        if (MathF.Abs(ray.direction.Z) < 1e-6f) return ray.origin;
        float t = -ray.origin.Z / ray.direction.Z;
        return t >= 0 ? ray.GetPoint(t) : ray.origin;
    }

    private float Uniform(float a, float b) => a + (b - a) * random.NextSingle();

    private static float Clamp01(float t) => t < 0 ? 0 : t > 1 ? 1 : float.IsNaN(t) ? 0 : t;

    private static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Along the shorter arc: the difference wrapped into [0, 360), then into (−180, 180].</summary>
    internal static float AngleLerp(float a, float b, float t)
    {
        float d = (b - a) % 360f;
        if (d < 0) d += 360f;
        if (d > 180f) d -= 360f;
        return a + d * Clamp01(t);
    }

    private static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float len = v.Length();
        return len > max && len > 0 ? v * (max / len) : v;
    }
}
