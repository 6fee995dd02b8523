namespace Flingdeck.Engine;

/// <summary>Wall clock. Replaceable so that days, weeks and idle times can be tested.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    DateTime LocalNow { get; }
}
