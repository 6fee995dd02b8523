/*
 * Tests a colour ramp laid over a label's characters and two scroll views that keep each other in
 * step. The gradient tests build a one-label scene, run a frame and read the colours back from the
 * label's vertices as grey levels. The scroll tests script a whole drag up front, then step frames
 * and compare both views during the drag, just after the release and while coasting. The scenes
 * are built inside LoadScene, whose callback fills the locals that the helpers return.
 */
using System.Numerics;
using Flingdeck.Engine;
using Flingdeck.Engine.Hosting;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Ui;
using Flingdeck.Presentation;

namespace Flingdeck.Tests.Presentation;

public class TextGradientTests
{
    private static (HeadlessHost host, Label label) LabelWith(string text, Color start, Color end, float width = 900)
    {
        var w = new World(new WorldServices { log = new Log { writeToStderr = false } });
        Label label = null!;
        w.LoadScene(() =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var o = w.CreateObject("Title", canvas);
            o.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(width, 400), Vector2.Zero);
            label = o.AddComponent<Label>();
            label.text = text;
            label.fontSize = 60;
            // The ramp runs between the first two corners; the other two stay black in every test
            // here.
            label.cornerColors = [start, end, Color.Black, Color.Black];
            o.AddComponent<TextGradient>();
        });
        var host = new HeadlessHost(w);
        host.Step();
        return (host, label);
    }

    /// <summary>The 8-bit grey level of each visible character's left and right edge, in character order.</summary>
    private static List<(byte left, byte right)> Edges(Label label)
    {
        var chars = label.layout.Characters.ToArray();
        var colors = label.vertexColors;
        var result = new List<(byte, byte)>();
        foreach (var ch in chars)
        {
            if (!ch.isVisible) continue;
            // Four vertices belong to a character: the first two form its left edge and the next
            // two its right edge. Both vertices of an edge must match, so the shading runs only
            // sideways. Reading red alone is enough because the tests use greys.
            int v = ch.vertexIndex;
            Assert.Equal(colors[v], colors[v + 1]);
            Assert.Equal(colors[v + 2], colors[v + 3]);
            result.Add((colors[v].r, colors[v + 2].r));
        }
        return result;
    }

    [Fact]
    public void The_ramp_divides_the_step_first_and_runs_from_start_to_end()
    {
        // Five colours have four gaps, so the step is 1/4 and the last entry lands exactly on the
        // end colour.
        var ramp = TextGradient.GetGradients(Color.Black, Color.White, 5);
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], ramp.Select(c => c.r));
        Assert.All(ramp, c => Assert.Equal(1f, c.a));
        // Equal ends give a step of zero, so the entries must equal the start exactly, with no
        // rounding drift.
        var single = TextGradient.GetGradients(new Color(0.2f, 0.4f, 0.6f), new Color(0.2f, 0.4f, 0.6f), 4);
        Assert.All(single, c => Assert.Equal(new Color(0.2f, 0.4f, 0.6f), c));
    }

    [Fact]
    public void Four_characters_from_black_to_white_are_each_shaded_over_one_step()
    {
        var (_, label) = LabelWith("ABCD", Color.Black, Color.White);
        // Four characters need five ramp colours, 0, 0.25, 0.5, 0.75 and 1, which are 0, 64, 128,
        // 191 and 255 in 8 bits. Neighbours share a colour at their common edge.
        Assert.Equal([(0, 64), (64, 128), (128, 191), (191, 255)], Edges(label));
    }

    [Theory]
    [InlineData(900)] // one line
    [InlineData(160)] // wrapped after the blank: the ramp continues on the next line
    public void A_blank_takes_a_step_of_the_ramp_without_being_coloured(float width)
    {
        var (_, label) = LabelWith("AB CD", Color.Black, Color.White, width);
        // Five characters make steps of 51. The blank uses up 102 to 153 but is not visible, so
        // Edges skips it and C starts at 153.
        Assert.Equal([(0, 51), (51, 102), (153, 204), (204, 255)], Edges(label));
        if (width < 200) Assert.True(label.layout.lineCount > 1);
    }

    [Fact]
    public void An_empty_label_is_left_alone_and_a_later_text_change_drops_the_ramp()
    {
        var (_, empty) = LabelWith("", Color.Black, Color.White);
        Assert.Equal(0, empty.vertexCount);

        var (host, label) = LabelWith("ABCD", Color.Black, Color.White);
        label.text = "ABCE";
        host.Step();
        // The changed text gets fresh vertices in plain white and the ramp is not applied again,
        // so both edges of each character read 255.
        Assert.All(Edges(label), e => Assert.Equal((255, 255), e));
    }
}

