using System.Numerics;
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Physics;
using Flingdeck.Table;

namespace Flingdeck.Tests.Table;

/// <summary>The real game headless, with helpers to reach the card and to point at the table.</summary>
public sealed class TableGame : IDisposable
{
    public readonly TestGame game;

    /// <param name="showTerms">Whether the first-run terms come up (they cover the table and take its input);
    /// otherwise the game starts as after they were accepted.</param>
    public TableGame(Action<Flingdeck.App.GameConfig>? configure = null, bool showTerms = false)
    {
        game = new TestGame(configure: configure);
        card = game.world.FindObjectOfType<CardInteraction>()!;
        card.random = new Random(7);
        if (!showTerms)
        {
            game.Of<Flingdeck.Engagement.MiscStateSystem>().hasShownTerms = true;
            game.Of<Flingdeck.Engagement.TermsOfUsePanel>().accepted = true;
        }
    }

    public World world => game.world;
    public readonly CardInteraction card;
    public CardSystem dealer => game.Of<CardSystem>();
    public AlarmPanel alarm => game.Of<AlarmPanel>();
    public T Of<T>() where T : class => game.Of<T>();
    public float dt => 1f / 60f;

    public void Step(int frames = 1) => game.Step(frames);
    public void StepSeconds(double s) => game.StepSeconds(s);

    /// <summary>Runs the first frame and accepts the terms of use, whose page would cover the table's buttons.</summary>
    public void Begin()
    {
        Step();
        game.Of<Flingdeck.Engagement.TermsOfUsePanel>().Hide();
        // Its closing animation still covers the table for a moment.
        StepSeconds(0.5);
    }

    /// <summary>Steps until the first deal is over and the card rests.</summary>
    public void UntilResting()
    {
        Assert.True(game.host.StepUntil(() => card.state == CardInteraction.State.Resting, 5));
    }

    /// <summary>Reference-layout point (at the headless window size, one pixel each) where a world point is seen.</summary>
    public Vector2 ScreenOf(Vector3 worldPoint)
    {
        var s = Camera.Main(world)!.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Queues a pointer event for the next frame.</summary>
    public void Pointer(string type, Vector2 at) => game.input.Enqueue(new InputEvent(world.time.timeAsDouble, type, at.X, at.Y));

    public void Key(Key key) => game.PressKey(key);

    /// <summary>
    /// Grabs the resting card at the window's centre (where it rests), sets its accumulated velocity and
    /// releases it in the next frame with the pointer on the card, so the release frame adds no lag of its own.
    /// </summary>
    public void ReleaseWith(Vector3 velocity)
    {
        var centre = new Vector2(540, 960);
        Pointer("down", centre);
        Step();
        Assert.Equal(CardInteraction.State.Grabbed, card.state);
        card.flickAccumulatedVelocity = velocity;
        // The centre ray meets the card exactly at its own x and y: with no grab offset the target is the card.
        card.cardGrabOffset = Vector3.Zero;
        card.transform.position = new Vector3(0, 0, card.transform.position.Z);
        Pointer("up", centre);
    }

    public void Dispose() => game.Dispose();
}
