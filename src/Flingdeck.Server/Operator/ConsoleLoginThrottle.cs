using System.Collections.Concurrent;

namespace Flingdeck.Server.Operator;

/// <summary>
/// Wrong admin keys per client address: after <see cref="MaxFailures"/> within <see cref="Window"/> the
/// address is refused until the window has passed, whatever key it sends.
/// </summary>
public sealed class ConsoleLoginThrottle(TimeProvider time)
{
    public const int MaxFailures = 5;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    private sealed class Failures
    {
        public int count;
        public DateTimeOffset windowStart;
    }

    private readonly ConcurrentDictionary<string, Failures> byAddress = new(StringComparer.Ordinal);

    /// <summary>How long the address must wait, or null when it may try.</summary>
    public TimeSpan? RetryAfter(string address)
    {
        if (!byAddress.TryGetValue(address, out var failures))
        {
            return null;
        }
        lock (failures)
        {
            var left = failures.windowStart + Window - time.GetUtcNow();
            return failures.count >= MaxFailures && left > TimeSpan.Zero ? left : null;
        }
    }

    public void Failed(string address)
    {
        var now = time.GetUtcNow();
        var failures = byAddress.GetOrAdd(address, _ => new Failures { windowStart = now });
        lock (failures)
        {
            if (now - failures.windowStart >= Window)
            {
                failures.count = 0;
                failures.windowStart = now;
            }
            failures.count++;
        }
        if (byAddress.Count > 10_000)
        {
            foreach (var (key, entry) in byAddress)
            {
                if (now - entry.windowStart >= Window)
                {
                    byAddress.TryRemove(key, out _);
                }
            }
        }
    }

    public void Succeeded(string address) => byAddress.TryRemove(address, out _);
}
