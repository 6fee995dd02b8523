using Flingdeck.Engine.Animation;

namespace Flingdeck.Engine.Tests.Animation;

public class CurveTests
{
    [Theory]
    // Keys given out of time order are used in time order; keys of the same time keep the order given, so a curve can
    // jump there (flat tangents throughout).
    [InlineData(new float[] { 1, 0, 2 }, new float[] { 10, 0, 20 }, 1f, 10f)]
    [InlineData(new float[] { 2, 1, 0 }, new float[] { 20, 10, 0 }, 0.5f, 5f)]
    [InlineData(new float[] { 1, 0, 1, 2 }, new float[] { 4, 0, 8, 8 }, 1f, 4f)]
    [InlineData(new float[] { 1, 0, 1, 2 }, new float[] { 4, 0, 8, 8 }, 1.5f, 8f)]
    [InlineData(new float[] { 3, 3, 0, 3 }, new float[] { 6, 9, 0, 1 }, 3f, 1f)]
    public void Keys_are_taken_in_time_order_and_ties_in_the_order_given(float[] times, float[] values, float at, float expected)
    {
        var keys = times.Select((t, i) => new Keyframe(t, values[i], 0, 0)).ToArray();
        var given = (Keyframe[])keys.Clone();

        var curve = new Curve(keys);

        Assert.Equal(given.OrderBy(k => k.time).ToList(), curve.Keys);
        Assert.Equal(given, keys); // the caller's array is left as it was
        Assert.Equal(expected, curve.Evaluate(at), 3);
    }
}
