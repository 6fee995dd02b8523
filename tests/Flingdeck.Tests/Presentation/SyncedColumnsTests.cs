using Flingdeck.Engine.Input;
using Flingdeck.Engine.Ui;
using Flingdeck.Presentation;
using static Flingdeck.Tests.Menu.MenuFixture;

namespace Flingdeck.Tests.Presentation;

/// <summary>The menu's Truth and Dare columns scroll together and come to rest aligned, however they were moved.</summary>
public sealed class SyncedColumnsTests
{
    public static TheoryData<string, int, double, float> Gestures() => new()
    {
        // Press at y 900, up 20 units every 0.05 s, release higher up (short of the column's end, or at it).
        { "slow drag on Truth", 300, 0.05, 800 },
        { "slow drag on Dare", 780, 0.05, 800 },
        { "slow drag to (300,700)", 300, 0.05, 700 },
        // A quick flick: the same distance in a few frames.
        { "flick", 300, 1 / 60.0, 800 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void After_a_drag_or_flick_both_columns_settle_at_the_same_position(string gesture, int x, double step, float toY)
    {
        _ = gesture;
        using var g = Start();
        Open(g);
        var (truth, dare) = Columns(g);
        Drag(g, x, 900, toY, step);
        g.StepSeconds(3);
        Assert.Equal(truth.content!.anchoredPosition.Y, dare.content!.anchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void After_an_overscroll_past_the_top_both_columns_spring_back_aligned()
    {
        using var g = Start();
        Open(g);
        var (truth, dare) = Columns(g);
        Drag(g, 300, 700, 1000, 0.05);
        g.StepSeconds(3);
        Assert.Equal(truth.content!.anchoredPosition.Y, dare.content!.anchoredPosition.Y, 0.5f);
    }

    private static (ScrollView truth, ScrollView dare) Columns(TestGame g)
    {
        var views = g.world.FindObjectsOfType<SyncScrollRect>().Select(s => s.gameObject.GetComponent<ScrollView>()!).ToList();
        return (views.Single(v => v.gameObject.name == "TruthPacks"), views.Single(v => v.gameObject.name == "DarePacks"));
    }

    /// <summary>Press at <paramref name="fromY"/>, move 20 units every <paramref name="step"/> seconds, release at <paramref name="toY"/>.</summary>
    private static void Drag(TestGame g, float x, float fromY, float toY, double step)
    {
        double t = g.world.time.timeAsDouble + 0.02;
        g.input.Enqueue(new InputEvent(t, "down", x, fromY));
        float dir = MathF.Sign(toY - fromY);
        int moves = (int)(MathF.Abs(toY - fromY) / 20);
        for (int i = 1; i <= moves; i++) g.input.Enqueue(new InputEvent(t + i * step, "move", x, fromY + dir * 20 * i));
        g.input.Enqueue(new InputEvent(t + moves * step + 0.001, "up", x, toY));
        g.StepSeconds(moves * step + 0.1);
    }
}
