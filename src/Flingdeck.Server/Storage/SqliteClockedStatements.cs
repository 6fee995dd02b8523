using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Flingdeck.Server.Storage;

/// <summary>
/// The statements the service's clocks repeat every few seconds whether or not anything happens (the instance
/// heartbeat, the room and push safety polls, the room expiry), on one connection held for them with each
/// statement prepared once. A run binds its values in place and steps the statement: no command, parameter,
/// reader, boxed value or task is made per run, so an idle service repeats them without allocating. Runs take
/// turns on the connection. A failure closes it (a connection opened while the file was read-only stays so);
/// the next run opens a fresh one.
/// </summary>
/// <param name="open">Opens a connection of the store's pool (its settings made).</param>
/// <param name="failure">What a failed run reports (the store's busy or unavailable error).</param>
internal sealed class SqliteClockedStatements(
    Func<CancellationToken, ValueTask<SqliteConnection>> open, Func<Exception, Exception> failure) : IDisposable
{
    private static readonly Task<IReadOnlyList<string>> NoRooms = Task.FromResult<IReadOnlyList<string>>([]);

    private readonly Lock turn = new();
    private SqliteConnection? connection;
    private Prepared? statements;
    private Task<long> lastMessage = Task.FromResult(0L);
    private bool disposed;

    /// <summary>Writes this instance's beat, inserted the first time (the caller holds the store's writer gate).</summary>
    public Task RecordInstanceAsync(InstanceBeat beat, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var ready = ConnectAsync(ct);
        if (!ready.IsCompletedSuccessfully) return RecordInstanceLaterAsync(ready, beat);
        try
        {
            RecordInstance(ready.Result, beat);
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>The codes of the rooms changed since <paramref name="sinceMs"/> (none: one shared empty answer).</summary>
    public Task<IReadOnlyList<string>> GetChangedRoomsAsync(long sinceMs, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled<IReadOnlyList<string>>(ct);
        var ready = ConnectAsync(ct);
        if (!ready.IsCompletedSuccessfully) return ChangedRoomsLaterAsync(ready, sinceMs);
        try
        {
            return ChangedRooms(ready.Result, sinceMs) is { } codes ? Task.FromResult<IReadOnlyList<string>>(codes) : NoRooms;
        }
        catch (Exception e)
        {
            return Task.FromException<IReadOnlyList<string>>(e);
        }
    }

    /// <summary>The newest push message id (0 with none); the same answer as last time is the same task.</summary>
    public Task<long> GetLastMessageIdAsync(CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled<long>(ct);
        var ready = ConnectAsync(ct);
        if (!ready.IsCompletedSuccessfully) return LastMessageLaterAsync(ready);
        try
        {
            return LastMessage(ready.Result);
        }
        catch (Exception e)
        {
            return Task.FromException<long>(e);
        }
    }

    /// <summary>
    /// Removes the events older than <paramref name="eventsBeforeMs"/> and the rooms idle since before
    /// <paramref name="idleBeforeMs"/> with their phones and events, in one transaction (the caller holds the
    /// store's writer gate); the number of rooms removed.
    /// </summary>
    public ValueTask<int> ExpireRoomsAsync(long idleBeforeMs, long eventsBeforeMs, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return ValueTask.FromCanceled<int>(ct);
        var ready = ConnectAsync(ct);
        if (!ready.IsCompletedSuccessfully) return ExpireLaterAsync(ready, idleBeforeMs, eventsBeforeMs);
        try
        {
            return new ValueTask<int>(Expire(ready.Result, idleBeforeMs, eventsBeforeMs));
        }
        catch (Exception e)
        {
            return ValueTask.FromException<int>(e);
        }
    }

    private async Task RecordInstanceLaterAsync(ValueTask<Prepared> ready, InstanceBeat beat) => RecordInstance(await ready, beat);

    private async Task<IReadOnlyList<string>> ChangedRoomsLaterAsync(ValueTask<Prepared> ready, long sinceMs) =>
        ChangedRooms(await ready, sinceMs) ?? [];

    private async Task<long> LastMessageLaterAsync(ValueTask<Prepared> ready) => await LastMessage(await ready);

    private async ValueTask<int> ExpireLaterAsync(ValueTask<Prepared> ready, long idleBeforeMs, long eventsBeforeMs) =>
        Expire(await ready, idleBeforeMs, eventsBeforeMs);

    private void RecordInstance(Prepared s, InstanceBeat beat)
    {
        lock (turn)
        {
            Guard(s);
            try
            {
                // The instance's id never changes: bound once, kept across runs (a reset keeps the bindings).
                if (!ReferenceEquals(s.boundInstance, beat.Id))
                {
                    Check(raw.sqlite3_bind_text(s.beat, 1, beat.Id), s);
                    s.boundInstance = beat.Id;
                }
                Check(raw.sqlite3_bind_int64(s.beat, 2, beat.StartedMs), s);
                Check(raw.sqlite3_bind_int64(s.beat, 3, beat.SeenMs), s);
                Check(raw.sqlite3_bind_int64(s.beat, 4, beat.OpenStreams), s);
                Step(s.beat, s);
            }
            catch (SqliteException e)
            {
                throw Fail(e);
            }
        }
    }

    private List<string>? ChangedRooms(Prepared s, long sinceMs)
    {
        lock (turn)
        {
            Guard(s);
            try
            {
                Check(raw.sqlite3_bind_int64(s.changedRooms, 1, sinceMs), s);
                List<string>? codes = null;
                try
                {
                    int rc;
                    while ((rc = raw.sqlite3_step(s.changedRooms)) == raw.SQLITE_ROW)
                    {
                        (codes ??= []).Add(raw.sqlite3_column_text(s.changedRooms, 0).utf8_to_string());
                    }
                    Check(rc, s);
                }
                finally
                {
                    raw.sqlite3_reset(s.changedRooms);
                }
                return codes;
            }
            catch (SqliteException e)
            {
                throw Fail(e);
            }
        }
    }

    private Task<long> LastMessage(Prepared s)
    {
        lock (turn)
        {
            Guard(s);
            try
            {
                long id;
                try
                {
                    var rc = raw.sqlite3_step(s.lastMessage);
                    if (rc != raw.SQLITE_ROW) Check(rc == raw.SQLITE_DONE ? raw.SQLITE_MISUSE : rc, s);
                    id = raw.sqlite3_column_int64(s.lastMessage, 0);
                }
                finally
                {
                    raw.sqlite3_reset(s.lastMessage);
                }
                if (lastMessage.Result != id) lastMessage = Task.FromResult(id);
                return lastMessage;
            }
            catch (SqliteException e)
            {
                throw Fail(e);
            }
        }
    }

    private int Expire(Prepared s, long idleBeforeMs, long eventsBeforeMs)
    {
        lock (turn)
        {
            Guard(s);
            try
            {
                Step(s.begin, s);
                try
                {
                    Check(raw.sqlite3_bind_int64(s.expireEvents, 1, eventsBeforeMs), s);
                    Check(raw.sqlite3_bind_int64(s.expireEvents, 2, idleBeforeMs), s);
                    Step(s.expireEvents, s);
                    Check(raw.sqlite3_bind_int64(s.expirePhones, 1, idleBeforeMs), s);
                    Step(s.expirePhones, s);
                    Check(raw.sqlite3_bind_int64(s.expireRooms, 1, idleBeforeMs), s);
                    Step(s.expireRooms, s);
                    var removed = raw.sqlite3_changes(s.db);
                    Step(s.commit, s);
                    return removed;
                }
                catch
                {
                    // Rolled back whole; the connection is closed below, which ends an open transaction too.
                    if (raw.sqlite3_get_autocommit(s.db) == 0) raw.sqlite3_exec(s.db, "ROLLBACK");
                    throw;
                }
            }
            catch (SqliteException e)
            {
                throw Fail(e);
            }
        }
    }

    private ValueTask<Prepared> ConnectAsync(CancellationToken ct)
    {
        var s = Volatile.Read(ref statements);
        return s is not null ? new ValueTask<Prepared>(s) : OpenAsync(ct);
    }

    private async ValueTask<Prepared> OpenAsync(CancellationToken ct)
    {
        var opened = await open(ct).ConfigureAwait(false);
        try
        {
            lock (turn)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                if (statements is { } raced)
                {
                    opened.Dispose();
                    return raced;
                }
                var prepared = new Prepared(opened.Handle!);
                connection = opened;
                Volatile.Write(ref statements, prepared);
                return prepared;
            }
        }
        catch (SqliteException e)
        {
            opened.Dispose();
            throw failure(e);
        }
    }

    /// <summary>A run that waited for its turn while an earlier one failed finds its statements gone.</summary>
    private void Guard(Prepared s)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!ReferenceEquals(s, statements))
        {
            throw failure(new SqliteException("The connection of the clocked statements was closed by a failed run.", raw.SQLITE_BUSY));
        }
    }

    private Exception Fail(SqliteException e)
    {
        Close();
        return failure(e);
    }

    private static void Step(sqlite3_stmt statement, Prepared s)
    {
        try
        {
            var rc = raw.sqlite3_step(statement);
            if (rc != raw.SQLITE_ROW) Check(rc, s);
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }
    }

    private static void Check(int rc, Prepared s)
    {
        if (rc is not (raw.SQLITE_OK or raw.SQLITE_DONE)) SqliteException.ThrowExceptionForRC(rc, s.db);
    }

    private void Close()
    {
        // Called holding the turn.
        statements?.Dispose();
        statements = null;
        connection?.Dispose();
        connection = null;
    }

    public void Dispose()
    {
        lock (turn)
        {
            disposed = true;
            Close();
        }
    }

    private sealed class Prepared(sqlite3 db)
    {
        public readonly sqlite3 db = db;
        public readonly sqlite3_stmt beat = Prepare(db,
            "INSERT INTO server_instances (id, started_at, seen_at, open_streams) VALUES (?1, ?2, ?3, ?4) " +
            "ON CONFLICT (id) DO UPDATE SET seen_at = excluded.seen_at, open_streams = excluded.open_streams");
        public readonly sqlite3_stmt changedRooms = Prepare(db, "SELECT code FROM rooms WHERE changed_at > ?1");
        public readonly sqlite3_stmt lastMessage = Prepare(db, "SELECT COALESCE(MAX(id), 0) FROM push_messages");
        public readonly sqlite3_stmt begin = Prepare(db, "BEGIN IMMEDIATE");
        public readonly sqlite3_stmt commit = Prepare(db, "COMMIT");
        public readonly sqlite3_stmt expireEvents = Prepare(db,
            "DELETE FROM room_events WHERE created_at < ?1 OR room_code IN (SELECT code FROM rooms WHERE active_at < ?2)");
        public readonly sqlite3_stmt expirePhones = Prepare(db,
            "DELETE FROM room_phones WHERE room_code IN (SELECT code FROM rooms WHERE active_at < ?1)");
        public readonly sqlite3_stmt expireRooms = Prepare(db, "DELETE FROM rooms WHERE active_at < ?1");
        public string? boundInstance;

        public void Dispose()
        {
            beat?.Dispose();
            changedRooms?.Dispose();
            lastMessage?.Dispose();
            begin?.Dispose();
            commit?.Dispose();
            expireEvents?.Dispose();
            expirePhones?.Dispose();
            expireRooms?.Dispose();
        }

        private static sqlite3_stmt Prepare(sqlite3 db, string sql)
        {
            var rc = raw.sqlite3_prepare_v2(db, sql, out var statement);
            if (rc != raw.SQLITE_OK || statement is null)
            {
                statement?.Dispose();
                SqliteException.ThrowExceptionForRC(rc == raw.SQLITE_OK ? raw.SQLITE_MISUSE : rc, db);
            }
            return statement!;
        }
    }
}
