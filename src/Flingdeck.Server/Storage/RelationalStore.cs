using System.Data.Common;
using Flingdeck.Server.Metrics;

namespace Flingdeck.Server.Storage;

/// <summary>
/// The SQL shared by SQLite and PostgreSQL. Subclasses supply connections, the write transaction,
/// the schema and which failures count as "try again later".
/// </summary>
internal abstract partial class RelationalStore : IServerStore, IReportStore
{
    /// <summary>
    /// Run in list order at every InitializeAsync, so a table comes before its index and each
    /// statement must do no harm on a database that already has it (IF NOT EXISTS).
    /// </summary>
    protected abstract IReadOnlyList<string> SchemaStatements { get; }

    /// <summary>Run first when the schema is made, so instances starting at once make it one at a time.</summary>
    protected virtual string? SchemaLockStatement => null;

    /// <summary>Run first in the publishing transaction so event ids commit in the order they were given.</summary>
    protected virtual string? PublishLockStatement => null;

    private long operations;

    /// <summary>A connection from the store's pool (or a new one), for one operation.</summary>
    protected abstract ValueTask<DbConnection> OpenConnectionAsync(CancellationToken ct);

    /// <summary>
    /// Operations so far: each read, write or batch takes one connection, so this counts the store's work whatever
    /// asked for it (the push listener's own connection is not one).
    /// </summary>
    public long Operations => Interlocked.Read(ref operations);

