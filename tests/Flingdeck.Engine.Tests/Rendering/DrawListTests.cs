using Flingdeck.Engine.Rendering;

namespace Flingdeck.Engine.Tests.Rendering;

/// <summary>The 3D pass's drawing order: sort order, then far to near, then older first; full ties keep the order added.</summary>
public class DrawListTests
{
    [Theory]
    // Lengths around the sort's short runs (16) and its merges, with many ties in every key (and NaN depths).
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(15, 3)]
    [InlineData(16, 4)]
    [InlineData(17, 5)]
    [InlineData(40, 6)]
    [InlineData(300, 7)]
    public void Items_come_out_in_drawing_order_and_ties_in_the_order_added(int length, int seed)
    {
        var random = new Random(seed);
        float[] depths = [3.5f, -1, 0, 2, float.NaN, 7];
        var given = Enumerable.Range(0, length).Select(i => new DrawItem((DrawItemKind)(i % 3), i, random.Next(-2, 3),
            depths[random.Next(depths.Length)], random.Next(0, 6))).ToList();
        var list = new DrawList();
        // A frame before leaves items behind: the list is reused, as the renderer does every frame.
        for (int i = 0; i < 70; i++) list.Add(new DrawItem(DrawItemKind.Canvas, -1, 9, 0, 0));
        list.Sort();
        list.Clear();
        foreach (var item in given) list.Add(item);

        list.Sort();

        var expected = given.OrderBy(d => d.sortOrder).ThenByDescending(d => d.depth).ThenBy(d => d.seq).ToList();
        Assert.Equal(expected, Enumerable.Range(0, list.count).Select(i => list[i]).ToList());
    }
}
