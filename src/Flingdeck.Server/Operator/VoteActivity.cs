using System.Collections.Concurrent;
using Flingdeck.Server.Storage;

namespace Flingdeck.Server.Operator;

/// <summary>Votes cast per UTC day on this instance since the last flush to the database.</summary>
public sealed class VoteActivity(TimeProvider time)
{
    private readonly ConcurrentDictionary<long, long> pending = new();

    public void VoteCast() => pending.AddOrUpdate(Today(), 1, static (_, count) => count + 1);

    /// <summary>
    /// Adds the pending counts to their days in the database. Counts that could not be stored stay
    /// pending for the next flush; two flushes at once each store different counts.
    /// </summary>
    public async Task FlushAsync(IReportStore store, CancellationToken ct)
    {
        // Every heartbeat flushes: with no vote since the last one there is nothing to copy the keys of.
        if (pending.IsEmpty)
        {
            return;
        }
        foreach (var day in pending.Keys)
        {
            if (!pending.TryRemove(day, out var count) || count == 0)
            {
                continue;
            }
            try
            {
                await store.AddVotesOnDayAsync(day, count, ct);
            }
            catch (Exception e) when (e is StoreUnavailableException or OperationCanceledException or ObjectDisposedException)
            {
                pending.AddOrUpdate(day, count, (_, current) => current + count);
                throw;
            }
        }
    }

    private long Today() => time.GetUtcNow().ToUnixTimeMilliseconds() / 86_400_000;
}
