namespace Flingdeck.Server.Storage;

/// <summary>
/// Rooms, their phones and the events the table reads, kept in the store so any instance on one database serves any
/// room. Every change of a room bumps its <c>changed_at</c> and announces the room's code to every instance (PostgreSQL's
/// NOTIFY, at commit), so their streams of that room look again.
/// </summary>
public interface IRoomStore
{
    /// <summary>Stores a new room; refused when the code is taken or the owner already has <paramref name="maxOpen"/> live rooms.</summary>
    Task<RoomCreateOutcome> CreateRoomAsync(
        string code, string ownerUid, string tableTokenHash, string language, long nowMs, int maxOpen, long activeSinceMs, CancellationToken ct);

    /// <summary>The room, unless unknown or idle since before <paramref name="activeSinceMs"/>.</summary>
    Task<RoomRow?> FindRoomAsync(string code, long activeSinceMs, CancellationToken ct);

    /// <summary>Deletes the room with its phones and events.</summary>
    Task<bool> CloseRoomAsync(string code, CancellationToken ct);

    /// <summary>Replaces what the table shows; false when the room is gone.</summary>
    Task<bool> PutStateAsync(string code, TableStateRow state, long nowMs, CancellationToken ct);

    /// <summary>Adds a phone and tells the table (a "joined" event with <paramref name="joinedEvent"/> as its data).</summary>
    Task<JoinOutcome> JoinAsync(string code, PhoneRow phone, string tokenHash, string joinedEvent, long nowMs, int maxPhones, long activeSinceMs,
        CancellationToken ct);

    /// <summary>The phone holding the token in the room, or null.</summary>
    Task<PhoneRow?> FindPhoneAsync(string code, string tokenHash, CancellationToken ct);

    /// <summary>The phone of the id in the room, or null (it left or was removed).</summary>
    Task<PhoneRow?> FindPhoneByIdAsync(string code, string phoneId, CancellationToken ct);

    /// <summary>The ids of the room's phones.</summary>
    Task<IReadOnlySet<string>> GetPhoneIdsAsync(string code, CancellationToken ct);

    /// <summary>Removes a phone and tells the table (a "left" event with <paramref name="leftEvent"/> as its data).</summary>
    Task<bool> RemovePhoneAsync(string code, string phoneId, string leftEvent, long nowMs, CancellationToken ct);

    /// <summary>
    /// Runs a phone's action: <paramref name="decide"/> sees the room and the phone as they are inside the action's
    /// transaction (no other action of the room runs meanwhile) and either refuses or says what to write.
    /// </summary>
    Task<RoomActionPlan> ActAsync(string code, string phoneId, long activeSinceMs, Func<RoomRow, PhoneRow, RoomActionPlan> decide, long nowMs,
        CancellationToken ct);

    /// <summary>The room's events after <paramref name="afterSeq"/>, oldest first.</summary>
    Task<IReadOnlyList<StoredRoomEvent>> GetEventsAsync(string code, long afterSeq, int limit, CancellationToken ct);

    /// <summary>Codes of rooms changed after <paramref name="sinceMs"/> (the safety poll's look).</summary>
    Task<IReadOnlyList<string>> GetChangedRoomsAsync(long sinceMs, CancellationToken ct);

    /// <summary>Deletes rooms idle since before <paramref name="idleBeforeMs"/>, and table events older than <paramref name="eventsBeforeMs"/>.</summary>
    Task<int> ExpireRoomsAsync(long idleBeforeMs, long eventsBeforeMs, CancellationToken ct);

    /// <summary>
    /// Calls <paramref name="changed"/> with a room's code whenever any process sharing the database changes that room, until
    /// <paramref name="ct"/> is cancelled; a store that cannot hear other processes returns at once.
    /// </summary>
    Task ListenForRoomsAsync(Action<string> changed, CancellationToken ct);
}

public enum RoomCreateOutcome { Created, CodeTaken, TooMany }

public enum JoinOutcome { Joined, NoRoom, Full, NameTaken }

/// <summary>A room as stored: what the table last put (<see cref="State"/>, JSON) and the facts the action checks read from it.</summary>
public sealed record RoomRow(
    string Code, string OwnerUid, string TableTokenHash, string Language, string? State, long StateVersion, long CardSeq,
    string? CardType, string? Turn, bool Verdict, long FlungSeq, long EventSeq);

/// <summary>What the table put: the whole state as JSON and the fields the checks use.</summary>
public sealed record TableStateRow(string Json, long CardSeq, string? CardType, string? Turn, bool Verdict);

public sealed record PhoneRow(string Id, string Name, string Language, int CardsWritten);

/// <summary>An event of the table's stream as stored: its number in the room, its kind, and the event as JSON.</summary>
public sealed record StoredRoomEvent(long Seq, string Kind, string Data);

/// <summary>
/// A decided action: a refusal (status and reason), or the event to append, whether the action takes the card
/// (no second fling or skip of it) and whether it counts as one of the phone's written cards.
/// </summary>
public sealed record RoomActionPlan(int Status, string? Reason, string? Kind = null, string? EventData = null, bool TakesCard = false,
    bool CountsCard = false)
{
    public static RoomActionPlan Refuse(int status, string reason) => new(status, reason);

    public bool Refused => Kind is null;
}
