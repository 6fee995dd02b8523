using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Flingdeck.Server.Storage;

/// <summary>
/// One SQLite file in WAL mode: readers never block, writers take BEGIN IMMEDIATE with a busy
/// timeout. Writers of this process queue on a gate first so they do not spin on the file lock.
/// Votes go through one <see cref="SqliteVoteWriter"/>, which commits all votes waiting at once in one
/// transaction. A connection's settings are made once, when SQLite opens it, not at every pooled open.
/// </summary>
internal sealed class SqliteStore : RelationalStore
{
    public const string FileName = "flingdeck.db";
    public const int DefaultMaxConnections = 32;

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteIoError = 10;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;

    private readonly string connectionString;
    private readonly string connectionPragmas;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly TimeSpan busyTimeout;
    private readonly SqliteVoteWriter votes;
    private readonly SqliteClockedStatements clocked;
    // The native handles already set up; a pooled connection hands back the same handle.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<SQLitePCL.sqlite3, object> prepared = new();

    // Microsoft.Data.Sqlite's pool has no upper bound: it keeps every connection a burst opened. This
    // bounds the connections open at once, and so the pool, to the slots.
    private readonly SemaphoreSlim connectionSlots;
    private readonly int maxConnections;
    private int openConnections;
    private int peakOpenConnections;

