using System.Diagnostics;
using Flingdeck.Server.Storage;

namespace Flingdeck.Server.Tests;

/// <summary>The orderings of reads, votes and a lost listener that decide whether a count may be answered from memory.</summary>
public sealed class AggregateCacheTests
{
    private const string Key = "deck_en_1";
    private static readonly VoteCounts Old = new(1, 0);

    [Theory]
    // A read that began before a vote on its key was answered may hold the count from before the vote.
    [InlineData("begin,drop,keep", false)]
    [InlineData("drop,begin,keep", true)]
    [InlineData("begin,keep,drop", false)]
    // A vote on another key changes nothing for this one.
    [InlineData("begin,drop-other,keep", true)]
    // Losing the listener forgets everything, and a read begun before it is not kept afterwards.
    [InlineData("begin,keep,lost,found", false)]
    [InlineData("begin,lost,found,keep", false)]
    [InlineData("lost,found,begin,keep", true)]
    // Too old.
    [InlineData("begin,keep-old", false)]
    public void A_count_is_served_only_when_no_vote_can_be_missing_from_it(string steps, bool served)
    {
        var cache = new AggregateCache(TimeSpan.FromMinutes(1)) { Listening = true };
        long begun = 0;
        foreach (var step in steps.Split(','))
        {
            switch (step)
            {
                case "begin": begun = cache.Begin(); break;
                case "keep": cache.Keep(Key, Old, begun, Stopwatch.GetTimestamp()); break;
                case "keep-old": cache.Keep(Key, Old, begun, Stopwatch.GetTimestamp() - 2 * 60 * Stopwatch.Frequency); break;
                case "drop": cache.Drop(Key); break;
                case "drop-other": cache.Drop("deck_en_2"); break;
                case "lost": cache.Listening = false; break;
                case "found": cache.Listening = true; break;
                default: throw new ArgumentException(step);
            }
        }
        Assert.Equal(served, cache.TryGet(Key, out var counts));
        if (served) Assert.Equal(Old, counts);
    }

    [Fact]
    public void Nothing_is_kept_or_served_while_the_listener_is_away_or_the_cache_is_off()
    {
        var away = new AggregateCache(TimeSpan.FromMinutes(1));
        away.Keep(Key, Old, away.Begin(), Stopwatch.GetTimestamp());
        Assert.False(away.TryGet(Key, out _));

        var off = new AggregateCache(TimeSpan.Zero) { Listening = true };
        off.Keep(Key, Old, off.Begin(), Stopwatch.GetTimestamp());
        Assert.False(off.TryGet(Key, out _));
    }
}
