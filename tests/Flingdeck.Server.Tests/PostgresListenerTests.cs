/*
 * Runs real listeners against PostgreSQL and sees what they do through callbacks, counts read back
 * and the server's own list of connections. Tests open stores with StoreAsync on a schema of their
 * own, with one channel suffix for the whole test, so that stores can hear one another.
 * Notifications arrive at a time of their own, so the tests wait for a state with Until, a task or
 * SpinWait, and do not sleep for a fixed time. The vote tests keep counts for ten minutes, far
 * longer than any wait, so a changed count can only come from a listener's doing and not from age.
 */
using Flingdeck.Server.Storage;
using Flingdeck.Server.Tests.Support;
using Npgsql;

namespace Flingdeck.Server.Tests;

/// <summary>
/// The PostgreSQL listeners of one instance: the push listener's start, and the vote listener that decides whether
/// counts kept in memory may be served. Two stores on one schema stand for two instances.
/// </summary>
public sealed class PostgresListenerTests
{
    /// <summary>
    /// The limit for a single wait, not an expected duration: a wait ends as soon as its condition
    /// holds, so a generous value costs time only when a test fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    // Channels of this test class's own: the database is shared with other test runs, whose notifications would
    // otherwise wake these listeners too.
    private readonly string channels = "_t" + Guid.NewGuid().ToString("N");

    /// <summary>A store on the schema whose connections carry <paramref name="name"/>, so its listener can be found.</summary>
    private async Task<PostgresStore> StoreAsync(PostgresSchema schema, string name, TimeSpan cacheAge = default)
    {
        // PostgreSQL shows the application name in pg_stat_activity, which is where
        // ListenerPidsAsync looks for it. It cuts names to 63 bytes, so a longer one would not be
        // found again.
        var connection = new NpgsqlConnectionStringBuilder(schema.ConnectionString) { ApplicationName = name }.ConnectionString;
        var store = new PostgresStore(connection, cacheAge, channelSuffix: channels);
        await store.InitializeAsync(default);
        return store;
    }