public class SyncScrollRectTests
{
    /// <summary>Two scroll views side by side over equal content, each keeping the other in step.</summary>
    private static (UiWorld f, ScrollView left, ScrollView right) Pair(params InputEvent[] events)
    {
        var f = new UiWorld(events);
        ScrollView left = null!, right = null!;
        f.world.LoadScene(() =>
        {
            f.world.CreateObject("EventSystem").AddComponent<UiEventSystem>();
            var canvas = f.world.CreateObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            left = View(f.world, canvas, "Left", 0);
            right = View(f.world, canvas, "Right", 540);
            // Both views must exist before this point, because each component refers to the other
            // view.
            left.gameObject.AddComponent<SyncScrollRect>().otherScroll = right;
            right.gameObject.AddComponent<SyncScrollRect>().otherScroll = left;
        });
        return (f, left, right);
    }

    private static ScrollView View(World w, GameObject canvas, string name, float x)
    {
        var view = w.CreateObject(name, canvas);
        view.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, 0), new Vector2(540, 600), Vector2.Zero);
        view.AddComponent<Image>().color = Color.Clear;
        view.AddComponent<RectMask>();
        var content = w.CreateObject("Content", view);
        var rt = content.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1, 0);
        // With both anchors on the bottom edge, this offset makes the content 3000 high. The view
        // is 600 high, so 2400 units are left to scroll.
        rt.offsetMax = new Vector2(0, 3000);
        var s = view.AddComponent<ScrollView>();
        s.content = rt;
        return s;
    }

    [Theory]
    [InlineData(270f)] // the left view leads
    [InlineData(810f)] // the right view leads
    public void The_partner_of_a_dragged_view_follows_it_exactly_and_then_coasts_at_the_same_speed(float x)
    {
        // The pointer goes down at y 500, moves 20 units every 1/60 s for 15 moves and is released
        // at 200, where the last move left it. That is about 1200 units per second downwards. The
        // x values are the centres of the two 540-wide views.
        var events = new List<InputEvent> { new(0.1, "down", x, 500) };
        for (int i = 1; i <= 15; i++) events.Add(new(0.1 + i / 60.0, "move", x, 500 - i * 20));
        events.Add(new(0.1 + 16 / 60.0, "up", x, 200));
        var (f, left, right) = Pair([.. events]);
        var (lead, follower) = x < 540 ? (left, right) : (right, left);

        bool sawDrag = false;
        // The end time lies half a frame after the last move and half a frame before the release,
        // so the loop covers the drag only.
        while (f.world.time.timeAsDouble < 0.1 + 15.5 / 60.0)
        {
            f.host.Step();
            Assert.Equal(lead.content!.anchoredPosition, follower.content!.anchoredPosition);
            if (lead.dragging)
            {
                sawDrag = true;
                // While one view is dragged its partner is disabled, and the positions still have
                // to match exactly in each frame.
                Assert.False(follower.enabled);
                Assert.True(lead.GetComponent<SyncScrollRect>()!.scrolling);
            }
        }
        // Without this check the test could pass with no drag at all, since two resting views also
        // have equal positions.
        Assert.True(sawDrag);
        f.host.Step(2);
        Assert.False(lead.dragging);
        Assert.True(follower.enabled);
        Assert.False(lead.GetComponent<SyncScrollRect>()!.scrolling);
        Assert.True(lead.velocity.Y < -100);

        f.host.StepSeconds(0.3);
        // The lead must still be moving here; otherwise the speed comparison would only compare
        // two views at rest.
        Assert.True(lead.velocity.Y < -1);
        Assert.Equal(lead.velocity.Y, follower.velocity.Y, 3);
        Assert.Equal(lead.content!.anchoredPosition.Y, follower.content!.anchoredPosition.Y, 2);
    }

    /// <summary>A fresh world at the reference screen size with scripted input.</summary>
    private sealed class UiWorld
    {
        public UiWorld(InputEvent[] events)
        {
            world = new World(new WorldServices { log = new Log { writeToStderr = false }, input = new ScriptedInput(events) });
            host = new HeadlessHost(world);
        }

        public World world { get; }
        public HeadlessHost host { get; }
    }
}