    /// <summary>The connection of one operation, counted in <see cref="Operations"/> and the store-operations metric.</summary>
    protected ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        CountOperation();
        return OpenConnectionAsync(ct);
    }

    /// <summary>Counts one operation in <see cref="Operations"/> and the metric (one run on a held connection counts too).</summary>
    protected void CountOperation()
    {
        Interlocked.Increment(ref operations);
        ServerMetrics.StoreOperation();
    }

    /// <summary>Starts the transaction of one write (SQLite: BEGIN IMMEDIATE after the in-process gate).</summary>
    protected abstract ValueTask<WriteScope> BeginWriteAsync(DbConnection connection, CancellationToken ct);

    /// <summary>Lock, busy and connection failures, answered with 503 rather than 500.</summary>
    protected abstract bool IsUnavailable(DbException exception);

    /// <summary>Called after a failure that <see cref="IsUnavailable"/> accepted, once its connection is closed.</summary>
    protected virtual void OnUnavailable(DbException exception)
    {
    }

    public abstract ValueTask DisposeAsync();

    public virtual async Task InitializeAsync(CancellationToken ct)
    {
        await WriteAsync(async (connection, transaction) =>
        {
            if (SchemaLockStatement is { } schemaLock)
            {
                await ExecuteAsync(connection, transaction, schemaLock, ct);
            }
            // A newer service's database is left as it is: this one would not know what its tables mean.
            await ExecuteAsync(connection, transaction, StoreSchema.VersionTable, ct);
            if (await ScalarAsync(connection, transaction, StoreSchema.ReadVersion, ct) is { } stored
                && Convert.ToInt64(stored, System.Globalization.CultureInfo.InvariantCulture) is var found && found > StoreSchema.Version)
            {
                throw new Configuration.ServerConfigurationException(StoreSchema.NewerMessage(found));
            }
            foreach (var statement in SchemaStatements.Concat(ReportSchemaStatements).Concat(AccessSchemaStatements).Concat(RoomSchemaStatements))
            {
                await ExecuteAsync(connection, transaction, statement, ct);
            }
            await ExecuteAsync(connection, transaction, StoreSchema.WriteVersion, ct,
                ("version", StoreSchema.Version), ("now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            return true;
        }, ct);
    }

    /// <summary>
    /// Completes if the database answers; a busy or unreachable one surfaces as
    /// StoreUnavailableException through ReadAsync.
    /// </summary>
    public Task PingAsync(CancellationToken ct) =>
        ReadAsync(async connection => await ScalarAsync(connection, null, "SELECT 1", ct), ct);

    /// <summary>
    /// The user and the first refresh token are stored in one transaction, so neither exists
    /// without the other. A uid already taken breaks the primary key and fails the whole call. The
    /// time stored as created_at is what CountSignUpsByDayAsync groups by.
    /// </summary>
    public Task CreateUserAsync(string uid, string refreshTokenHash, long nowMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            await ExecuteAsync(connection, transaction,
                "INSERT INTO users (uid, refresh_hash, created_at, revoked) VALUES (@uid, @hash, @now, FALSE)", ct,
                ("uid", uid), ("hash", refreshTokenHash), ("now", nowMs));
            return await ExecuteAsync(connection, transaction,
                "INSERT INTO refresh_tokens (uid, token_hash, used_at) VALUES (@uid, @hash, @now)", ct,
                ("uid", uid), ("hash", refreshTokenHash), ("now", nowMs));
        }, ct);

    /// <summary>
    /// True when the uid exists, even if it was revoked before, because the UPDATE matches on uid
    /// alone; false for an unknown uid.
    /// </summary>
    public Task<bool> RevokeRefreshTokensAsync(string uid, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) => await ExecuteAsync(connection, transaction,
            "UPDATE users SET revoked = TRUE WHERE uid = @uid", ct, ("uid", uid)) > 0, ct);

    /// <summary>The counters of a key as (positive, negative); no row while nobody has voted on it.</summary>
    protected virtual string AggregateQuery => "SELECT positive, negative FROM aggregates WHERE vote_key = @key";

    public virtual Task<VoteCounts?> GetAggregateAsync(string voteKey, CancellationToken ct) =>
        ReadAsync(async connection =>
        {
            await using var command = Command(connection, null, AggregateQuery, ("key", voteKey));
            await using var reader = await command.ExecuteReaderAsync(ct);
            // A row whose first column is NULL counts as no row, so an overriding AggregateQuery
            // may return either for a key without votes.
            return await reader.ReadAsync(ct) && !reader.IsDBNull(0) ? new VoteCounts(reader.GetInt64(0), reader.GetInt64(1)) : null;
        }, ct);

    /// <summary>
    /// Gives the same answer as GetAggregateAsync unless a subclass overrides it.
    /// </summary>
    public virtual Task<VoteCounts?> GetRecentAggregateAsync(string voteKey, CancellationToken ct) => GetAggregateAsync(voteKey, ct);

    /// <summary>
    /// Three answers: true or false for the stored vote, null when this user has not voted on the
    /// key.
    /// </summary>
    public Task<bool?> GetVoteAsync(string voteKey, string uid, CancellationToken ct) =>
        ReadAsync(async connection =>
        {
            await using var command = Command(connection, null,
                "SELECT positive FROM votes WHERE vote_key = @key AND uid = @uid", ("key", voteKey), ("uid", uid));
            await using var reader = await command.ExecuteReaderAsync(ct);
            return await reader.ReadAsync(ct) ? reader.GetBoolean(0) : (bool?)null;
        }, ct);

    /// <summary>Each store batches its votes its own way (group commit in SQLite, one statement per batch in PostgreSQL).</summary>
    public abstract Task<VoteOutcome> PutVoteAsync(string voteKey, string uid, bool positive, CancellationToken ct);

    public Task CreateInstallationAsync(string installationId, string registrationTokenHash, long nowMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) => await ExecuteAsync(connection, transaction,
            "INSERT INTO push_installations (id, token_hash, created_at) VALUES (@id, @hash, @now)", ct,
            ("id", installationId), ("hash", registrationTokenHash), ("now", nowMs)), ct);

    /// <summary>
    /// Removing a subscription that does not exist deletes 0 rows and still succeeds.
    /// </summary>
    public Task UnsubscribeAsync(string installationId, string topic, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) => await ExecuteAsync(connection, transaction,
            "DELETE FROM push_subscriptions WHERE installation_id = @id AND topic = @topic", ct,
            ("id", installationId), ("topic", topic)), ct);

    /// <summary>
    /// Order matters: the lock comes before the insert that assigns the id, and the notification
    /// comes last, all in one transaction. Returns the new message's id, which readers use as their
    /// cursor.
    /// </summary>
    public Task<long> PublishAsync(NewPushMessage message, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            if (PublishLockStatement is { } lockStatement)
            {
                await ExecuteAsync(connection, transaction, lockStatement, ct);
            }
            await ExecuteAsync(connection, transaction,
                "DELETE FROM push_messages WHERE expires_at <= @now", ct, ("now", message.CreatedMs));
            var id = await ScalarAsync(connection, transaction,
                "INSERT INTO push_messages (topic, title, body, sender, created_at, expires_at) " +
                "VALUES (@topic, @title, @body, @sender, @created, @expires) RETURNING id", ct,
                ("topic", message.Topic), ("title", message.Title), ("body", message.Body), ("sender", message.Sender),
                ("created", message.CreatedMs), ("expires", message.ExpiresMs));
            if (PublishNotifyStatement is { } notify)
            {
                await ExecuteAsync(connection, transaction, notify, ct);
            }
            // ScalarAsync returns an untyped object, so the id is converted, not cast, to long.
            return Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
        }, ct);

    /// <summary>Run last in the publishing transaction: tells other processes at commit (PostgreSQL's NOTIFY).</summary>
    protected virtual string? PublishNotifyStatement => null;

    // MAX(id) only goes down when expired messages are deleted; the safety poll wakes the streams on any change,
    // which then costs one needless look, never a missed message.
    public virtual Task<long> GetLastMessageIdAsync(CancellationToken ct) =>
        ReadAsync(async connection => Convert.ToInt64(
            await ScalarAsync(connection, null, "SELECT COALESCE(MAX(id), 0) FROM push_messages", ct),
            System.Globalization.CultureInfo.InvariantCulture), ct);

    /// <summary>
    /// Completes at once and never calls published, so completion does not mean that a message
    /// arrived. A store that can signal publications overrides it.
    /// </summary>
    public virtual Task ListenForPublicationsAsync(Action published, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// A message must be newer than both the caller's cursor and the subscription's since_id: with
    /// afterId 4 and since_id 10, id 11 is the first that qualifies. Ids ascend, so when limit cuts
    /// the list short the last id returned is the afterId for the next call.
    /// </summary>
    public Task<IReadOnlyList<StoredPushMessage>> GetPendingMessagesAsync(
        string installationId, long afterId, long nowMs, int limit, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<StoredPushMessage>>(async connection =>
        {
            await using var command = Command(connection, null,
                "SELECT m.id, m.topic, m.title, m.body, m.sender FROM push_messages m " +
                "JOIN push_subscriptions s ON s.topic = m.topic " +
                "WHERE s.installation_id = @id AND m.id > @after AND m.id > s.since_id AND m.expires_at > @now " +
                "ORDER BY m.id LIMIT @limit",
                ("id", installationId), ("after", afterId), ("now", nowMs), ("limit", limit));
            await using var reader = await command.ExecuteReaderAsync(ct);
            var messages = new List<StoredPushMessage>();
            while (await reader.ReadAsync(ct))
            {
                messages.Add(new StoredPushMessage(
                    reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2),
                    reader.GetString(3), reader.GetString(4)));
            }
            return messages;
        }, ct);

    protected async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read, CancellationToken ct)
    {
        try
        {
            await using var connection = await OpenAsync(ct);
            return await read(connection);
        }
        catch (DbException e) when (IsUnavailable(e))
        {
            Failed(e);
            throw new StoreUnavailableException("The database is busy or unreachable.", e);
        }
    }

    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken ct)
    {
        try
        {
            await using var connection = await OpenAsync(ct);
            await using var scope = await BeginWriteAsync(connection, ct);
            var result = await write(connection, scope.Transaction);
            // Once the work is done the commit is not cancelled half-way by a departing client.
            await scope.Transaction.CommitAsync(CancellationToken.None);
            return result;
        }
        catch (DbException e) when (IsUnavailable(e))
        {
            Failed(e);
            throw new StoreUnavailableException("The database is busy or unreachable.", e);
        }
    }

    /// <summary>Counts a failure that <see cref="IsUnavailable"/> accepted, then lets the store react to it.</summary>
    protected void Failed(DbException exception)
    {
        ServerMetrics.DatabaseError(exception.GetType().Name);
        OnUnavailable(exception);
    }

    /// <summary>
    /// Returns the number of affected rows, which PutVoteAsync and RevokeRefreshTokensAsync use to
    /// decide their result.
    /// </summary>
    private static async Task<int> ExecuteAsync(
        DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct,
        params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// First column of the first row; null stands for both no row and a NULL value.
    /// </summary>
    private static async Task<object?> ScalarAsync(
        DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct,
        params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// The caller disposes the command. Parameter names are passed without the @ that the SQL text
    /// puts before them, and values travel as parameters, never as part of the SQL.
    /// </summary>
    protected static DbCommand Command(
        DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        // Null for reads. Inside a write the open transaction must be passed, as
        // Microsoft.Data.Sqlite refuses a command without it.
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expresses SQL NULL as DBNull, for example for a message without a title.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
