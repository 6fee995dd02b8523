namespace Flingdeck.Engine.Animation;

/// <summary>One key of a curve: time, value and optional tangents (NaN = smooth, computed from neighbours).</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = float.NaN, float outTangent = float.NaN);

/// <summary>
/// A float-to-float curve through keyframes with cubic Hermite segments. Missing tangents are smooth
/// (Catmull-Rom style slopes; flat at the ends). Outside the keys the end values hold.
/// </summary>
public sealed class Curve : ICopyable
{
    private readonly Keyframe[] keys;
    private readonly float[] inT;
    private readonly float[] outT;

    public Curve(params Keyframe[] keys)
    {
        this.keys = InTimeOrder(keys);
        inT = new float[this.keys.Length];
        outT = new float[this.keys.Length];
        for (int i = 0; i < this.keys.Length; i++)
        {
            float smooth = 0;
            if (i > 0 && i < this.keys.Length - 1)
            {
                float dt = this.keys[i + 1].time - this.keys[i - 1].time;
                smooth = dt > 0 ? (this.keys[i + 1].value - this.keys[i - 1].value) / dt : 0;
            }
            inT[i] = float.IsNaN(this.keys[i].inTangent) ? smooth : this.keys[i].inTangent;
            outT[i] = float.IsNaN(this.keys[i].outTangent) ? smooth : this.keys[i].outTangent;
        }
    }

    /// <summary>
    /// A copy of the keys in time order, keys of the same time in the order given: an insertion sort, as curves have a
    /// handful of keys (and the framework's generic sorts over <see cref="Keyframe"/> would be compiled at start-up).
    /// </summary>
    private static Keyframe[] InTimeOrder(Keyframe[] given)
    {
        var sorted = (Keyframe[])given.Clone();
        for (int i = 1; i < sorted.Length; i++)
        {
            var key = sorted[i];
            int j = i - 1;
            for (; j >= 0 && sorted[j].time.CompareTo(key.time) > 0; j--) sorted[j + 1] = sorted[j];
            sorted[j + 1] = key;
        }
        return sorted;
    }

    public IReadOnlyList<Keyframe> Keys => keys;
    public float Length => keys.Length == 0 ? 0 : keys[^1].time;

    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 > t0 ? (v1 - v0) / (t1 - t0) : 0;
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Eases from (0,0) to (1,1) with flat ends.</summary>
    public static Curve EaseInOut() => new(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 0));

    /// <summary>Fast start, gentle landing: the feel of a card sliding to rest.</summary>
    public static Curve EaseOut() => new(new Keyframe(0, 0, 2.2f, 2.2f), new Keyframe(1, 1, 0, 0));

    public static Curve Constant(float v) => new(new Keyframe(0, v, 0, 0));

    public float Evaluate(float t)
    {
        if (keys.Length == 0) return 0;
        if (t <= keys[0].time) return keys[0].value;
        if (t >= keys[^1].time) return keys[^1].value;
        int i = 0;
        while (i < keys.Length - 2 && t > keys[i + 1].time) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float span = b.time - a.time;
        if (span <= 0) return b.value;
        float u = (t - a.time) / span;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        return h00 * a.value + h10 * span * outT[i] + h01 * b.value + h11 * span * inT[i + 1];
    }

    public object Copy(Dictionary<object, object> map) => this;
}
