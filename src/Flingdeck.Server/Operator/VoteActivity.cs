using System.Collections.Concurrent;
using Flingdeck.Server.Storage;

namespace Flingdeck.Server.Operator;

/// <summary>
/// Votes cast per UTC day on this instance since the last flush to the database. Every vote of every thread counts
/// on the same day, so a vote adds to that day's counter with one atomic add rather than through a lock.
/// </summary>
public sealed class VoteActivity(TimeProvider time)
{
    private readonly ConcurrentDictionary<long, Counter> days = new();
    // Set after a vote's count is added, cleared by a flush before it takes the counts: a flush that finds it clear
    // has nothing to store, and one vote's count is never left behind by the flush that clears it.
    private int counted;

    private sealed class Counter
    {
        public long Pending;
    }

    public void VoteCast()
    {
        Interlocked.Increment(ref days.GetOrAdd(Today(), static _ => new Counter()).Pending);
        if (Volatile.Read(ref counted) == 0) Interlocked.Exchange(ref counted, 1);
    }

    /// <summary>
    /// Adds the pending counts to their days in the database. Counts that could not be stored stay
    /// pending for the next flush; two flushes at once each store different counts.
    /// </summary>
    public async Task FlushAsync(IReportStore store, CancellationToken ct)
    {
        // Every heartbeat flushes: with no vote since the last one there is nothing to look through.
        if (Interlocked.Exchange(ref counted, 0) == 0)
        {
            return;
        }
        var today = Today();
        foreach (var (day, counter) in days)
        {
            var count = Interlocked.Exchange(ref counter.Pending, 0);
            if (count == 0)
            {
                // A day two days gone has nothing left to count: no vote is still being answered for it.
                if (day < today - 1) days.TryRemove(day, out _);
                continue;
            }
            try
            {
                await store.AddVotesOnDayAsync(day, count, ct);
            }
            catch (Exception e) when (e is StoreUnavailableException or OperationCanceledException or ObjectDisposedException)
            {
                Interlocked.Add(ref counter.Pending, count);
                Volatile.Write(ref counted, 1);
                throw;
            }
        }
    }

    private long Today() => time.GetUtcNow().ToUnixTimeMilliseconds() / 86_400_000;
}
