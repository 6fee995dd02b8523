/*
 * Opens a PostgreSQL database whose counters are one row per key, and checks that PostgresStore
 * takes them over when it is initialized and adds new votes to them. The old tables are written by
 * hand first, then one store initializes and votes, and a second store initializes on the same
 * schema to show that the takeover happens once.
 */
using Flingdeck.Server.Storage;
using Flingdeck.Server.Tests.Support;
using Npgsql;

namespace Flingdeck.Server.Tests;

public sealed class StoreUpgradeTests
{
    [SkippableFact]
    public async Task A_database_of_one_counter_row_per_key_keeps_its_counts_and_counts_on_from_them()
    {
        await using var schema = await PostgresSchema.CreateAsync();
        await using (var connection = new NpgsqlConnection(schema.ConnectionString))
        {
            await connection.OpenAsync();
            // The counters say 7 and 3 while only one vote row exists, so a store that recounted
            // the votes would be caught.
            await using var command = new NpgsqlCommand(
                "CREATE TABLE aggregates (vote_key TEXT PRIMARY KEY, positive BIGINT NOT NULL, negative BIGINT NOT NULL); " +
                "CREATE TABLE votes (vote_key TEXT NOT NULL, uid TEXT NOT NULL, positive BOOLEAN NOT NULL, PRIMARY KEY (vote_key, uid)); " +
                "INSERT INTO aggregates VALUES ('old_en_1', 7, 3); INSERT INTO votes VALUES ('old_en_1', 'u1', TRUE)", connection);
            await command.ExecuteNonQueryAsync();
        }

        await using (var store = new PostgresStore(schema.ConnectionString))
        {
            await store.InitializeAsync(default);
            Assert.Equal(new VoteCounts(7, 3), await store.GetAggregateAsync("old_en_1", default));
            // Each write answers the key's counters, the moved shard's included, whichever shard it wrote.
            Assert.Equal(new VoteOutcome(VoteChange.Added, new VoteCounts(8, 3)), await store.PutVoteAsync("old_en_1", "u2", true, default));
            Assert.Equal(new VoteOutcome(VoteChange.Added, new VoteCounts(8, 4)), await store.PutVoteAsync("old_en_1", "u3", false, default));
            // A changed vote moves from one counter to the other: 8 and 4 become 9 and 3. The next
            // call repeats the vote u1 already has in the old table, so nothing moves.
            Assert.Equal(new VoteOutcome(VoteChange.Changed, new VoteCounts(9, 3)), await store.PutVoteAsync("old_en_1", "u3", true, default));
            Assert.Equal(new VoteOutcome(VoteChange.Unchanged, new VoteCounts(9, 3)), await store.PutVoteAsync("old_en_1", "u1", true, default));
            Assert.Equal(new VoteCounts(9, 3), await store.GetAggregateAsync("old_en_1", default));
        }
        // A second start (or a second instance) does not count the old rows again.
        await using (var again = new PostgresStore(schema.ConnectionString))
        {
            await again.InitializeAsync(default);
            Assert.Equal(new VoteCounts(9, 3), await again.GetAggregateAsync("old_en_1", default));
        }
    }
}
