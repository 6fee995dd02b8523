using System.Numerics;
using Flingdeck.Engagement;
using State = Flingdeck.Table.CardInteraction.State;

namespace Flingdeck.Tests.Table;

/// <summary>
/// Gestures on the real table at several frame rates: the pointer goes down on the resting card at the window's
/// centre, moves in equal steps for the given time, optionally holds still, and lets go.
/// </summary>
public class FlickTests
{
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>Runs one gesture on a fresh game and tells whether the card was flung.</summary>
    internal static bool Flings(int fps, float toX, int moveMs, int holdMs, Action<Flingdeck.App.GameConfig>? configure = null)
    {
        using var t = new TableGame(c => { c.fixedDt = 1f / fps; configure?.Invoke(c); });
        t.Begin();
        t.UntilResting();
        t.Pointer("down", Centre);
        t.game.Step();
        Assert.Equal(State.Grabbed, t.card.state);
        int frames = Math.Max(1, (int)MathF.Round(moveMs / 1000f * fps));
        int hold = (int)MathF.Round(holdMs / 1000f * fps);
        for (int i = 1; i <= frames; i++)
        {
            var at = new Vector2(Centre.X + (toX - Centre.X) * i / frames, Centre.Y);
            t.Pointer("move", at);
            // Released while still moving: the last step of the pointer and the release come in the same frame.
            if (i == frames && hold == 0) t.Pointer("up", at);
            t.game.Step();
        }
        if (hold > 0)
        {
            t.game.Step(hold - 1);
            t.Pointer("up", new Vector2(toX, Centre.Y));
            t.game.Step();
        }
        Assert.NotEqual(State.Grabbed, t.card.state);
        bool flung = t.card.state == State.Flinged;
        Assert.Equal(flung, t.Of<MiscStateSystem>().cardFlinged);
        return flung;
    }

    public static TheoryData<int, float, int> QuickFlicks()
    {
        var data = new TheoryData<int, float, int>();
        foreach (int fps in new[] { 30, 60, 144 })
        {
            data.Add(fps, 1040, 100);
            data.Add(fps, 1040, 150);
            data.Add(fps, 40, 100);
            // A third of the visible table's width (about 12.3 units at 88 reference pixels each).
            data.Add(fps, 900, 100);
            data.Add(fps, 900, 150);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(QuickFlicks))]
    public void A_quick_flick_released_while_moving_flings(int fps, float toX, int moveMs)
    {
        Assert.True(Flings(fps, toX, moveMs, holdMs: 0));
    }

    [Theory]
    [InlineData(30, 1040, 1000, 500)]
    [InlineData(60, 1040, 1000, 500)]
    [InlineData(144, 1040, 1000, 500)]
    [InlineData(60, 900, 600, 500)]
    [InlineData(144, 40, 800, 600)]
    public void A_slow_drag_that_stops_before_the_release_does_not_fling(int fps, float toX, int moveMs, int holdMs)
    {
        Assert.False(Flings(fps, toX, moveMs, holdMs));
    }

    [Theory]
    [InlineData(30, 540, 0, 100)]
    [InlineData(60, 540, 0, 50)]
    [InlineData(144, 540, 0, 200)]
    [InlineData(60, 560, 50, 0)]
    [InlineData(144, 525, 100, 0)]
    public void A_tap_or_a_twitch_never_flings(int fps, float toX, int moveMs, int holdMs)
    {
        Assert.False(Flings(fps, toX, moveMs, holdMs));
    }
}
