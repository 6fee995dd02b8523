namespace Flingdeck.Server.Storage;

/// <summary>
/// Lets a piece of housekeeping run at most once per interval in this process: of callers arriving together,
/// only the first after the interval is let through, and the others go on without waiting for it.
/// </summary>
internal sealed class OncePerInterval(TimeSpan interval)
{
    private long lastRunTicks = long.MinValue;

    /// <summary>True when the interval has passed since the last run (or there was none); that run counts from <paramref name="now"/>.</summary>
    public bool TryEnter(DateTimeOffset now)
    {
        var last = Interlocked.Read(ref lastRunTicks);
        if (last != long.MinValue && now.UtcTicks - last < interval.Ticks)
        {
            return false;
        }
        return Interlocked.CompareExchange(ref lastRunTicks, now.UtcTicks, last) == last;
    }
}