    public SqliteStore(string databasePath, int busyTimeoutMilliseconds, int maxConnections = DefaultMaxConnections)
    {
        this.maxConnections = Math.Max(2, maxConnections);
        connectionSlots = new SemaphoreSlim(this.maxConnections, this.maxConnections);
        CreateOwnerOnly(databasePath);
        busyTimeout = TimeSpan.FromMilliseconds(busyTimeoutMilliseconds);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = Math.Max(1, busyTimeoutMilliseconds / 1000),
        }.ToString();
        // NORMAL is crash-safe in WAL mode (a commit is atomic); only the last commits before a power
        // loss can be lost, never half of one.
        connectionPragmas = $"PRAGMA busy_timeout = {busyTimeoutMilliseconds}; PRAGMA synchronous = NORMAL;";
        votes = new SqliteVoteWriter(
            async ct => (SqliteConnection)await OpenAsync(ct),
            async ct => await EnterWriterAsync(ct),
            Unavailable);
        clocked = new SqliteClockedStatements(async ct => (SqliteConnection)await OpenConnectionAsync(ct), Unavailable);
    }

    // The clocks' statements (heartbeat, polls, expiry) run on the held connection of prepared statements; each run
    // counts as one operation, as it did on a connection of its own.
    public override Task<long> GetLastMessageIdAsync(CancellationToken ct)
    {
        CountOperation();
        return clocked.GetLastMessageIdAsync(ct);
    }

    public override Task<IReadOnlyList<string>> GetChangedRoomsAsync(long sinceMs, CancellationToken ct)
    {
        CountOperation();
        return clocked.GetChangedRoomsAsync(sinceMs, ct);
    }

    public override async Task RecordInstanceAsync(InstanceBeat beat, CancellationToken ct)
    {
        CountOperation();
        await EnterClockedWriteAsync(ct);
        try
        {
            await clocked.RecordInstanceAsync(beat, ct);
        }
        finally
        {
            writeGate.Release();
        }
    }

    public override async Task<int> ExpireRoomsAsync(long idleBeforeMs, long eventsBeforeMs, CancellationToken ct)
    {
        CountOperation();
        await EnterClockedWriteAsync(ct);
        try
        {
            return await clocked.ExpireRoomsAsync(idleBeforeMs, eventsBeforeMs, ct);
        }
        finally
        {
            writeGate.Release();
        }
    }

    /// <summary>The writer gate without a release object: free, it is taken without allocating.</summary>
    private async ValueTask EnterClockedWriteAsync(CancellationToken ct)
    {
        if (!await writeGate.WaitAsync(busyTimeout, ct))
        {
            throw Unavailable(new SqliteException("Timed out waiting for the writer gate.", SqliteBusy));
        }
    }

    public override async Task<VoteOutcome> PutVoteAsync(string voteKey, string uid, bool positive, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        // Once queued the vote is committed or failed with its batch; a departing client does not take it out.
        return await votes.PutAsync(voteKey, uid, positive);
    }

    private Exception Unavailable(Exception exception)
    {
        if (exception is not SqliteException sqlite || !IsUnavailable(sqlite)) return exception;
        Failed(sqlite);
        return new StoreUnavailableException("The database is busy or unreachable.", sqlite);
    }

    private async ValueTask<IDisposable> EnterWriterAsync(CancellationToken ct)
    {
        if (!await writeGate.WaitAsync(busyTimeout, ct))
        {
            throw new SqliteException("Timed out waiting for the writer gate.", SqliteBusy);
        }
        return new GateRelease(writeGate);
    }

    protected override IReadOnlyList<string> SchemaStatements { get; } =
    [
        "CREATE TABLE IF NOT EXISTS users (uid TEXT PRIMARY KEY, refresh_hash TEXT NOT NULL UNIQUE, " +
            "created_at INTEGER NOT NULL, revoked BOOLEAN NOT NULL)",
        "CREATE TABLE IF NOT EXISTS votes (vote_key TEXT NOT NULL, uid TEXT NOT NULL, positive BOOLEAN NOT NULL, " +
            "PRIMARY KEY (vote_key, uid))",
        "CREATE TABLE IF NOT EXISTS aggregates (vote_key TEXT PRIMARY KEY, positive INTEGER NOT NULL, negative INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS push_installations (id TEXT PRIMARY KEY, token_hash TEXT NOT NULL UNIQUE, " +
            "created_at INTEGER NOT NULL)",
        // AUTOINCREMENT: ids of deleted (expired) messages are never reused, so stream cursors stay valid.
        "CREATE TABLE IF NOT EXISTS push_messages (id INTEGER PRIMARY KEY AUTOINCREMENT, topic TEXT NOT NULL, " +
            "title TEXT, body TEXT NOT NULL, sender TEXT NOT NULL, created_at INTEGER NOT NULL, expires_at INTEGER NOT NULL)",
        "CREATE INDEX IF NOT EXISTS push_messages_topic ON push_messages (topic, id)",
        "CREATE TABLE IF NOT EXISTS push_subscriptions (installation_id TEXT NOT NULL, topic TEXT NOT NULL, " +
            "since_id INTEGER NOT NULL, created_at INTEGER NOT NULL, PRIMARY KEY (installation_id, topic))",
    ];

    public override async Task InitializeAsync(CancellationToken ct)
    {
        try
        {
            await using var connection = await OpenAsync(ct);
            await using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode = WAL;";
            await command.ExecuteNonQueryAsync(ct);
        }
        catch (SqliteException e) when (IsUnavailable(e))
        {
            throw new StoreUnavailableException("The database is busy or unreachable.", e);
        }
        await base.InitializeAsync(ct);
    }

    /// <summary>
    /// Creates the folder (0700) and the empty database file (0600) before SQLite opens it, so the file and
    /// its -wal and -shm companions, which SQLite gives the database's mode, are the owner's only whatever
    /// the umask; files made earlier under the umask lose their group and other permissions.
    /// </summary>
    private static void CreateOwnerOnly(string databasePath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(databasePath))!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(folder) ?? folder);
            Directory.CreateDirectory(folder, owner | UnixFileMode.UserExecute);
        }
        try
        {
            using var created = new FileStream(databasePath,
                new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = owner });
        }
        catch (IOException) when (File.Exists(databasePath))
        {
            // Made earlier (or by another instance a moment ago).
        }
        foreach (var file in new[] { databasePath, databasePath + "-wal", databasePath + "-shm" })
        {
            try
            {
                if (File.Exists(file) && (File.GetUnixFileMode(file) & ~owner) != 0)
                {
                    File.SetUnixFileMode(file, owner);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another user's file: SQLite opens it as it is (or says why it cannot).
            }
        }
    }

    /// <summary>The most connections that were open at once.</summary>
    internal int PeakOpenConnections => Volatile.Read(ref peakOpenConnections);

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken ct)
    {
        if (!await connectionSlots.WaitAsync(busyTimeout, ct))
        {
            throw new SqliteException($"All {maxConnections} connections are in use.", SqliteBusy);
        }
        var open = Interlocked.Increment(ref openConnections);
        for (var peak = Volatile.Read(ref peakOpenConnections); open > peak; peak = Volatile.Read(ref peakOpenConnections))
        {
            Interlocked.CompareExchange(ref peakOpenConnections, open, peak);
        }
        var connection = new SqliteConnection(connectionString);
        var released = 0;
        connection.Disposed += (_, _) =>
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                Interlocked.Decrement(ref openConnections);
                connectionSlots.Release();
            }
        };
        try
        {
            await connection.OpenAsync(ct);
            var handle = connection.Handle!;
            if (!prepared.TryGetValue(handle, out _))
            {
                await using var command = connection.CreateCommand();
                command.CommandText = connectionPragmas;
                await command.ExecuteNonQueryAsync(ct);
                prepared.AddOrUpdate(handle, this);
            }
            if (SQLitePCL.raw.sqlite3_db_readonly(handle, "main") == 1)
            {
                // Opened while the file was not writable, it stays read-only for good. Emptying the pool now makes
                // this one close when it comes back, so no write finds it once the file is writable again.
                ClearPool();
            }
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    protected override async ValueTask<WriteScope> BeginWriteAsync(DbConnection connection, CancellationToken ct)
    {
        var gate = await EnterWriterAsync(ct);
        try
        {
            // Serializable and not deferred: Microsoft.Data.Sqlite issues BEGIN IMMEDIATE, taking the
            // write lock up front so the transaction cannot fail to upgrade later.
            var transaction = ((SqliteConnection)connection).BeginTransaction(IsolationLevel.Serializable, deferred: false);
            return new WriteScope(transaction, gate);
        }
        catch
        {
            gate.Dispose();
            throw;
        }
    }

    // A file that is read-only, full or failing its writes refuses this one write; SQLite rolls the
    // transaction back, and the write may succeed once the file is writable again.
    protected override bool IsUnavailable(DbException exception) =>
        exception is SqliteException
        {
            SqliteErrorCode: SqliteBusy or SqliteLocked or SqliteReadOnly or SqliteIoError or SqliteFull or SqliteCantOpen,
        };

    // A connection opened while the file was not writable is opened read-only by SQLite and stays so;
    // kept in the pool it would refuse writes long after the file is writable again. Emptying the pool
    // (connections in use are closed when they come back) lets the next writes open fresh ones.
    protected override void OnUnavailable(DbException exception)
    {
        if (exception is SqliteException { SqliteErrorCode: SqliteReadOnly })
        {
            ClearPool();
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await votes.DisposeAsync();
        clocked.Dispose();
        // Pooled connections keep the file open; release them with the store.
        ClearPool();
        writeGate.Dispose();
    }

    private void ClearPool()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private sealed class GateRelease(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }
}
