/*
 * Reads the system time afresh on each access, for worlds given no other clock.
 */
namespace Flingdeck.Engine;

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime LocalNow => DateTime.Now;
}
