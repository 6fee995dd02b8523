namespace Flingdeck.Scene;

/// <summary>The values a tuning number may take, both ends included; a value outside is logged and the default kept.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TuningRangeAttribute(double min, double max) : Attribute
{
    public double min { get; } = min;
    public double max { get; } = max;

    public bool Contains(object? value) => value switch
    {
        float f => double.IsFinite(f) && f >= min && f <= max,
        double d => double.IsFinite(d) && d >= min && d <= max,
        int i => i >= min && i <= max,
        _ => true,
    };
}