    /// <summary>
    /// Finds the server processes of a store's vote listener. For an idle connection
    /// pg_stat_activity shows its last statement, so a connection that waits for notifications
    /// still shows its LISTEN. The text must equal what the store sends, suffix included.
    /// </summary>
    private async Task<int[]> ListenerPidsAsync(PostgresSchema schema, string name)
    {
        await using var connection = new NpgsqlConnection(schema.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(
            "SELECT pid FROM pg_stat_activity WHERE application_name = $1 AND query = $2", connection);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = "LISTEN " + PostgresStore.VoteChannel + channels });
        var pids = new List<int>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) pids.Add(reader.GetInt32(0));
        return [.. pids];
    }

    /// <summary>
    /// Runs a statement on a connection of its own, outside any store. The values have no names and
    /// are bound by position: the first is $1.
    /// </summary>
    private static async Task ExecuteAsync(PostgresSchema schema, string sql, params object[] values)
    {
        await using var connection = new NpgsqlConnection(schema.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        foreach (var value in values) command.Parameters.Add(new NpgsqlParameter { Value = value });
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Asks at once and then every 20 ms until the condition holds, and fails with the given text
    /// when Patience has run out. The deadline is looked at only between two calls, so a slow
    /// condition is not cut short.
    /// </summary>
    private static async Task Until(Func<Task<bool>> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Timed out waiting until " + what);
            await Task.Delay(20);
        }
    }

    /// <summary>Keys of one announcement, "|" between them here.</summary>
    [Theory]
    [InlineData("deck_en_1")]
    [InlineData("deck_en_1|deck_en_2|deck,with,commas_en_3|deck with spaces_fr_12")]
    [InlineData("deck_en_1|deck_en_1")]
    public void An_announcement_names_each_of_its_keys_back(string keys)
    {
        var sent = keys.Split('|');
        // Keys keep their order and come back once each, so "deck_en_1" sent twice is named once.
        // Commas and spaces inside a key must not split it.
        Assert.Equal(sent.Distinct(), PostgresStore.KeysOf(PostgresStore.Payload(sent)));
    }

    [Fact]
    public void An_announcement_too_long_for_one_notification_means_every_key()
    {
        // The keys alone come to more than 32000 characters, while PostgreSQL by default takes
        // fewer than 8000 bytes in a notification. Null then stands for every key, which is
        // different from an empty list.
        var keys = Enumerable.Range(1, 2000).Select(i => $"some_pack_en_{i}").ToArray();
        Assert.Null(PostgresStore.KeysOf(PostgresStore.Payload(keys)));
    }

    /// <summary>
    /// The first callback comes without any publication and closes a gap: a message published
    /// before LISTEN took effect sends this listener no notification, so the caller has to look for
    /// it once.
    /// </summary>
    [SkippableFact]
    public async Task The_push_listener_calls_back_once_it_listens_so_what_was_published_before_is_looked_for()
    {
        await using var schema = await PostgresSchema.CreateAsync();
        await using var store = await StoreAsync(schema, "fd-push-" + Guid.NewGuid().ToString("N"));
        var calls = 0;
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var second = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var stop = new CancellationTokenSource();
        var listening = store.ListenForPublicationsAsync(() =>
        {
            // The first call completes one task and any later call the other. TrySetResult lets a
            // third call pass, where SetResult would throw.
            var n = Interlocked.Increment(ref calls);
            (n == 1 ? first : second).TrySetResult();
        }, stop.Token);

        // Nothing is published: the call comes because LISTEN is now in effect.
        await first.Task.WaitAsync(Patience);
        await using (var other = await StoreAsync(schema, "fd-push-other"))
        {
            await other.PublishAsync(new NewPushMessage("notifications_en", "Title", "Body", "Flingdeck", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds()), default);
        }
        await second.Task.WaitAsync(Patience);
        await stop.CancelAsync();
        // The listener must end without an exception when it is cancelled, and before its store is
        // disposed.
        await listening.WaitAsync(Patience);
    }

    [SkippableFact]
    public async Task The_push_listener_wakes_for_its_own_schemas_publications_not_for_another_schemas()
    {
        // Both schemas are in one database. PostgreSQL delivers notifications per database and not
        // per schema, and the stores share their channel names, so the listener has to tell the
        // schemas apart itself.
        await using var schema = await PostgresSchema.CreateAsync();
        await using var elsewhere = await PostgresSchema.CreateAsync();
        await using var store = await StoreAsync(schema, "fd-push-" + Guid.NewGuid().ToString("N"));
        await using var sameSchema = await StoreAsync(schema, "fd-push-same");
        await using var otherService = await StoreAsync(elsewhere, "fd-push-elsewhere");
        var calls = 0;
        using var stop = new CancellationTokenSource();
        var listening = store.ListenForPublicationsAsync(() => Interlocked.Increment(ref calls), stop.Token);
        // The first call only says that LISTEN is in effect. Waiting for it keeps it apart from
        // the calls that publications cause.
        await Until(() => Task.FromResult(Volatile.Read(ref calls) == 1), "the listener listens");
        static NewPushMessage Message() => new("notifications_en", null, "Body", "Flingdeck",
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds());

        // An instance from before publications named their schema still wakes it.
        await ExecuteAsync(schema, "NOTIFY " + PostgresStore.PushChannel + channels);
        // A notification without a payload names no schema, so it could be this one's and must
        // wake the listener.
        await Until(() => Task.FromResult(Volatile.Read(ref calls) == 2), "a publication without a schema woke the listener");
        // Another service's publications on the same database come first; the listener hears them in commit order.
        for (var i = 0; i < 20; i++) await otherService.PublishAsync(Message(), default);
        // Serves as a marker: it is committed after the 20 others, so once it is heard they have
        // been heard and passed over.
        await sameSchema.PublishAsync(Message(), default);
        // Waits for 3 or more so that a wrong extra call fails in the exact comparison below, and
        // not as a timeout here.
        await Until(() => Task.FromResult(Volatile.Read(ref calls) >= 3), "the same schema's publication woke the listener");

        // One call for the start, one for the bare notification and one for the same schema's
        // publication. Had the other schema's woken it, there would be more.
        Assert.Equal(3, Volatile.Read(ref calls));
        await stop.CancelAsync();
        await listening.WaitAsync(Patience);
    }

    [SkippableFact]
    public async Task Another_instances_votes_on_several_keys_make_this_one_forget_each_of_them()
    {
        await using var schema = await PostgresSchema.CreateAsync();
        await using var voter = await StoreAsync(schema, "fd-voter-" + Guid.NewGuid().ToString("N"), TimeSpan.FromMinutes(10));
        await using var reader = await StoreAsync(schema, "fd-reader-" + Guid.NewGuid().ToString("N"), TimeSpan.FromMinutes(10));
        var keys = Enumerable.Range(1, 24).Select(i => $"deck_en_{i}").ToArray();
        // The votes are sent at the same time, so the voter may store and announce several
        // together.
        await Task.WhenAll(keys.Select(k => voter.PutVoteAsync(k, "u1", true, default)));
        // Counts in memory are trusted only while the listener is up, so the reader must be
        // listening before it is filled.
        Assert.True(SpinWait.SpinUntil(() => reader.ListeningForVotes, Patience));
        // Puts each key's count of (1, 0) into the reader's memory. Without this there would be
        // nothing to forget, and the test would prove nothing.
        foreach (var key in keys) Assert.Equal(new VoteCounts(1, 0), await reader.GetRecentAggregateAsync(key, default));

        // One batch of votes, or several announced together: the announcement names many keys at once.
        await Task.WhenAll(keys.Select(k => voter.PutVoteAsync(k, "u1", false, default)));

        await Until(async () =>
        {
            // The first key that still shows the old count ends this round. The wait is over only
            // when one round finds all 24 at (0, 1), so one key dropped from an announcement fails
            // the test.
            foreach (var key in keys)
                if (await reader.GetRecentAggregateAsync(key, default) != new VoteCounts(0, 1)) return false;
            return true;
        }, "every key changed on the other instance reads anew");
    }

    /// <summary>
    /// While its connection is down a listener misses notifications, and PostgreSQL does not send
    /// them again. A count kept from before the loss may therefore be wrong although it is still
    /// young.
    /// </summary>
    [SkippableFact]
    public async Task A_lost_vote_listener_stops_the_counts_in_memory_from_being_trusted()
    {
        await using var schema = await PostgresSchema.CreateAsync();
        var name = "fd-lost-" + Guid.NewGuid().ToString("N");
        await using var store = await StoreAsync(schema, name, TimeSpan.FromMinutes(10));
        const string key = "deck_en_5";
        await store.PutVoteAsync(key, "u1", true, default);
        Assert.True(SpinWait.SpinUntil(() => store.ListeningForVotes, Patience));
        // Brings the count into memory while the listener is up; this is the value that must not
        // be served after the loss.
        Assert.Equal(new VoteCounts(1, 0), await store.GetRecentAggregateAsync(key, default));
        // The name is unique to this run, so exactly one process must match. Its id is needed both
        // to end the connection and to recognise the new one.
        var lost = Assert.Single(await ListenerPidsAsync(schema, name));

        // The listener's connection drops; meanwhile another instance's vote changes the count, its notice unheard.
        await ExecuteAsync(schema, "SELECT pg_terminate_backend($1)", lost);
        // Changes the stored count directly and not through PutVoteAsync. Every row of the key is
        // set to 0 and 1, so the expected total of (0, 1) relies on the single vote having left a
        // single row.
        await ExecuteAsync(schema, "UPDATE aggregate_shards SET positive = 0, negative = 1 WHERE vote_key = $1", key);
        // Asks for a different process id, since the ended process may still be listed for a
        // moment and would look like a listener that is back.
        await Until(async () => await ListenerPidsAsync(schema, name) is [var again] && again != lost, "the listener is back");
        // The server can show the new LISTEN before the store has noted that it took effect, so
        // the store's own flag is awaited as well.
        Assert.True(SpinWait.SpinUntil(() => store.ListeningForVotes, Patience));

        // The kept (1, 0) is well under ten minutes old, so only having dropped it with the lost
        // connection makes the store read (0, 1).
        Assert.Equal(new VoteCounts(0, 1), await store.GetRecentAggregateAsync(key, default));
    }
}
