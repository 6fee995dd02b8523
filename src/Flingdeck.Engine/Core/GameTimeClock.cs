namespace Flingdeck.Engine;

/// <summary>
/// A clock fixed at a start instant that then advances with the world's game time,
/// so a scripted run sees the same dates on every machine.
/// </summary>
public sealed class GameTimeClock(DateTime startUtc, Time time, TimeZoneInfo? zone = null) : IClock
{
    private readonly DateTime startUtc = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
    private readonly TimeZoneInfo zone = zone ?? TimeZoneInfo.Local;

    public DateTime UtcNow => startUtc.AddSeconds(time.timeAsDouble);
    public DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, zone);
}
