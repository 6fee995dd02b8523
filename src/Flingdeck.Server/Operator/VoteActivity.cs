using System.Collections.Concurrent;

namespace Flingdeck.Server.Operator;

/// <summary>Votes cast per UTC day on this instance since the last flush to the database.</summary>
public sealed class VoteActivity(TimeProvider time)
{
    private readonly ConcurrentDictionary<long, long> pending = new();

    public void VoteCast() => pending.AddOrUpdate(Today(), 1, static (_, count) => count + 1);

    /// <summary>Takes the pending counts; <see cref="Restore"/> puts back what could not be stored.</summary>
    public List<KeyValuePair<long, long>> Take()
    {
        var taken = new List<KeyValuePair<long, long>>();
        foreach (var day in pending.Keys)
        {
            if (pending.TryRemove(day, out var count) && count > 0)
            {
                taken.Add(new(day, count));
            }
        }
        return taken;
    }

    public void Restore(long day, long count) => pending.AddOrUpdate(day, count, (_, current) => current + count);

    private long Today() => time.GetUtcNow().ToUnixTimeMilliseconds() / 86_400_000;
}
