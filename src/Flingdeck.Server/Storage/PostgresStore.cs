using System.Data;
using System.Data.Common;
using Npgsql;
using Flingdeck.Server.Metrics;

namespace Flingdeck.Server.Storage;

/// <summary>
/// PostgreSQL, shared by any number of service instances through one data source per process, its
/// statements prepared automatically on each pooled connection. Votes and aggregate reads go to the
/// database in batches (<see cref="StatementBatcher{TItem, TResult}"/>): every request that arrives while
/// the running statements are busy goes in the next one, so under load one round trip and one commit carry
/// many requests. A vote batch is one statement, atomic on its own: the entries are upserted and the changes
/// added to one of <see cref="CounterShards"/> counter rows of each key, picked at random, so votes on one hot
/// key do not all queue on one row lock; a read sums the key's shards, which stays exact. Other writes are
/// one READ COMMITTED transaction each.
/// </summary>
internal sealed class PostgresStore : RelationalStore
{
    /// <summary>Counter rows per key: enough that concurrent votes on one key rarely meet on a row.</summary>
    public const int CounterShards = 16;

    /// <summary>The channel a publication is announced on, at its commit, to every instance's listener.</summary>
    public const string PushChannel = "flingdeck_push";

    /// <summary>The channel a vote batch announces its keys on, at its commit, so other instances forget them.</summary>
    public const string VoteChannel = "flingdeck_votes";

    /// <summary>A notification's payload that means "forget every key" (the keys would not fit in one).</summary>
    public const string AllKeys = "*";

    private const int MaxPayloadBytes = 7900;

    /// <summary>The shortest time between two announcements of this process's votes.</summary>
    private static readonly TimeSpan AnnounceInterval = TimeSpan.FromMilliseconds(25);

    /// <summary>Tries of a vote batch that met a deadlock or serialisation failure before it answers 503.</summary>
    private const int MaxVoteAttempts = 3;

    private readonly NpgsqlDataSource dataSource;
    private readonly string pushChannel;
    private readonly string voteChannel;
    private readonly string listenConnectionString;
    private readonly StatementBatcher<VoteRequest, VoteOutcome> votes;
    private readonly StatementBatcher<string, VoteCounts?> aggregates;
    private readonly AggregateCache recent;
    private readonly StatementBatcher<string[], bool> announcements;
    private readonly CancellationTokenSource stopping = new();
    private Task listening = Task.CompletedTask;

    /// <param name="cacheAge">How long <see cref="GetRecentAggregateAsync"/> may answer from memory; zero turns it off.</param>
    /// <param name="voteBatches">Vote statements running at once.</param>
    /// <param name="readBatches">Aggregate read statements running at once.</param>
    /// <param name="maxBatch">Most votes or reads one statement carries.</param>
    /// <param name="channelSuffix">Ends both channel names: instances hear each other only with the same one (tests that
    /// share a database with others keep to their own; the service uses none).</param>
    public PostgresStore(string connectionString, TimeSpan cacheAge = default, int voteBatches = 8, int readBatches = 8, int maxBatch = 256,
        string channelSuffix = "")
    {
        if (channelSuffix.Any(c => !char.IsAsciiLetterLower(c) && !char.IsAsciiDigit(c) && c != '_'))
            throw new ArgumentException("A channel suffix holds lower-case letters, digits and underscores only.", nameof(channelSuffix));
        pushChannel = PushChannel + channelSuffix;
        voteChannel = VoteChannel + channelSuffix;
        recent = new AggregateCache(cacheAge);
        announcements = new StatementBatcher<string[], bool>(AnnounceAsync, concurrency: 1, maxBatch: 4096);
        votes = new StatementBatcher<VoteRequest, VoteOutcome>(PutVotesAsync, voteBatches, maxBatch, SameEntry.Instance);
        aggregates = new StatementBatcher<string, VoteCounts?>(GetAggregatesAsync, readBatches, maxBatch);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Prepared on each physical connection after a statement's second use; an operator's own setting wins.
        if (!HasSetting(connectionString, "Max Auto Prepare", "MaxAutoPrepare")) builder.MaxAutoPrepare = 32;
        if (!HasSetting(connectionString, "Auto Prepare Min Usages", "AutoPrepareMinUsages")) builder.AutoPrepareMinUsages = 2;
        // The service changes no session state, so a connection going back to the pool needs no reset.
        if (!HasSetting(connectionString, "No Reset On Close", "NoResetOnClose")) builder.NoResetOnClose = true;
        dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        // The listener's own connection stays out of the pool (a pooled one would keep listening for its next user);
        // keep-alives find a connection the server dropped.
        listenConnectionString = new NpgsqlConnectionStringBuilder(builder.ConnectionString) { Pooling = false, KeepAlive = 30 }.ConnectionString;
    }

