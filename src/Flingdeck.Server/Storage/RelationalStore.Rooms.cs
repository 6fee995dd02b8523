/*
 * Stores rooms, the phones in them and a numbered event log per room, in three tables tied by the
 * room code without foreign keys, so the deletes here clear the dependent rows themselves.
 * Joining, removing a phone and acting share one path: LockRoomAsync claims the room's row, the
 * checks run, and AppendEventAsync numbers the event, stores it and notifies. A refusal is an
 * ordinary return value, so WriteAsync still commits what came before it, such as the new activity
 * time; an exception leaves the transaction uncommitted. Readers follow a room by asking for
 * events after a sequence number, and find rooms to look at by their change time.
 */
using System.Data.Common;
using System.Globalization;
using Flingdeck.Wire;

namespace Flingdeck.Server.Storage;

/// <summary>
/// Rooms in SQLite and PostgreSQL with the same SQL. Every write of a room first updates the room's row, which
/// queues the room's concurrent writes one after the other (a row lock in PostgreSQL, the one writer in SQLite), so
/// its event numbers are given and committed in order and an action's checks see the room as it is.
/// </summary>
internal abstract partial class RelationalStore : IRoomStore
{
    /// <summary>
    /// InitializeAsync runs these at each start, so they must be repeatable; a column added here
    /// does not reach a table that already exists. JoinAsync needs UNIQUE (room_code, name_key) as
    /// its conflict target, and the key (room_code, seq) rejects a repeated event number.
    /// </summary>
    private static readonly string[] RoomSchemaStatements =
    [
        "CREATE TABLE IF NOT EXISTS rooms (code TEXT PRIMARY KEY, owner_uid TEXT NOT NULL, table_hash TEXT NOT NULL UNIQUE, " +
            "language TEXT NOT NULL, created_at BIGINT NOT NULL, active_at BIGINT NOT NULL, changed_at BIGINT NOT NULL, " +
            "state TEXT, state_version BIGINT NOT NULL, card_seq BIGINT NOT NULL, card_type TEXT, turn_name TEXT, " +
            "verdict BOOLEAN NOT NULL, flung_seq BIGINT NOT NULL, event_seq BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS rooms_owner ON rooms (owner_uid)",
        "CREATE INDEX IF NOT EXISTS rooms_changed ON rooms (changed_at)",
        "CREATE TABLE IF NOT EXISTS room_phones (room_code TEXT NOT NULL, id TEXT NOT NULL, token_hash TEXT NOT NULL UNIQUE, " +
            "name TEXT NOT NULL, name_key TEXT NOT NULL, language TEXT NOT NULL, joined_at BIGINT NOT NULL, cards_written INTEGER NOT NULL, " +
            "PRIMARY KEY (room_code, id), UNIQUE (room_code, name_key))",
        "CREATE TABLE IF NOT EXISTS room_events (room_code TEXT NOT NULL, seq BIGINT NOT NULL, kind TEXT NOT NULL, data TEXT NOT NULL, " +
            "created_at BIGINT NOT NULL, PRIMARY KEY (room_code, seq))",
    ];

    /// <summary>Run last in every room write: announces the room (parameter @code) to other processes at commit.</summary>
    protected virtual string? RoomNotifyStatement => null;

    /// <summary>
    /// ReadRoom reads these by position, so a change of order or a new column must be made in both
    /// places.
    /// </summary>
    private const string RoomColumns =
        "code, owner_uid, table_hash, language, state, state_version, card_seq, card_type, turn_name, verdict, flung_seq, event_seq";

