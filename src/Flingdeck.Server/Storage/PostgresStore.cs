using System.Data;
using System.Data.Common;
using Npgsql;

namespace Flingdeck.Server.Storage;

/// <summary>
/// PostgreSQL, shared by any number of service instances: one READ COMMITTED transaction per write;
/// the vote and counter rows are upserted, so concurrent writers queue on the row locks.
/// </summary>
internal sealed class PostgresStore(string connectionString) : RelationalStore
{
    private readonly NpgsqlDataSource dataSource = NpgsqlDataSource.Create(connectionString);

    protected override IReadOnlyList<string> SchemaStatements { get; } =
    [
        // Several instances may start at once; the advisory lock makes schema creation one at a time.
        "SELECT pg_advisory_xact_lock(7207321)",
        "CREATE TABLE IF NOT EXISTS users (uid TEXT PRIMARY KEY, refresh_hash TEXT NOT NULL UNIQUE, " +
            "created_at BIGINT NOT NULL, revoked BOOLEAN NOT NULL)",
        "CREATE TABLE IF NOT EXISTS votes (vote_key TEXT NOT NULL, uid TEXT NOT NULL, positive BOOLEAN NOT NULL, " +
            "PRIMARY KEY (vote_key, uid))",
        "CREATE TABLE IF NOT EXISTS aggregates (vote_key TEXT PRIMARY KEY, positive BIGINT NOT NULL, negative BIGINT NOT NULL)",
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
