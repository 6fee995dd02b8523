using Flingdeck.Table;

namespace Flingdeck.Scene;

/// <summary>
/// The "card" section of content/tuning.json: how the card is dealt, follows the pointer and is flung. Lengths
/// are world units (the visible table is about 12 units wide, the card 6.5), times seconds, angles degrees.
/// </summary>
public sealed class CardTuning
{
    [TuningRange(0, 360)] public float dealedMinRotation = 130f;
    [TuningRange(0, 360)] public float dealedMaxRotation = 210f;
    [TuningRange(0, 1000)] public float dealOffset = 100f;
    [TuningRange(0, 10)] public float dealDuration = 1f;
    [TuningRange(0, 30)] public float dealDelay = 2f;
    [TuningRange(0, 100)] public float restReturnSpeed = 1f;
    [TuningRange(0, 45)] public float minRestingRotation = 5f;
    [TuningRange(0, 45)] public float maxRestingRotation = 5f;
    [TuningRange(0, 100)] public float grabShadowSpeed = 1f;
    [TuningRange(0.01, 100)] public float grabFollowSpeed = 3f;
    /// <summary>A tilt the eye can see at this scale: a lag of 3 units leans the card by about 4.5°.</summary>
    [TuningRange(0, 100)] public float grabSpeedToRotation = 1.5f;
    [TuningRange(0, 90)] public float grabMaxRotation = 10f;
    /// <summary>
    /// At this scale a quick flick over a third of the table (4 units in 100 ms) builds a lag sum of about 8 to 12,
    /// a swipe across half the window about 13 to 18; a slow drag held still for half a second leaks below 4.
    /// </summary>
    [TuningRange(0, 10000)] public float flingDetectionThreshold = 6f;
    /// <summary>Fast enough that a drag which stops before the release leaks away, slow enough to keep a flick.</summary>
    [TuningRange(0, 1000)] public float flickDetectionDecay = 12f;
    /// <summary>Flight at a speed the eye can follow off the table.</summary>
    [TuningRange(0, 100)] public float flingSpeedModifier = 0.6f;
    /// <summary>Spin of the flight, away from the side it flies to.</summary>
    [TuningRange(-100, 100)] public float flingRotationModifier = 4f;
    [TuningRange(0, 10000)] public float flingMinSpeed = 40f;
    [TuningRange(0, 5)] public float shadowOffset = 0.4f;
    [TuningRange(0, 1000)] public float glowSpeed = 20f;

    /// <summary>Sets the card's tuning fields from this section.</summary>
    public void ApplyTo(CardInteraction card)
    {
        card.dealedMinRotation = dealedMinRotation;
        card.dealedMaxRotation = dealedMaxRotation;
        card.dealOffset = dealOffset;
        card.dealDuration = dealDuration;
        card.dealDelay = dealDelay;
        card.restReturnSpeed = restReturnSpeed;
        card.minRestingRotation = minRestingRotation;
        card.maxRestingRotation = maxRestingRotation;
        card.grabShadowSpeed = grabShadowSpeed;
        card.grabFollowSpeed = grabFollowSpeed;
        card.grabSpeedToRotation = grabSpeedToRotation;
        card.grabMaxRotation = grabMaxRotation;
        card.flingDetectionThreshold = flingDetectionThreshold;
        card.flickDetectionDecay = flickDetectionDecay;
        card.flingSpeedModifier = flingSpeedModifier;
        card.flingRotationModifier = flingRotationModifier;
        card.flingMinSpeed = flingMinSpeed;
        card.shadowOffset = shadowOffset;
        card.glowSpeed = glowSpeed;
    }
}
