using Flingdeck.Server.Storage;
using Flingdeck.Testing;

namespace Flingdeck.Server.Tests;

/// <summary>The SQLite store's vote writer as the service's shutdown meets it: with votes still waiting for it.</summary>
public sealed class SqliteGroupCommitTests
{
    [Fact]
    public async Task Votes_waiting_when_the_store_closes_are_all_committed_and_answered_before_it_has_closed()
    {
        using var data = new TempFolder("flingdeck-group-commit-");
        var file = Path.Combine(data.path, SqliteStore.FileName);
        var store = new SqliteStore(file, 5000);
        await store.InitializeAsync(CancellationToken.None);
        // Many more than one batch: most are still queued when the store is told to close.
        var votes = Enumerable.Range(0, 2000).Select(i => store.PutVoteAsync($"card_en_{i % 7}", $"user{i}", i % 3 != 0, CancellationToken.None)).ToList();
        await store.DisposeAsync();

        Assert.All(votes, vote => Assert.True(vote.IsCompletedSuccessfully));
        Assert.All(votes, vote => Assert.Equal(VoteChange.Added, vote.Result.Change));
        await using var reopened = new SqliteStore(file, 5000);
        var counts = await Task.WhenAll(Enumerable.Range(0, 7).Select(k => reopened.GetAggregateAsync($"card_en_{k}", CancellationToken.None)));
        Assert.Equal(2000, counts.Sum(c => c!.Positive + c.Negative));
        Assert.Equal(Enumerable.Range(0, 2000).Count(i => i % 3 != 0), counts.Sum(c => c!.Positive));
    }
}
