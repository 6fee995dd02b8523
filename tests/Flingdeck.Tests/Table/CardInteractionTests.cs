/*
 * Drives the card of a running table through its states, from Dealed to Resting, Grabbed and
 * Flinged, and checks what each leaves behind: position, tilt, velocity, glow and the dealer's
 * next card. Each test owns a fresh TableGame and disposes it at the end. The game moves on when
 * the test steps it, so input is sent first and its effect read after a step. Tests that grab or
 * fling run UntilResting beforehand, because a press on a card still being dealt is ignored.
 */
using System.Numerics;
using Flingdeck.Cards;
using Flingdeck.Engagement;
using Flingdeck.Engine.Input;
using Flingdeck.Table;
using State = Flingdeck.Table.CardInteraction.State;

namespace Flingdeck.Tests.Table;

public class CardInteractionTests
{
    /// <summary>
    /// A press here catches the resting card; it is also the midpoint of the drags, which end at x
    /// 0 or 1080.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void The_first_card_is_dealt_without_input_and_comes_to_rest_at_the_centre()
    {
        using var t = new TableGame();
        Assert.Equal(State.Dealed, t.card.state);
        t.Step();
        // One step in, the card must still be at its starting height, to three decimals.
        Assert.Equal(t.card.dealOffset, t.card.transform.position.Y, 3);
        t.UntilResting();
        Assert.True(t.world.time.time >= t.card.dealDuration);
        Assert.True(Vector3.Distance(Vector3.Zero, t.card.transform.position) < 1e-3f);
        // The card comes to rest tilted by 5 degrees to either side; the tilt it starts with must
        // have the same sign, so the two are compared by sign and size rather than by fixed
        // values.
        Assert.Equal(5f, MathF.Abs(t.card.baseRotation), 4);
        Assert.Equal(MathF.Sign(t.card.baseRotation), MathF.Sign(t.card.dealStartRotation));
        Assert.InRange(MathF.Abs(t.card.dealStartRotation), 130f, 210f);
    }

    [Fact]
    public void A_press_outside_the_outline_or_while_dealt_or_flying_does_nothing()
    {
        using var t = new TableGame();
        t.Begin();
        t.Pointer("down", Centre);
        t.Step();
        Assert.Equal(State.Dealed, t.card.state);
        // Let go before the card rests, so that the next press is a new one and not this one still
        // held.
        t.Pointer("up", Centre);
        t.UntilResting();

        // A point near the window's lower left corner, well clear of the resting card.
        t.Pointer("down", new Vector2(60, 1850));
        t.Step(3);
        Assert.Equal(State.Resting, t.card.state);
        t.Pointer("up", new Vector2(60, 1850));
        t.Step();

        t.Key(Key.Right);
        t.Step();
        Assert.Equal(State.Grabbed, t.card.state);
        Assert.True(t.game.host.StepUntil(() => t.card.state == State.Flinged, 1));
        // Taken before the press, so that exact equality afterwards shows the flight was not
        // touched. ScreenOf aims the press at the card where it is now, not where it rested.
        var velocity = t.card.flickAccumulatedVelocity;
        t.Pointer("down", t.ScreenOf(t.card.transform.position));
        t.Step(3);
        Assert.Equal(State.Flinged, t.card.state);
        Assert.Equal(velocity, t.card.flickAccumulatedVelocity);
    }

    [Fact]
    public void A_release_at_exactly_the_threshold_is_no_fling_and_requests_no_card()
    {
        using var t = new TableGame();
        t.UntilResting();
        var before = t.dealer.currentCard;
        int played = t.dealer.totalCardsPlayed;
        // Along a single axis the vector's length is the threshold itself, so this passes only
        // while the fling check is a strict "greater than".
        t.ReleaseWith(new Vector3(t.card.flingDetectionThreshold, 0, 0));
        t.Step();
        Assert.Equal(State.Resting, t.card.state);
        Assert.False(t.Of<MiscStateSystem>().cardFlinged);
        // Waits past the deal delay, since a wrongly requested card would not show up any sooner.
        t.StepSeconds(t.card.dealDelay + 0.5);
        Assert.Same(before, t.dealer.currentCard);
        Assert.Equal(played, t.dealer.totalCardsPlayed);
        // The rejected speed must be cleared too, or it would count towards the next gesture.
        Assert.Equal(Vector3.Zero, t.card.flickAccumulatedVelocity);
    }

