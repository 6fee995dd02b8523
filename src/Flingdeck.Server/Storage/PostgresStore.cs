using System.Data;
using System.Data.Common;
using Npgsql;

namespace Flingdeck.Server.Storage;

/// <summary>
/// PostgreSQL, shared by any number of service instances through one data source per process, its
/// statements prepared automatically on each pooled connection. A vote is one statement (so one round
/// trip, atomic on its own): the entry is upserted and the change it made is added to one of
/// <see cref="CounterShards"/> counter rows of the key, picked at random, so votes on one hot key do not
/// all queue on one row lock; a read sums the key's shards, which stays exact. Other writes are one
/// READ COMMITTED transaction each.
/// </summary>
internal sealed class PostgresStore : RelationalStore
{
    /// <summary>Counter rows per key: enough that concurrent votes on one key rarely meet on a row.</summary>
    public const int CounterShards = 16;

    /// <summary>The channel a publication is announced on, at its commit, to every instance's listener.</summary>
    public const string PushChannel = "flingdeck_push";

    private readonly NpgsqlDataSource dataSource;
    private readonly string listenConnectionString;

    public PostgresStore(string connectionString)
    {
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

    protected override string PublishNotifyStatement => "NOTIFY " + PushChannel;

    public override async Task ListenForPublicationsAsync(Action published, CancellationToken ct)
    {
        try
        {
            await using var connection = new NpgsqlConnection(listenConnectionString);
            connection.Notification += (_, _) => published();
            await connection.OpenAsync(ct);
            await using (var listen = new NpgsqlCommand("LISTEN " + PushChannel, connection))
            {
                await listen.ExecuteNonQueryAsync(ct);
            }
            // Anything published before LISTEN took effect is found by the look the caller makes now.
            published();
            while (!ct.IsCancellationRequested)
            {
                await connection.WaitAsync(ct);
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
        catch (NpgsqlException e)
        {
            throw new StoreUnavailableException("The push listener lost its database connection.", e);
        }
    }

    private static bool HasSetting(string connectionString, params string[] names)
    {
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        return names.Any(given.ContainsKey);
    }

    // The entry's upsert reports whether it inserted (xmax = 0) or changed a row; an identical vote
    // matches no row and returns nothing. The counter change follows from that and the new side.
    // Data-modifying parts of a WITH run once whether or not the outer query reads them.
    private const string VoteStatement =
        "WITH entry AS (" +
        "INSERT INTO votes (vote_key, uid, positive) VALUES (@key, @uid, @positive) " +
        "ON CONFLICT (vote_key, uid) DO UPDATE SET positive = excluded.positive WHERE votes.positive <> excluded.positive " +
        "RETURNING (xmax = 0) AS inserted), " +
        "counted AS (" +
        "INSERT INTO aggregate_shards (vote_key, shard, positive, negative) " +
        "SELECT @key, @shard, " +
        "CASE WHEN @positive THEN 1 WHEN entry.inserted THEN 0 ELSE -1 END, " +
        "CASE WHEN NOT @positive THEN 1 WHEN entry.inserted THEN 0 ELSE -1 END FROM entry " +
        "ON CONFLICT (vote_key, shard) DO UPDATE SET positive = aggregate_shards.positive + excluded.positive, " +
        "negative = aggregate_shards.negative + excluded.negative) " +
        "SELECT inserted FROM entry";

    protected override string AggregateQuery =>
        "SELECT SUM(positive)::BIGINT, SUM(negative)::BIGINT FROM aggregate_shards WHERE vote_key = @key";

    protected override string PrefixAggregateQuery =>
        "SELECT vote_key, SUM(positive)::BIGINT, SUM(negative)::BIGINT FROM aggregate_shards WHERE vote_key LIKE @pattern ESCAPE '\\' " +
        "GROUP BY vote_key ORDER BY vote_key LIMIT @limit";

    public override Task<VoteChange> PutVoteAsync(string voteKey, string uid, bool positive, CancellationToken ct) =>
        ReadAsync(async connection =>
        {
            await using var command = Command(connection, null, VoteStatement,
                ("key", voteKey), ("uid", uid), ("positive", positive), ("shard", (short)Random.Shared.Next(CounterShards)));
            // One statement commits whole or not at all; once sent it is not cancelled half-way by a departing client.
            var inserted = await command.ExecuteScalarAsync(CancellationToken.None);
            return inserted switch
            {
                true => VoteChange.Added,
                false => VoteChange.Changed,
                _ => VoteChange.Unchanged,
            };
        }, ct);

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

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) =>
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

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
