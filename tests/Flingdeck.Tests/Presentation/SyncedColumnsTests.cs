/*
 * Feeds pointer and wheel events to a running game with its menu open and checks that the content
 * offsets of the two columns agree to within half a unit. Each test finds the columns through
 * Columns, notes a starting offset before sending input, then compares offsets twice: during or
 * just after the gesture, and again once motion has had seconds to die down. Drag queues events
 * stamped with game time and steps the game past them, so nothing moves until it is stepped. The
 * wheel test aims through the canvas that CanvasLookup finds.
 */
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Ui;
using Flingdeck.Presentation;
using static Flingdeck.Tests.Menu.MenuFixture;

namespace Flingdeck.Tests.Presentation;

/// <summary>The menu's Truth and Dare columns scroll together and come to rest aligned, however they were moved.</summary>
public sealed class SyncedColumnsTests
{
    /// <summary>
    /// A row holds a label, the column's object name, the seconds between moves and the distance.
    /// 300 units make 15 moves: 0.75 s at 0.05 s each, but a quarter of a second at 1/60.
    /// </summary>
    public static TheoryData<string, string, double, float> Gestures() => new()
    {
        // Pressed inside the column near its lower edge, 20 units further up every step, released higher up.
        { "slow drag on Truth", "TruthPacks", 0.05, 300 },
        { "slow drag on Dare", "DarePacks", 0.05, 300 },
        { "short slow drag on Truth", "TruthPacks", 0.05, 160 },
        // A quick flick: the same distance in a few frames.
        { "flick on Dare", "DarePacks", 1 / 60.0, 300 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void After_a_drag_or_flick_both_columns_settle_at_the_same_position(string gesture, string column, double step, float distance)
    {
        _ = gesture;
        using var g = Start();
        Open(g);
        var (truth, dare) = Columns(g);
        var dragged = column == truth.gameObject.name ? truth : dare;
        var other = dragged == truth ? dare : truth;
        var area = dragged.GetComponent<RectTransform>()!.rect;
        // Taken from the other column but used to measure both, so the test relies on the two
        // starting at the same offset.
        float start = other.content!.anchoredPosition.Y;

        Drag(g, area.center.X, area.yMax - 20, area.yMax - 20 - distance, step, held: () =>
        {
            // While the finger is down the other column is where the dragged one is.
            Assert.True(MathF.Abs(dragged.content!.anchoredPosition.Y - start) > 1, "the dragged column did not move");
            Assert.Equal(dragged.content.anchoredPosition.Y, other.content.anchoredPosition.Y, 0.5f);
        });
        g.StepSeconds(3);

        // Two columns that both snapped back to the start would also be equal, so the agreement
        // below proves something only together with this.
        Assert.True(MathF.Abs(other.content.anchoredPosition.Y - start) > 1, "the columns came back to where they were");
        Assert.Equal(truth.content!.anchoredPosition.Y, dare.content!.anchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void After_an_overscroll_past_the_top_both_columns_spring_back_aligned()
    {
        using var g = Start();
        Open(g);
        var (truth, dare) = Columns(g);
        var area = truth.GetComponent<RectTransform>()!.rect;
        float start = dare.content!.anchoredPosition.Y;
        // Pulls down 200 units in ten moves while the list rests at its top, so the content leaves
        // its range. Unlike in the test above, returning to the start is the expected result.
        Drag(g, area.center.X, area.y + 20, area.y + 220, 0.05, held: () =>
        {
            Assert.True(MathF.Abs(truth.content!.anchoredPosition.Y - start) > 1, "the dragged column did not move");
            Assert.Equal(truth.content.anchoredPosition.Y, dare.content.anchoredPosition.Y, 0.5f);
        });
        g.StepSeconds(3);
        Assert.Equal(start, dare.content.anchoredPosition.Y, 0.5f);
        Assert.Equal(truth.content!.anchoredPosition.Y, dare.content.anchoredPosition.Y, 0.5f);
    }

    /// <summary>
    /// Single throws if a name is missing or occurs twice, so a renamed column fails here and not
    /// in a later comparison.
    /// </summary>
    private static (ScrollView truth, ScrollView dare) Columns(TestGame g)
    {
        var views = g.world.FindObjectsOfType<SyncScrollRect>().Select(s => s.gameObject.GetComponent<ScrollView>()!).ToList();
        return (views.Single(v => v.gameObject.name == "TruthPacks"), views.Single(v => v.gameObject.name == "DarePacks"));
    }

    /// <summary>
    /// Press at <paramref name="fromY"/>, move 20 units every <paramref name="step"/> seconds; <paramref name="held"/> checks
    /// the columns after the last move with the pointer still down; then release at <paramref name="toY"/>.
    /// </summary>
    private static void Drag(TestGame g, float x, float fromY, float toY, double step, Action held)
    {
        double t = g.world.time.timeAsDouble + 0.02;
        g.input.Enqueue(new InputEvent(t, "down", x, fromY));
        float dir = MathF.Sign(toY - fromY);
        // The cast drops a remainder: 300 units give 15 moves, while 310 would too and leave the
        // last 10 to the release.
        int moves = (int)(MathF.Abs(toY - fromY) / 20);
        for (int i = 1; i <= moves; i++) g.input.Enqueue(new InputEvent(t + i * step, "move", x, fromY + dir * 20 * i));
        // The last move is due 0.02 s plus all the steps from now, so the extra 0.05 s gets it
        // handled before held looks at the columns.
        g.StepSeconds(moves * step + 0.05);
        held();
        g.input.Enqueue(new InputEvent(g.world.time.timeAsDouble, "up", x, toY));
        g.StepSeconds(0.05);
    }

    [Theory]
    [InlineData("TruthPacks")]
    [InlineData("DarePacks")]
    public void The_mouse_wheel_over_either_column_moves_both(string column)
    {
        using var g = Start();
        Open(g);
        var (truth, dare) = Columns(g);
        var wheeled = column == truth.gameObject.name ? truth : dare;
        var other = wheeled == truth ? dare : truth;
        var area = wheeled.GetComponent<RectTransform>()!.rect;
        var canvas = wheeled.gameObject.GetComponentInParentCanvas();
        var at = canvas.CanvasToScreen(area.center);
        float start = wheeled.content!.anchoredPosition.Y;
        // Both events carry the same time, so the move is queued first to have the pointer over
        // the column when the wheel turns.
        g.input.Enqueue(new InputEvent(g.world.time.timeAsDouble, "move", at.X, at.Y));
        g.input.Enqueue(new InputEvent(g.world.time.timeAsDouble, "wheel", at.X, at.Y, amount: -2));
        // Two frames are enough for the first check, so the other column has to follow at once and
        // not only when scrolling ends.
        g.Step(2);
        Assert.True(MathF.Abs(wheeled.content.anchoredPosition.Y - start) > 1, "the wheel did not move the column under the pointer");
        Assert.Equal(wheeled.content.anchoredPosition.Y, other.content!.anchoredPosition.Y, 0.5f);
        g.StepSeconds(2);
        Assert.Equal(wheeled.content.anchoredPosition.Y, other.content.anchoredPosition.Y, 0.5f);
    }
}

internal static class CanvasLookup
{
    /// <summary>
    /// Walks from the object itself up to the root and overwrites the result at each canvas, so the
    /// outermost wins: with canvas B nested in canvas A, it returns A. The chain must hold at least
    /// one.
    /// </summary>
    public static Canvas GetComponentInParentCanvas(this Flingdeck.Engine.GameObject o)
    {
        Canvas? found = null;
        for (var p = o; p != null; p = p.parent)
            if (p.GetComponent<Canvas>() is { } c) found = c;
        return found!;
    }
}
