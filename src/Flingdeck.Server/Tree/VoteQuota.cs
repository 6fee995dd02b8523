using System.Collections.Concurrent;
using Flingdeck.Server.Configuration;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Tree;

/// <summary>
/// Votes per user and UTC day, counted by this process: past <see cref="ServerOptions.MaxVotesPerUserPerDay"/> a user's
/// votes are refused until the next day begins. Only the current day is kept (one counter per user who voted today).
/// With several instances each counts its own, so a user casts at most that many times the number of instances a day.
/// </summary>
public sealed class VoteQuota(IOptions<ServerOptions> options, TimeProvider time)
{
    private const long DayMs = 86_400_000;

    private readonly Lock sync = new();
    private volatile ConcurrentDictionary<string, int> today = new(StringComparer.Ordinal);
    private long day = -1;

    /// <summary>Counts one vote of <paramref name="uid"/>; false, with the time until the next day, once today's are used.</summary>
    public bool TryTake(string uid, out TimeSpan retryAfter)
    {
        var nowMs = time.GetUtcNow().ToUnixTimeMilliseconds();
        var counts = Counts(nowMs / DayMs);
        var taken = counts.AddOrUpdate(uid, 1, static (_, n) => n == int.MaxValue ? n : n + 1);
        if (taken <= options.Value.MaxVotesPerUserPerDay)
        {
            retryAfter = TimeSpan.Zero;
            return true;
        }
        retryAfter = TimeSpan.FromMilliseconds((nowMs / DayMs + 1) * DayMs - nowMs);
        return false;
    }

    private ConcurrentDictionary<string, int> Counts(long currentDay)
    {
        if (Volatile.Read(ref day) == currentDay)
        {
            return today;
        }
        lock (sync)
        {
            if (day != currentDay)
            {
                today = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
                Volatile.Write(ref day, currentDay);
            }
            return today;
        }
    }
}
