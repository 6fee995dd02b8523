using Flingdeck.Server.Configuration;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Server.Tree;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Tests;

/// <summary>The bulk answers' cache on its own: requests that meet while a pack is read share the read, and what is kept.</summary>
public sealed class PackAnswerCacheTests
{
    private static PackAnswerCache Cache(ManualTime time, int milliseconds = 1000) =>
        new(Options.Create(new ServerOptions { AggregateCacheMilliseconds = milliseconds }), time);

    [Fact]
    public async Task Requests_meeting_while_a_pack_is_read_share_the_read_even_when_the_first_gives_up()
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        var cache = Cache(time);
        var reads = 0;
        var gate = new TaskCompletionSource<PackAnswerCache.Answer>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task<PackAnswerCache.Answer> Read(CancellationToken ct)
        {
            Interlocked.Increment(ref reads);
            return gate.Task.WaitAsync(ct);
        }

        // A failed read fails every request that waited for it, and the next request reads again.
        var waiting = Enumerable.Range(0, 20).Select(_ => cache.GetAsync("deck_en_", false, Read, default)).ToList();
        gate.SetException(new InvalidOperationException("the database is away"));
        foreach (var failed in waiting) await Assert.ThrowsAsync<InvalidOperationException>(() => failed);
        Assert.Equal(1, reads);

        // The request that began the read gives up: the read goes on for the others.
        gate = new TaskCompletionSource<PackAnswerCache.Answer>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var givesUp = new CancellationTokenSource();
        waiting = [.. Enumerable.Range(0, 20).Select(i => cache.GetAsync("deck_en_", false, Read, i == 0 ? givesUp.Token : default))];
        givesUp.Cancel();
        var answer = new PackAnswerCache.Answer([1], "\"a\"", cache.Now());
        gate.SetResult(answer);
        Assert.All(await Task.WhenAll(waiting.Skip(1)), a => Assert.Same(answer, a));
        Assert.Equal(2, reads);
    }

    /// <summary>Reads made for: a request after the first, at that age of the kept answer, fresh or not (the keeping time is 1 s).</summary>
    [Theory]
    [InlineData(999, false, 1)]
    [InlineData(1000, false, 2)]
    [InlineData(0, true, 2)]
    public async Task An_answer_is_kept_for_the_keeping_time_and_a_fresh_request_reads_now(int ageMs, bool fresh, int expectedReads)
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        var cache = Cache(time);
        var reads = 0;
        Task<PackAnswerCache.Answer> Read(CancellationToken _) =>
            Task.FromResult(new PackAnswerCache.Answer([(byte)++reads], "\"" + reads + "\"", cache.Now()));

        await cache.GetAsync("deck_en_", false, Read, default);
        time.Advance(TimeSpan.FromMilliseconds(ageMs));
        var second = await cache.GetAsync("deck_en_", fresh, Read, default);
        Assert.Equal(expectedReads, reads);
        // Whatever the second request got is what the next plain request gets.
        Assert.Same(second, await cache.GetAsync("deck_en_", false, Read, default));
        Assert.Equal(expectedReads, reads);
    }

    [Fact]
    public async Task With_the_keeping_time_0_every_request_reads()
    {
        var cache = Cache(new ManualTime(DateTimeOffset.UtcNow), milliseconds: 0);
        var reads = 0;
        for (var i = 0; i < 3; i++)
        {
            await cache.GetAsync("deck_en_", false, _ => Task.FromResult(new PackAnswerCache.Answer([], "\"x\"", ++reads)), default);
        }
        Assert.Equal(3, reads);
    }
}