    /// <summary>A batch of touches as one statement (one round trip, its own commit), rows taken in id order.</summary>
    protected override Task<bool[]> TouchInstallationsAsync(IReadOnlyList<InstallationTouch> batch) =>
        ReadAsync(async connection =>
        {
            var ids = new string[batch.Count];
            var nows = new long[batch.Count];
            for (var i = 0; i < batch.Count; i++) (ids[i], nows[i]) = (batch[i].InstallationId, batch[i].NowMs);
            await using var command = new NpgsqlCommand(TouchBatchStatement, (NpgsqlConnection)connection);
            command.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = ids });
            command.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = nows });
            await command.ExecuteNonQueryAsync(CancellationToken.None);
            return new bool[batch.Count];
        }, CancellationToken.None);

    internal const string TouchBatchStatement =
        "INSERT INTO push_installation_seen (installation_id, seen_at) " +
        "SELECT i, n FROM unnest($1::TEXT[], $2::BIGINT[]) AS t(i, n) ORDER BY i " +
        "ON CONFLICT (installation_id) DO UPDATE SET seen_at = excluded.seen_at";

    /// <summary>
    /// The channel is the database's, shared by every schema in it; the payload names the publisher's schema, so only
    /// instances on the same tables wake their streams (each wake-up costs every open stream a look).
    /// </summary>
    protected override string PublishNotifyStatement => "SELECT pg_notify('" + pushChannel + "', current_schema())";

    /// <summary>
    /// Whether a publication announced with <paramref name="payload"/> concerns the listener on <paramref name="schema"/>:
    /// its own schema's, or one without a schema (an instance from before the payload named it).
    /// </summary>
    internal static bool ConcernsSchema(string payload, string? schema) => payload.Length == 0 || payload == schema;

    protected override string SchemaLockStatement => "SELECT pg_advisory_xact_lock(7207321)";

    /// <summary>The channel a room's changes are announced on (the room's code as payload), at commit.</summary>
    public const string RoomChannel = "flingdeck_rooms";

    protected override string RoomNotifyStatement => "SELECT pg_notify('" + RoomChannel + "', @code)";

    public override async Task ListenForRoomsAsync(Action<string> changed, CancellationToken ct)
    {
        try
        {
            await ListenAsync(RoomChannel, changed, () => { }, ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
        catch (NpgsqlException e)
        {
            throw new StoreUnavailableException("The room listener lost its database connection.", e);
        }
    }

    public override async Task ListenForPublicationsAsync(Action published, CancellationToken ct)
    {
        try
        {
            // Anything published before LISTEN took effect is found by the look the caller makes once it is.
            string? schema = null;
            await ListenAsync(pushChannel, payload =>
            {
                if (ConcernsSchema(payload, schema)) published();
            }, published, ct, async connection =>
            {
                await using var current = new NpgsqlCommand("SELECT current_schema()", connection);
                schema = await current.ExecuteScalarAsync(ct) as string;
            });
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
        catch (NpgsqlException e)
        {
            throw new StoreUnavailableException("The push listener lost its database connection.", e);
        }
    }

    /// <summary>
    /// Listens on <paramref name="channel"/> on a connection of its own until <paramref name="ct"/> is cancelled:
    /// <paramref name="notified"/> gets each notification's payload, <paramref name="listening"/> is called once
    /// LISTEN is in effect, after <paramref name="opened"/> (if any) ran on the new connection. Throws when the connection fails.
    /// </summary>
    private async Task ListenAsync(string channel, Action<string> notified, Action listening, CancellationToken ct,
        Func<NpgsqlConnection, Task>? opened = null)
    {
        await using var connection = new NpgsqlConnection(listenConnectionString);
        connection.Notification += (_, e) => notified(e.Payload);
        await connection.OpenAsync(ct);
        if (opened is not null)
        {
            await opened(connection);
        }
        await using (var listen = new NpgsqlCommand("LISTEN " + channel, connection))
        {
            await listen.ExecuteNonQueryAsync(ct);
        }
        listening();
        while (!ct.IsCancellationRequested)
        {
            await connection.WaitAsync(ct);
        }
    }

    private static bool HasSetting(string connectionString, params string[] names)
    {
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        return names.Any(given.ContainsKey);
    }

    // A batch of votes is one statement, atomic on its own: each entry is upserted, reporting whether it was
    // inserted (xmax = 0) or changed; an identical vote matches no row and returns nothing. The changes are summed
    // per key into one counter shard, picked at random per batch. Entries and counter rows are taken in key order,
    // so two batches never wait on each other in a cycle. A batch never holds two votes of one entry.
    // Data-modifying parts of a WITH run once whether or not the outer query reads them.
    // The statement also answers each key's counters: the shard it wrote as it left it, and the key's other shards as
    // the statement's snapshot holds them, so every vote committed before the statement began is counted, and the
    // batch's own. (The parts of one statement share its snapshot: the plain read of the shards does not see the
    // write beside it, so the written shard is taken from the write's RETURNING instead.)
    internal const string VoteBatchStatement =
        "WITH entry AS (" +
        "INSERT INTO votes (vote_key, uid, positive) " +
        "SELECT k, u, p FROM unnest($1::TEXT[], $2::TEXT[], $3::BOOLEAN[]) AS v(k, u, p) ORDER BY k, u " +
        "ON CONFLICT (vote_key, uid) DO UPDATE SET positive = excluded.positive WHERE votes.positive <> excluded.positive " +
        "RETURNING vote_key, uid, positive, (xmax = 0) AS inserted), " +
        "counted AS (" +
        "INSERT INTO aggregate_shards (vote_key, shard, positive, negative) " +
        "SELECT vote_key, $4::SMALLINT, " +
        "SUM(CASE WHEN positive THEN 1 WHEN inserted THEN 0 ELSE -1 END), " +
        "SUM(CASE WHEN NOT positive THEN 1 WHEN inserted THEN 0 ELSE -1 END) FROM entry GROUP BY vote_key ORDER BY vote_key " +
        "ON CONFLICT (vote_key, shard) DO UPDATE SET positive = aggregate_shards.positive + excluded.positive, " +
        "negative = aggregate_shards.negative + excluded.negative " +
        "RETURNING vote_key, positive, negative), " +
        "shards AS (" +
        "SELECT s.vote_key, s.positive, s.negative FROM aggregate_shards s WHERE s.vote_key = ANY($1::TEXT[]) " +
        "AND NOT (s.shard = $4::SMALLINT AND EXISTS (SELECT 1 FROM counted c WHERE c.vote_key = s.vote_key)) " +
        "UNION ALL SELECT vote_key, positive, negative FROM counted) " +
        "SELECT vote_key, uid, inserted, NULL::BIGINT, NULL::BIGINT FROM entry " +
        "UNION ALL SELECT vote_key, NULL, NULL, SUM(positive)::BIGINT, SUM(negative)::BIGINT FROM shards GROUP BY vote_key";

    internal const string AggregateBatchQuery =
        "SELECT vote_key, SUM(positive)::BIGINT, SUM(negative)::BIGINT FROM aggregate_shards " +
        "WHERE vote_key = ANY($1::TEXT[]) GROUP BY vote_key";

    // LIKE is exact and case-sensitive here (the collation's order is not bytewise, so no range); the CASE makes the
    // number's cast run only on a tail of digits.
    protected override string CardAggregatesQuery =>
        "SELECT vote_key, SUM(positive)::BIGINT, SUM(negative)::BIGINT FROM aggregate_shards WHERE vote_key LIKE @pattern ESCAPE '\\' " +
        "AND CASE WHEN substr(vote_key, @from) ~ '^[1-9][0-9]{0," + (Tree.VoteKey.MaxNumberDigits - 1) + "}$' " +
        "THEN substr(vote_key, @from)::INTEGER <= @max ELSE FALSE END GROUP BY vote_key";

    private readonly record struct VoteRequest(string Key, string Uid, bool Positive);

    /// <summary>Two votes on the same entry, which one statement cannot both apply.</summary>
    private sealed class SameEntry : IEqualityComparer<VoteRequest>
    {
        public static readonly SameEntry Instance = new();

        public bool Equals(VoteRequest x, VoteRequest y) =>
            string.Equals(x.Key, y.Key, StringComparison.Ordinal) && string.Equals(x.Uid, y.Uid, StringComparison.Ordinal);

        public int GetHashCode(VoteRequest vote) => HashCode.Combine(
            StringComparer.Ordinal.GetHashCode(vote.Key), StringComparer.Ordinal.GetHashCode(vote.Uid));
    }

    public override Task<VoteOutcome> PutVoteAsync(string voteKey, string uid, bool positive, CancellationToken ct)
    {
        // Once queued a vote is applied: it is not cancelled half-way by a departing client.
        ct.ThrowIfCancellationRequested();
        return votes.RunAsync(new VoteRequest(voteKey, uid, positive));
    }

    public override Task<VoteCounts?> GetAggregateAsync(string voteKey, CancellationToken ct) =>
        aggregates.RunAsync(voteKey).WaitAsync(ct);

    private async Task<VoteOutcome[]> PutVotesAsync(IReadOnlyList<VoteRequest> batch)
    {
        var keys = new string[batch.Count];
        for (var i = 0; i < batch.Count; i++) keys[i] = batch[i].Key;
        try
        {
            var changes = await ReadAsync(connection => ApplyVotesAsync((NpgsqlConnection)connection, batch, keys), CancellationToken.None);
            ServerMetrics.VoteBatchCommitted(batch.Count);
            return changes;
        }
        finally
        {
            // Forgotten before any vote of the batch is answered, and also after a failure, which may have committed.
            foreach (var key in keys) recent.Drop(key);
            if (recent.Enabled) Observe(announcements.RunAsync(keys));
        }
    }

    private static void Observe(Task task) =>
        task.ContinueWith(done => _ = done.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    /// <param name="keys">The batch's keys, in its order.</param>
    private static async Task<VoteOutcome[]> ApplyVotesAsync(NpgsqlConnection connection, IReadOnlyList<VoteRequest> batch, string[] keys)
    {
        var uids = new string[batch.Count];
        var sides = new bool[batch.Count];
        for (var i = 0; i < batch.Count; i++) (uids[i], sides[i]) = (batch[i].Uid, batch[i].Positive);
        var changed = new Dictionary<VoteRequest, bool>(batch.Count, SameEntry.Instance);
        var counts = new Dictionary<string, VoteCounts>(StringComparer.Ordinal);
        for (var attempt = 1; ; attempt++)
        {
            changed.Clear();
            counts.Clear();
            try
            {
                await using var command = new NpgsqlCommand(VoteBatchStatement, connection);
                command.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = keys });
                command.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = uids });
                command.Parameters.Add(new NpgsqlParameter<bool[]> { TypedValue = sides });
                command.Parameters.Add(new NpgsqlParameter<short> { TypedValue = (short)Random.Shared.Next(CounterShards) });
                await using var reader = await command.ExecuteReaderAsync(CancellationToken.None);
                while (await reader.ReadAsync(CancellationToken.None))
                {
                    if (reader.IsDBNull(1))
                    {
                        counts[reader.GetString(0)] = new VoteCounts(reader.GetInt64(3), reader.GetInt64(4));
                    }
                    else
                    {
                        changed[new VoteRequest(reader.GetString(0), reader.GetString(1), false)] = reader.GetBoolean(2);
                    }
                }
                break;
            }
            // The statement is atomic: after a deadlock or serialisation failure nothing of it was applied.
            catch (PostgresException e) when (e.SqlState is "40P01" or "40001" && attempt < MaxVoteAttempts)
            {
            }
        }
        var results = new VoteOutcome[batch.Count];
        for (var i = 0; i < batch.Count; i++)
        {
            var change = changed.TryGetValue(batch[i], out var inserted)
                ? inserted ? VoteChange.Added : VoteChange.Changed
                : VoteChange.Unchanged;
            results[i] = new VoteOutcome(change, counts.GetValueOrDefault(batch[i].Key) ?? new VoteCounts(0, 0));
        }
        return results;
    }

    /// <summary>
    /// Tells the other instances which keys votes changed: one notification for every vote batch answered since the
    /// last, at most one per <see cref="AnnounceInterval"/>. Sent after the votes' commit rather than in it (a
    /// notification in a transaction makes every notifying commit of the database wait for the others), and
    /// spaced, since each is a commit of its own beside the votes'. A lost one costs at most the cache's age; the
    /// voter itself asks for a fresh count.
    /// </summary>
    private async Task<bool[]> AnnounceAsync(IReadOnlyList<string[]> batches)
    {
        try
        {
            return await ReadAsync(async connection =>
            {
                await using var command = new NpgsqlCommand("SELECT pg_notify($1, $2)", (NpgsqlConnection)connection);
                command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = voteChannel });
                command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = Payload(batches.SelectMany(keys => keys)) });
                await command.ExecuteNonQueryAsync(CancellationToken.None);
                return new bool[batches.Count];
            }, CancellationToken.None);
        }
        finally
        {
            // The one announcer waits before it takes the next batches, so they gather meanwhile.
            await Task.Delay(AnnounceInterval);
        }
    }

    /// <summary>The batch's keys, one a line (a key holds no control character), or <see cref="AllKeys"/> when they would not fit.</summary>
    internal static string Payload(IEnumerable<string> keys)
    {
        var payload = string.Join('\n', keys.Distinct(StringComparer.Ordinal));
        return System.Text.Encoding.UTF8.GetByteCount(payload) <= MaxPayloadBytes ? payload : AllKeys;
    }

    /// <summary>Whether the vote listener is in effect, so counts kept in memory are served.</summary>
    internal bool ListeningForVotes => recent.Listening;

    public override Task<VoteCounts?> GetRecentAggregateAsync(string voteKey, CancellationToken ct) =>
        recent.TryGet(voteKey, out var counts) ? Task.FromResult(counts) : GetAggregateAsync(voteKey, ct);

    private Task<VoteCounts?[]> GetAggregatesAsync(IReadOnlyList<string> batch) =>
        ReadAsync(async connection =>
        {
            var begun = recent.Begin();
            var readAt = System.Diagnostics.Stopwatch.GetTimestamp();
            await using var command = new NpgsqlCommand(AggregateBatchQuery, (NpgsqlConnection)connection);
            command.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = batch.Distinct(StringComparer.Ordinal).ToArray() });
            var counts = new Dictionary<string, VoteCounts>(batch.Count, StringComparer.Ordinal);
            await using (var reader = await command.ExecuteReaderAsync(CancellationToken.None))
            {
                while (await reader.ReadAsync(CancellationToken.None))
                {
                    counts[reader.GetString(0)] = new VoteCounts(reader.GetInt64(1), reader.GetInt64(2));
                }
            }
            var results = new VoteCounts?[batch.Count];
            for (var i = 0; i < batch.Count; i++)
            {
                results[i] = counts.GetValueOrDefault(batch[i]);
                recent.Keep(batch[i], results[i], begun, readAt);
            }
            return results;
        }, CancellationToken.None);

    protected override IReadOnlyList<string> SchemaStatements { get; } =
    [
        // Several instances may start at once; the advisory lock makes schema creation one at a time.
        "SELECT pg_advisory_xact_lock(7207321)",
        "CREATE TABLE IF NOT EXISTS users (uid TEXT PRIMARY KEY, refresh_hash TEXT NOT NULL UNIQUE, " +
            "created_at BIGINT NOT NULL, revoked BOOLEAN NOT NULL)",
        "CREATE TABLE IF NOT EXISTS votes (vote_key TEXT NOT NULL, uid TEXT NOT NULL, positive BOOLEAN NOT NULL, " +
            "PRIMARY KEY (vote_key, uid))",
        "CREATE TABLE IF NOT EXISTS aggregates (vote_key TEXT PRIMARY KEY, positive BIGINT NOT NULL, negative BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS aggregate_shards (vote_key TEXT NOT NULL, shard SMALLINT NOT NULL, " +
            "positive BIGINT NOT NULL, negative BIGINT NOT NULL, PRIMARY KEY (vote_key, shard))",
        // Counters of a database written before the shards existed move into shard 0, once.
        "INSERT INTO aggregate_shards (vote_key, shard, positive, negative) SELECT vote_key, 0, positive, negative FROM aggregates " +
            "ON CONFLICT (vote_key, shard) DO UPDATE SET positive = aggregate_shards.positive + excluded.positive, " +
            "negative = aggregate_shards.negative + excluded.negative",
        "DELETE FROM aggregates",
        "CREATE TABLE IF NOT EXISTS push_installations (id TEXT PRIMARY KEY, token_hash TEXT NOT NULL UNIQUE, " +
            "created_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS push_messages (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, topic TEXT NOT NULL, " +
            "title TEXT, body TEXT NOT NULL, sender TEXT NOT NULL, created_at BIGINT NOT NULL, expires_at BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS push_messages_topic ON push_messages (topic, id)",
        "CREATE TABLE IF NOT EXISTS push_subscriptions (installation_id TEXT NOT NULL, topic TEXT NOT NULL, " +
            "since_id BIGINT NOT NULL, created_at BIGINT NOT NULL, PRIMARY KEY (installation_id, topic))",
    ];

    // Publishers queue on this lock, so identity values commit in increasing order and a stream
    // that has seen event n can never later miss an event below n.
    protected override string PublishLockStatement => "LOCK TABLE push_messages IN SHARE ROW EXCLUSIVE MODE";

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken ct) =>
        await dataSource.OpenConnectionAsync(ct);

    protected override async ValueTask<WriteScope> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        new(await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct), null);

    protected override bool IsUnavailable(DbException exception) => exception switch
    {
        PostgresException postgres => postgres.SqlState is
            "40001" or "40P01" or "55P03" or "57P01" or "57P02" or "57P03"
            || postgres.SqlState.StartsWith("08", StringComparison.Ordinal)
            || postgres.SqlState.StartsWith("53", StringComparison.Ordinal),
        // Not a server error: the connection broke, timed out or the pool was exhausted.
        NpgsqlException => true,
        _ => false,
    };

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await base.InitializeAsync(ct);
        if (recent.Enabled) listening = Task.Run(() => ListenForVotesAsync(stopping.Token));
    }

    /// <summary>
    /// Forgets the keys other instances' votes changed, as their notifications arrive. While not connected the cache
    /// answers nothing (and forgets everything), so a lost notification can never leave a stale count served.
    /// </summary>
    private async Task ListenForVotesAsync(CancellationToken ct)
    {
        var delay = TimeSpan.FromSeconds(1);
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await ListenAsync(voteChannel, Forget, () =>
                {
                    recent.Listening = true;
                    delay = TimeSpan.FromSeconds(1);
                }, ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
            }
            catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or IOException)
            {
            }
            finally
            {
                recent.Listening = false;
            }
            try
            {
                await Task.Delay(delay, ct);
            }
            catch (OperationCanceledException)
            {
            }
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, TimeSpan.FromSeconds(30).Ticks));
        }
    }

    private void Forget(string payload)
    {
        if (KeysOf(payload) is { } keys) foreach (var key in keys) recent.Drop(key);
        else recent.DropAll();
    }

    /// <summary>The keys an announcement names, or null when it means every key.</summary>
    internal static string[]? KeysOf(string payload) => payload == AllKeys ? null : payload.Split('\n');

    // Disposed by the host and again by the container; the second call finds everything stopped.
    public override async ValueTask DisposeAsync()
    {
        if (!stopping.IsCancellationRequested) await stopping.CancelAsync();
        await listening;
        await dataSource.DisposeAsync();
    }
}
