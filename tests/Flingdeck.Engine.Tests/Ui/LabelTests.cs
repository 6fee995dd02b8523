/*
 * Checks how a label turns its text into vertex colours and when it reuses its layout. Each test
 * builds a fresh fixture and one label through NewLabel, then reads vertexColors, layout or
 * meshVersion, which reflect the label's current text and settings. Visible characters own four
 * consecutive colours, so index 4 is the first corner of the second letter.
 */
using Flingdeck.Engine.Ui;

namespace Flingdeck.Engine.Tests.Ui;

public class LabelTests
{
    private static Label NewLabel(UiFixture f, string text)
    {
        var canvas = f.Canvas();
        var o = f.world.CreateObject("Label", canvas);
        o.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new(400, 100), Vector2.Zero);
        var label = o.AddComponent<Label>();
        label.text = text;
        label.fontSize = 20;
        label.alignment = TextAlignment.TopLeft;
        return label;
    }

    [Fact]
    public void Vertex_colours_follow_tags_and_the_label_colour_until_edited_then_stay_until_the_text_changes()
    {
        var f = new UiFixture();
        var label = NewLabel(f, "a<color=#FF0000FF>b</color>");
        // The half alpha must not show up in the vertices: the colours below are expected with
        // alpha 255.
        label.color = new Color(0, 0, 1, 0.5f);
        var colors = label.vertexColors;
        Assert.Equal(new Color32(0, 0, 255, 255), colors[0]);
        Assert.Equal(new Color32(255, 0, 0, 255), colors[4]);

        colors[0] = new Color32(1, 2, 3, 4);
        label.UpdateVertexData();
        label.color = new Color(0, 0, 1, 0.2f); // alpha is applied when drawing; the edit survives
        Assert.Equal(new Color32(1, 2, 3, 4), label.vertexColors[0]);
        // The trailing space makes the string differ without adding a visible letter, so the edit
        // is dropped while indices 0 and 4 still mean "a" and "b".
        label.text = "a<color=#FF0000FF>b</color> ";
        Assert.Equal(new Color32(0, 0, 255, 255), label.vertexColors[0]);
        label.color = new Color(0, 1, 0);
        Assert.Equal(new Color32(0, 255, 0, 255), label.vertexColors[0]);
        Assert.Equal(new Color32(255, 0, 0, 255), label.vertexColors[4]);
    }

    [Fact]
    public void A_gradient_spreads_the_corner_colours_over_the_text_block()
    {
        var f = new UiFixture();
        var label = NewLabel(f, "ab");
        label.enableGradient = true;
        // Entries 0 and 2 colour the left side, 1 and 3 the right. Both letters are equally wide,
        // so their shared edge lies halfway: 255 / 2 rounds to 128.
        label.cornerColors = [Color.Black, Color.White, Color.Black, Color.White];
        var c = label.vertexColors;
        // Left edge of "a" black, right edge of "b" white, the shared middle grey.
        Assert.Equal(new Color32(0, 0, 0, 255), c[0]);
        Assert.Equal(new Color32(0, 0, 0, 255), c[1]);
        Assert.Equal(new Color32(128, 128, 128, 255), c[2]);
        Assert.Equal(new Color32(255, 255, 255, 255), c[7]);
    }

    [Fact]
    public void Steady_frames_reuse_the_layout_without_allocating()
    {
        var f = new UiFixture();
        var label = NewLabel(f, "some words that wrap <color=#FFFFFFFF>and colour</color>");
        label.autoSize = true;
        var first = label.layout;
        int version = label.meshVersion;
        // A separate instance with equal characters, so assigning it keeps the layout only if the
        // contents are compared, not the references.
        string sameText = new string(label.text.AsSpan());
        label.text = sameText;
        _ = label.layout;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { _ = label.layout; _ = label.vertexColors; }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Same(first, label.layout);
        Assert.Equal(version, label.meshVersion);
        // Narrows the label from 400 to 200 units, which must give a new mesh version without any
        // change to the text.
        label.rectTransform!.offsetMax += new Vector2(-200, 0);
        _ = label.layout;
        Assert.NotEqual(version, label.meshVersion);
    }
}