    /// <summary>
    /// Checks the owner's limit, frees the code if its old room idled out, then lets the insert
    /// decide whether the code was available.
    /// </summary>
    public Task<RoomCreateOutcome> CreateRoomAsync(
        string code, string ownerUid, string tableTokenHash, string language, long nowMs, int maxOpen, long activeSinceMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            // Idle rooms do not count towards the limit: with maxOpen 3, an owner of two active
            // and five idle rooms may open another, while one with three active rooms gets
            // TooMany.
            var open = Convert.ToInt64(await ScalarAsync(connection, transaction,
                "SELECT COUNT(*) FROM rooms WHERE owner_uid = @owner AND active_at >= @since", ct,
                ("owner", ownerUid), ("since", activeSinceMs)), CultureInfo.InvariantCulture);
            if (open >= maxOpen) return RoomCreateOutcome.TooMany;
            // A code of a room that idled out may be given again: the old room goes first.
            await DeleteRoomAsync(connection, transaction, code, activeSinceMs, ct);
            // An active room with this code survives the delete above, so the insert meets the
            // conflict, changes 0 rows and gives CodeTaken. The conflict clause covers the code
            // alone; a duplicate table_hash still raises a database error. All counters begin at
            // 0, so the first event gets number 1.
            var inserted = await ExecuteAsync(connection, transaction,
                "INSERT INTO rooms (code, owner_uid, table_hash, language, created_at, active_at, changed_at, state, state_version, " +
                "card_seq, card_type, turn_name, verdict, flung_seq, event_seq) " +
                "VALUES (@code, @owner, @hash, @language, @now, @now, @now, NULL, 0, 0, NULL, NULL, FALSE, 0, 0) ON CONFLICT (code) DO NOTHING", ct,
                ("code", code), ("owner", ownerUid), ("hash", tableTokenHash), ("language", language), ("now", nowMs));
            return inserted == 1 ? RoomCreateOutcome.Created : RoomCreateOutcome.CodeTaken;
        }, ct);

    /// <summary>
    /// An idle room gives null although its row may still exist until it is expired or its code is
    /// given again. Looking a room up does not count as activity.
    /// </summary>
    public Task<RoomRow?> FindRoomAsync(string code, long activeSinceMs, CancellationToken ct) =>
        ReadAsync(async connection =>
        {
            await using var command = Command(connection, null,
                $"SELECT {RoomColumns} FROM rooms WHERE code = @code AND active_at >= @since", ("code", code), ("since", activeSinceMs));
            await using var reader = await command.ExecuteReaderAsync(ct);
            return await reader.ReadAsync(ct) ? ReadRoom(reader) : null;
        }, ct);

    public Task<bool> CloseRoomAsync(string code, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            // long.MaxValue drops the age condition, so an active room closes too. An unknown code
            // deletes 0 rows and returns false without a notice.
            var closed = await DeleteRoomAsync(connection, transaction, code, long.MaxValue, ct) > 0;
            // The event log goes with the room, so a closing stores no event; this notice is what
            // the write sends out.
            if (closed) await NotifyRoomAsync(connection, transaction, code, ct);
            return closed;
        }, ct);

    /// <summary>
    /// Replaces the table's whole state, with no idle check: a room whose row still exists becomes
    /// active again. The version is raised inside the statement, so each write gets its own number.
    /// flung_seq is left alone, which is how a new card becomes available: with flung_seq 7, a
    /// state with card 8 can be taken from, as 7 &lt; 8.
    /// </summary>
    public Task<bool> PutStateAsync(string code, TableStateRow state, long nowMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            var updated = await ExecuteAsync(connection, transaction,
                "UPDATE rooms SET state = @state, state_version = state_version + 1, card_seq = @card, card_type = @type, " +
                "turn_name = @turn, verdict = @verdict, active_at = @now, changed_at = @now WHERE code = @code", ct,
                ("state", state.Json), ("card", state.CardSeq), ("type", state.CardType), ("turn", state.Turn),
                ("verdict", state.Verdict), ("now", nowMs), ("code", code)) == 1;
            if (updated) await NotifyRoomAsync(connection, transaction, code, ct);
            return updated;
        }, ct);

    public Task<JoinOutcome> JoinAsync(
        string code, PhoneRow phone, string tokenHash, string joinedEvent, long nowMs, int maxPhones, long activeSinceMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            // The lock comes before the count, so two phones joining for the last place take turns
            // and the second one sees the first. Even a join that is then refused as Full or
            // NameTaken keeps the room active.
            if (await LockRoomAsync(connection, transaction, code, activeSinceMs, nowMs, ct) is null) return JoinOutcome.NoRoom;
            var phones = Convert.ToInt64(await ScalarAsync(connection, transaction,
                "SELECT COUNT(*) FROM room_phones WHERE room_code = @code", ct, ("code", code)), CultureInfo.InvariantCulture);
            if (phones >= maxPhones) return JoinOutcome.Full;
            // A name that differs only in case has the same key, so it changes 0 rows and gives
            // NameTaken. A duplicate id or token hash is not covered by this clause and raises an
            // error.
            var inserted = await ExecuteAsync(connection, transaction,
                "INSERT INTO room_phones (room_code, id, token_hash, name, name_key, language, joined_at, cards_written) " +
                "VALUES (@code, @id, @hash, @name, @key, @language, @now, 0) ON CONFLICT (room_code, name_key) DO NOTHING", ct,
                ("code", code), ("id", phone.Id), ("hash", tokenHash), ("name", phone.Name), ("key", NameKey(phone.Name)),
                ("language", phone.Language), ("now", nowMs));
            if (inserted == 0) return JoinOutcome.NameTaken;
            // Stored in the same transaction as the phone, so neither exists without the other.
            await AppendEventAsync(connection, transaction, code, RoomWire.Joined, joinedEvent, nowMs, ct);
            return JoinOutcome.Joined;
        }, ct);

    public Task<PhoneRow?> FindPhoneAsync(string code, string tokenHash, CancellationToken ct) =>
        FindPhoneWhereAsync(code, "token_hash = @value", tokenHash, ct);

    public Task<PhoneRow?> FindPhoneByIdAsync(string code, string phoneId, CancellationToken ct) =>
        FindPhoneWhereAsync(code, "id = @value", phoneId, ct);

    private Task<PhoneRow?> FindPhoneWhereAsync(string code, string condition, string value, CancellationToken ct) =>
        ReadAsync(async connection =>
        {
            await using var command = Command(connection, null,
                $"SELECT id, name, language, cards_written FROM room_phones WHERE room_code = @code AND {condition}",
                ("code", code), ("value", value));
            await using var reader = await command.ExecuteReaderAsync(ct);
            return await reader.ReadAsync(ct) ? ReadPhone(reader) : null;
        }, ct);

    /// <summary>
    /// An unknown room and a room without phones both give an empty set.
    /// </summary>
    public Task<IReadOnlySet<string>> GetPhoneIdsAsync(string code, CancellationToken ct) =>
        ReadAsync<IReadOnlySet<string>>(async connection =>
        {
            await using var command = Command(connection, null, "SELECT id FROM room_phones WHERE room_code = @code", ("code", code));
            await using var reader = await command.ExecuteReaderAsync(ct);
            var ids = new HashSet<string>(StringComparer.Ordinal);
            while (await reader.ReadAsync(ct)) ids.Add(reader.GetString(0));
            return ids;
        }, ct);

    public Task<bool> RemovePhoneAsync(string code, string phoneId, string leftEvent, long nowMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            // long.MinValue lets the activity test pass for any room, so a phone can leave an idle
            // one too; null then means that the room does not exist.
            if (await LockRoomAsync(connection, transaction, code, long.MinValue, nowMs, ct) is null) return false;
            var removed = await ExecuteAsync(connection, transaction,
                "DELETE FROM room_phones WHERE room_code = @code AND id = @id", ct, ("code", code), ("id", phoneId)) == 1;
            // Removing a phone that is already gone returns false and adds no event, so a repeated
            // call does not announce the departure twice.
            if (removed) await AppendEventAsync(connection, transaction, code, RoomWire.Left, leftEvent, nowMs, ct);
            return removed;
        }, ct);

    /// <summary>
    /// Lets decide judge the action against the locked room and the phone, then carries out its
    /// plan in the same transaction. decide runs while the row is held, so it should be quick: the
    /// room's other writes wait for it.
    /// </summary>
    public Task<RoomActionPlan> ActAsync(
        string code, string phoneId, long activeSinceMs, Func<RoomRow, PhoneRow, RoomActionPlan> decide, long nowMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            if (await LockRoomAsync(connection, transaction, code, activeSinceMs, nowMs, ct) is not { } room)
            {
                return RoomActionPlan.Refuse(404, "There is no such room (it may have closed).");
            }
            // Declared outside the block so that the reader and command are disposed before the
            // next statement; a PostgreSQL connection cannot run another command while a reader is
            // open.
            PhoneRow? phone;
            await using (var command = Command(connection, transaction,
                             "SELECT id, name, language, cards_written FROM room_phones WHERE room_code = @code AND id = @id",
                             ("code", code), ("id", phoneId)))
            await using (var reader = await command.ExecuteReaderAsync(ct))
            {
                phone = await reader.ReadAsync(ct) ? ReadPhone(reader) : null;
            }
            if (phone is null) return RoomActionPlan.Refuse(401, "This phone is not in the room (any more).");
            var plan = decide(room, phone);
            if (plan.Refused) return plan;
            // Only one action can take a card. With card_seq 5 and flung_seq 4, the first sets
            // flung_seq to 5; the next finds 5 < 5 false, changes 0 rows and is refused with 409.
            // A new room at 0 and 0 has no card to take either.
            if (plan.TakesCard && await ExecuteAsync(connection, transaction,
                    "UPDATE rooms SET flung_seq = @card WHERE code = @code AND card_seq = @card AND flung_seq < @card", ct,
                    ("card", room.CardSeq), ("code", code)) == 0)
            {
                return RoomActionPlan.Refuse(409, "That card has already left the table.");
            }
            // Comes after the card check, so an action refused there does not raise the phone's
            // count. decide saw the count before this increase.
            if (plan.CountsCard)
            {
                await ExecuteAsync(connection, transaction,
                    "UPDATE room_phones SET cards_written = cards_written + 1 WHERE room_code = @code AND id = @id", ct,
                    ("code", code), ("id", phoneId));
            }
            // A plan that is not refused must carry a kind and data: a null would reach the NOT
            // NULL columns as a database null, and the failed insert would undo the whole action.
            await AppendEventAsync(connection, transaction, code, plan.Kind!, plan.EventData!, nowMs, ct);
            return plan;
        }, ct);

    /// <summary>
    /// Pages forward by sequence number: with events 1 to 5 and a limit of 2, afterSeq 2 gives 3
    /// and 4, then afterSeq 4 gives 5. Passing 0 starts at the oldest event kept, which may be
    /// later than 1 once old events have been expired.
    /// </summary>
    public Task<IReadOnlyList<StoredRoomEvent>> GetEventsAsync(string code, long afterSeq, int limit, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<StoredRoomEvent>>(async connection =>
        {
            await using var command = Command(connection, null,
                "SELECT seq, kind, data FROM room_events WHERE room_code = @code AND seq > @after ORDER BY seq LIMIT @limit",
                ("code", code), ("after", afterSeq), ("limit", limit));
            await using var reader = await command.ExecuteReaderAsync(ct);
            var events = new List<StoredRoomEvent>();
            while (await reader.ReadAsync(ct))
            {
                events.Add(new StoredRoomEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
            }
            return events;
        }, ct);

    /// <summary>
    /// The comparison is strict, so a change at exactly sinceMs is left out. A closed room has no
    /// row and does not appear.
    /// </summary>
    public virtual Task<IReadOnlyList<string>> GetChangedRoomsAsync(long sinceMs, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<string>>(async connection =>
        {
            await using var command = Command(connection, null, "SELECT code FROM rooms WHERE changed_at > @since", ("since", sinceMs));
            await using var reader = await command.ExecuteReaderAsync(ct);
            var codes = new List<string>();
            while (await reader.ReadAsync(ct)) codes.Add(reader.GetString(0));
            return codes;
        }, ct);

    /// <summary>
    /// Events also age out of rooms that are still active; their numbering goes on, because the
    /// counter is in the room's row. The result counts the rooms deleted, not their phones or
    /// events.
    /// </summary>
    public virtual Task<int> ExpireRoomsAsync(long idleBeforeMs, long eventsBeforeMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            // Dependent rows go first because both subqueries find them through the idle rooms;
            // with the rooms deleted earlier, these would match nothing and leave orphans.
            await ExecuteAsync(connection, transaction,
                "DELETE FROM room_events WHERE created_at < @before OR room_code IN (SELECT code FROM rooms WHERE active_at < @idle)", ct,
                ("before", eventsBeforeMs), ("idle", idleBeforeMs));
            await ExecuteAsync(connection, transaction,
                "DELETE FROM room_phones WHERE room_code IN (SELECT code FROM rooms WHERE active_at < @idle)", ct, ("idle", idleBeforeMs));
            return await ExecuteAsync(connection, transaction, "DELETE FROM rooms WHERE active_at < @idle", ct, ("idle", idleBeforeMs));
        }, ct);

    /// <summary>
    /// Completes at once and never calls changed; a store that can receive notices overrides it.
    /// </summary>
    public virtual Task ListenForRoomsAsync(Action<string> changed, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// Takes the room's row for this transaction (touching it: activity and change time), or null when it is unknown or
    /// idle since before <paramref name="activeSinceMs"/>.
    /// </summary>
    private async Task<RoomRow?> LockRoomAsync(
        DbConnection connection, DbTransaction transaction, string code, long activeSinceMs, long nowMs, CancellationToken ct)
    {
        // The check and the lock are one statement, so the room cannot idle out or be deleted
        // between them. A room last active exactly at activeSinceMs still counts as active.
        if (await ExecuteAsync(connection, transaction,
                "UPDATE rooms SET active_at = @now, changed_at = @now WHERE code = @code AND active_at >= @since", ct,
                ("now", nowMs), ("code", code), ("since", activeSinceMs)) == 0)
        {
            return null;
        }
        // Reads after the update in the same transaction, so the values returned stay valid until
        // commit unless the caller changes them.
        await using var command = Command(connection, transaction, $"SELECT {RoomColumns} FROM rooms WHERE code = @code", ("code", code));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadRoom(reader) : null;
    }

    /// <summary>
    /// The caller must already hold the room's row through LockRoomAsync, since nothing here checks
    /// that the room exists.
    /// </summary>
    private async Task AppendEventAsync(
        DbConnection connection, DbTransaction transaction, string code, string kind, string data, long nowMs, CancellationToken ct)
    {
        // Raises and reads the counter in one statement. As it is part of the transaction, a
        // rollback takes the number back too, and no gap is left.
        var seq = Convert.ToInt64(await ScalarAsync(connection, transaction,
            "UPDATE rooms SET event_seq = event_seq + 1 WHERE code = @code RETURNING event_seq", ct, ("code", code)),
            CultureInfo.InvariantCulture);
        await ExecuteAsync(connection, transaction,
            "INSERT INTO room_events (room_code, seq, kind, data, created_at) VALUES (@code, @seq, @kind, @data, @now)", ct,
            ("code", code), ("seq", seq), ("kind", kind), ("data", data), ("now", nowMs));
        await NotifyRoomAsync(connection, transaction, code, ct);
    }

    private async Task NotifyRoomAsync(DbConnection connection, DbTransaction transaction, string code, CancellationToken ct)
    {
        // Without a statement, as in the base class, this does nothing.
        if (RoomNotifyStatement is { } notify) await ExecuteAsync(connection, transaction, notify, ct, ("code", code));
    }

    private static async Task<int> DeleteRoomAsync(
        DbConnection connection, DbTransaction transaction, string code, long activeSinceMs, CancellationToken ct)
    {
        // activeSinceMs = long.MaxValue deletes the room whatever its age; otherwise only one that idled out.
        var condition = activeSinceMs == long.MaxValue ? "" : " AND active_at < @since";
        var gone = await ExecuteAsync(connection, transaction, "DELETE FROM rooms WHERE code = @code" + condition, ct,
            ("code", code), ("since", activeSinceMs));
        // Phones and events are cleared only if the room's row went, so a call that spares an
        // active room leaves its contents alone.
        if (gone > 0)
        {
            await ExecuteAsync(connection, transaction, "DELETE FROM room_phones WHERE room_code = @code", ct, ("code", code));
            await ExecuteAsync(connection, transaction, "DELETE FROM room_events WHERE room_code = @code", ct, ("code", code));
        }
        return gone;
    }

    /// <summary>The form two names that are the same player share (the names panel ignores case).</summary>
    private static string NameKey(string name) => name.ToUpperInvariant().ToLowerInvariant();

    /// <summary>
    /// Positions follow RoomColumns. State, card type and turn name may be NULL and are tested
    /// first, because GetString fails on a database null.
    /// </summary>
    private static RoomRow ReadRoom(DbDataReader reader) => new(
        reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.IsDBNull(4) ? null : reader.GetString(4),
        reader.GetInt64(5), reader.GetInt64(6), reader.IsDBNull(7) ? null : reader.GetString(7), reader.IsDBNull(8) ? null : reader.GetString(8),
        reader.GetBoolean(9), reader.GetInt64(10), reader.GetInt64(11));

    /// <summary>
    /// Positions follow the column lists written out in both FindPhoneWhereAsync and ActAsync;
    /// change all three together.
    /// </summary>
    private static PhoneRow ReadPhone(DbDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3));
}
