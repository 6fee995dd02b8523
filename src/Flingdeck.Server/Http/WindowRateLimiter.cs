using System.Threading.RateLimiting;

namespace Flingdeck.Server.Http;

/// <summary>
/// A fixed window of <c>permits</c> per <c>window</c>, beginning with its first request, on the service's clock. A
/// refusal's <see cref="MetadataName.RetryAfter"/> is the time left of the current window (the framework's own fixed
/// window reports its whole length instead, however little of it is left).
/// </summary>
internal sealed class WindowRateLimiter(int permits, TimeSpan window, TimeProvider time) : RateLimiter
{
    private readonly Lock sync = new();
    private readonly DateTimeOffset created = time.GetUtcNow();
    private DateTimeOffset? windowStart;
    private int used;

    public override TimeSpan? IdleDuration
    {
        get
        {
            lock (sync)
            {
                var now = time.GetUtcNow();
                if (windowStart is not { } start) return now - created;
                return now - start >= window ? now - (start + window) : null;
            }
        }
    }

    public override RateLimiterStatistics? GetStatistics()
    {
        lock (sync)
        {
            return new RateLimiterStatistics { CurrentAvailablePermits = permits - used };
        }
    }

    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        lock (sync)
        {
            var now = time.GetUtcNow();
            if (windowStart is not { } start || now - start >= window)
            {
                windowStart = start = now;
                used = 0;
            }
            if (used + permitCount <= permits)
            {
                used += permitCount;
                return Lease.Acquired;
            }
            return new Lease(false, start + window - now);
        }
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(permitCount));

    private sealed class Lease(bool acquired, TimeSpan? retryAfter) : RateLimitLease
    {
        public static readonly Lease Acquired = new(true, null);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => retryAfter is null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = retryAfter;
            return retryAfter is not null && metadataName == MetadataName.RetryAfter.Name;
        }
    }
}