    [Fact]
    public void A_fling_below_the_least_speed_flies_at_exactly_that_speed_in_its_own_direction()
    {
        using var t = new TableGame();
        t.UntilResting();
        // A 3-4-5 triangle: the length is 35 and the X share 21/35 = 0.6. To test the lower limit,
        // 35 has to lie above the detection threshold and below flingMinSpeed.
        t.ReleaseWith(new Vector3(21, 28, 0));
        t.Step();
        Assert.Equal(State.Flinged, t.card.state);
        Assert.True(t.Of<MiscStateSystem>().cardFlinged);
        var v = t.card.flickAccumulatedVelocity;
        Assert.Equal(t.card.flingMinSpeed, v.Length(), 4);
        Assert.Equal(0.6f, v.X / v.Length(), 5);
        var p0 = t.card.transform.position;
        t.Step(10);
        // The velocity stays constant in flight, so ten steps move the card by velocity ×
        // flingSpeedModifier × 10 × dt on each axis.
        Assert.Equal(v, t.card.flickAccumulatedVelocity);
        var moved = t.card.transform.position - p0;
        Assert.Equal(v.X * t.card.flingSpeedModifier * 10 * t.dt, moved.X, 3);
        Assert.Equal(v.Y * t.card.flingSpeedModifier * 10 * t.dt, moved.Y, 3);
    }

    /// <summary>
    /// The line itself belongs to Dare: x = 0 and x = -0.001 give Dare, and x has to be above zero
    /// for Truth.
    /// </summary>
    [Theory]
    [InlineData(0f, CardType.Dare)]
    [InlineData(-0.001f, CardType.Dare)]
    [InlineData(0.001f, CardType.Truth)]
    public void The_side_of_the_centre_line_when_the_wait_ends_picks_the_next_type(float x, CardType expected)
    {
        using var t = new TableGame();
        t.UntilResting();
        int played = t.dealer.totalCardsPlayed;
        // Straight up: the flight leaves x where it is.
        t.ReleaseWith(new Vector3(0, 50, 0));
        t.Step();
        Assert.Equal(State.Flinged, t.card.state);
        var p = t.card.transform.position;
        // Moved by hand after the fling has begun, so the type must come from the position at the
        // end of the wait and not from the direction of the throw.
        t.card.transform.position = new Vector3(x, p.Y, p.Z);
        // Stops 0.1 s short of the delay, when nothing may have been requested; the next 0.2 s
        // cross it, and exactly one card must have been played.
        t.StepSeconds(t.card.dealDelay - 0.1);
        Assert.Equal(played, t.dealer.totalCardsPlayed);
        t.StepSeconds(0.2);
        Assert.Equal(played + 1, t.dealer.totalCardsPlayed);
        Assert.Equal(expected, t.dealer.currentCard!.pack.type);
        Assert.Equal(State.Dealed, t.card.state);
    }

    [Fact]
    public void A_held_card_tilts_with_its_lag_but_never_past_the_limit_and_glows_only_while_held()
    {
        using var t = new TableGame();
        t.UntilResting();
        var card = t.card;
        t.Pointer("down", Centre);
        t.Step();
        Assert.Equal(State.Grabbed, card.state);
        float widest = 0;
        // Wild swings across the whole table, every frame a new side.
        for (int i = 0; i < 40; i++)
        {
            // X jumps between 1080 and 0 while Y runs through 460, 960 and 1460, so the lag
            // changes side with each frame.
            t.Pointer("move", new Vector2(i % 2 == 0 ? 1080 : 0, 960 + (i % 3 - 1) * 500));
            t.Step();
            Assert.InRange(card.currentRotation, -card.grabMaxRotation, card.grabMaxRotation);
            Assert.InRange(card.transform.rotationZ, -card.grabMaxRotation - 1e-3f, card.grabMaxRotation + 1e-3f);
            widest = MathF.Max(widest, MathF.Abs(card.currentRotation));
        }
        // The limit must actually be reached; without this the range checks above would also pass
        // for a card that hardly tilts.
        Assert.Equal(card.grabMaxRotation, widest, 4);
        Assert.Equal(1f, card.glow);
        Assert.True(card.glowLight!.activeSelf);
        Assert.Equal(card.glowBaseAlpha, card.glowImage!.color.a, 5);
        Assert.True(card.currentShadowOffset > 0);

        // Back over the card's own place, held still until the sum has leaked away, then let go.
        t.Pointer("move", t.ScreenOf(card.transform.position));
        t.StepSeconds(12);
        t.Pointer("up", t.ScreenOf(card.transform.position));
        t.Step();
        Assert.Equal(State.Resting, card.state);
        t.Step(2);
        Assert.Equal(0f, card.glow);
        Assert.False(card.glowLight.activeSelf);
        Assert.Equal(0f, card.glowImage.color.a);
    }

