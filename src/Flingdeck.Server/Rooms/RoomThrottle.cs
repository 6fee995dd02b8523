using System.Collections.Concurrent;
using System.Threading.RateLimiting;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Http;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Rooms;

/// <summary>
/// The rooms' limits kept in this process: rooms opened and joins tried per address, unknown codes per address
/// (an address that guessed too many may join nothing until its window ends), and a phone's actions (per phone,
/// and per address so made-up tokens cannot flood either). Each answers how long to wait, or null to go on.
/// </summary>
public sealed class RoomThrottle : IDisposable
{
    private readonly TimeProvider time;
    private readonly ServerOptions settings;
    private readonly PartitionedRateLimiter<string> creates;
    private readonly PartitionedRateLimiter<string> joins;
    private readonly PartitionedRateLimiter<string> phoneActions;
    private readonly PartitionedRateLimiter<string> addressActions;
    private readonly ConcurrentDictionary<string, Misses> misses = new(StringComparer.Ordinal);

    private sealed class Misses
    {
        public int count;
        public DateTimeOffset windowStart;
    }

    public RoomThrottle(TimeProvider time, IOptions<ServerOptions> options)
    {
        this.time = time;
        settings = options.Value;
        creates = Window(settings.RoomCreatePermitLimit, settings.RoomCreateWindowSeconds);
        joins = Window(settings.RoomJoinPermitLimit, settings.RoomJoinWindowSeconds);
        phoneActions = Bucket(settings.PhoneActionBurst, settings.PhoneActionsPerSecond);
        // A whole group behind one address acts at most sixteen phones' worth.
        addressActions = Bucket(settings.PhoneActionBurst * 16, settings.PhoneActionsPerSecond * 16);
    }

    public TimeSpan? Create(string address) => Take(creates, address);

    /// <summary>A join or a page load: refused while the address has used up its unknown codes, or its joins.</summary>
    public TimeSpan? Join(string address) => Guessing(address) ?? Take(joins, address);

    /// <summary>The address asked for a code that is no room.</summary>
    public void Missed(string address)
    {
        var now = time.GetUtcNow();
        var entry = misses.GetOrAdd(address, _ => new Misses { windowStart = now });
        lock (entry)
        {
            if (now - entry.windowStart >= MissWindow)
            {
                entry.count = 0;
                entry.windowStart = now;
            }
            entry.count++;
        }
        if (misses.Count > 10_000)
        {
            foreach (var (key, old) in misses)
            {
                if (now - old.windowStart >= MissWindow) misses.TryRemove(key, out _);
            }
        }
    }

    public TimeSpan? Act(string address, string phoneToken) => Take(addressActions, address) ?? Take(phoneActions, phoneToken);

    private TimeSpan MissWindow => TimeSpan.FromSeconds(Math.Max(1, settings.RoomMissWindowSeconds));

    private TimeSpan? Guessing(string address)
    {
        if (!misses.TryGetValue(address, out var entry)) return null;
        lock (entry)
        {
            var left = entry.windowStart + MissWindow - time.GetUtcNow();
            return entry.count >= settings.RoomMissLimit && left > TimeSpan.Zero ? left : null;
        }
    }

    private static TimeSpan? Take(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired) return null;
        return lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromSeconds(1);
    }

    /// <summary>The service's own fixed window per key, so a refusal's wait is what is left of it, on the service's clock.</summary>
    private PartitionedRateLimiter<string> Window(int permits, int seconds) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.Get(key,
            _ => new WindowRateLimiter(Math.Max(1, permits), TimeSpan.FromSeconds(Math.Max(1, seconds)), time)), StringComparer.Ordinal);

    private static PartitionedRateLimiter<string> Bucket(int burst, int perSecond) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, burst),
            TokensPerPeriod = Math.Max(1, perSecond),
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }), StringComparer.Ordinal);

    public void Dispose()
    {
        creates.Dispose();
        joins.Dispose();
        phoneActions.Dispose();
        addressActions.Dispose();
    }
}