    [Theory]
    [InlineData(Key.Right, CardType.Truth)]
    [InlineData(Key.Left, CardType.Dare)]
    public void A_keyboard_fling_goes_through_the_grab_and_the_side_still_decides(Key key, CardType expected)
    {
        using var t = new TableGame();
        // The keys reach the table once the first-run terms are accepted.
        t.Begin();
        t.UntilResting();
        var stats = t.Of<MiscStateSystem>();
        // Kept from before the key press, because the fling must replace it.
        var flingTime = stats.lastCardFling;
        t.Key(key);
        t.Step();
        // The key does not fling at once: one step later the card is merely grabbed, and the fling
        // follows from there.
        Assert.Equal(State.Grabbed, t.card.state);
        Assert.True(t.game.host.StepUntil(() => t.card.state == State.Flinged, 1));
        Assert.True(t.card.flickAccumulatedVelocity.Length() > t.card.flingDetectionThreshold);
        Assert.True(stats.cardFlinged);
        Assert.NotEqual(flingTime, stats.lastCardFling);
        // Dealed after Flinged means the wait is over and the next card has been requested, so its
        // type can be read now.
        Assert.True(t.game.host.StepUntil(() => t.card.state == State.Dealed, 3));
        Assert.Equal(expected, t.dealer.currentCard!.pack.type);
    }

    [Fact]
    public void Disabling_the_card_within_the_wait_requests_no_card_and_a_new_deal_shows_the_same_card()
    {
        using var t = new TableGame();
        // The keys reach the table once the first-run terms are accepted.
        t.Begin();
        t.UntilResting();
        var flung = t.dealer.currentCard;
        t.Key(Key.Right);
        Assert.True(t.game.host.StepUntil(() => t.card.state == State.Flinged, 1));
        // Halfway through the wait the request for the next card is still pending, which is the
        // moment the disabling has to cancel it.
        t.StepSeconds(t.card.dealDelay / 2);
        t.card.gameObject.SetActive(false);
        // Disabling also puts the card back where a deal starts, ready for the DealCard below.
        Assert.Equal(new Vector3(0, t.card.dealOffset, 0), t.card.transform.position);
        t.StepSeconds(t.card.dealDelay * 2);
        Assert.Same(flung, t.dealer.currentCard);

        t.card.gameObject.SetActive(true);
        t.card.DealCard();
        Assert.Equal(State.Dealed, t.card.state);
        t.UntilResting();
        // Waits once more, so that a request which outlived the disabling would be noticed after
        // the new deal as well.
        t.StepSeconds(t.card.dealDelay * 2);
        Assert.Same(flung, t.dealer.currentCard);
        Assert.True(Vector3.Distance(Vector3.Zero, t.card.transform.position) < 1e-3f);
    }

    [Theory]
    [InlineData(1080f, CardType.Truth)]
    [InlineData(0f, CardType.Dare)]
    public void A_quick_drag_from_the_centre_to_an_edge_flings_towards_that_side(float edgeX, CardType expected)
    {
        using var t = new TableGame();
        t.UntilResting();
        t.Pointer("down", Centre);
        t.Step();
        for (int i = 1; i <= 6; i++)
        {
            // Six equal moves, one per step: towards 1080 the pointer passes 630, 720, 810 and so
            // on, 90 at a time.
            t.Pointer("move", new Vector2(540 + (edgeX - 540) * i / 6f, 960));
            t.Step();
        }
        // The pointer rests at the edge for six steps before the release; so short a hold must not
        // use up the speed gathered by the drag.
        t.Step(6);
        t.Pointer("up", new Vector2(edgeX, 960));
        t.Step();
        Assert.Equal(State.Flinged, t.card.state);
        Assert.True(t.game.host.StepUntil(() => t.card.state == State.Dealed, 3));
        Assert.Equal(expected, t.dealer.currentCard!.pack.type);
    }

    /// <summary>
    /// The difference is taken the short way round and the result is not wrapped: 350 to 10 is +20,
    /// so halfway is 360, not 0; -170 to 170 is -20, so halfway is -180. A half turn, 0 to 180,
    /// goes upwards to 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f)]
    [InlineData(350f, 10f, 360f)]
    [InlineData(0f, 180f, 90f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(-170f, 170f, -180f)]
    public void Angles_interpolate_along_the_shorter_arc(float from, float to, float halfway)
    {
        Assert.Equal(halfway, CardInteraction.AngleLerp(from, to, 0.5f), 4);
        // A fraction below zero is held at the start angle instead of running on backwards.
        Assert.Equal(from, CardInteraction.AngleLerp(from, to, -1f), 4);
    }
}
