using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;

namespace Flingdeck.Wire;

/// <summary>
/// The wire contract of rooms (phones at the table), compiled into both the service and the game's client so the two
/// cannot drift apart. A room is opened by the game (the table) with its signed-in user's ID token and then driven by
/// the table's token; phones join it by its code and act with their own phone token. Every answer that refuses is a
/// problem document with a 4xx status (429 and 503 carry Retry-After).
///
/// <code>
/// POST   /v1/rooms                         Bearer ID token, body RoomOpen      → 201 RoomOpened
/// DELETE /v1/rooms/{code}                  X-Table-Token                       → 204 (the room closes; phones get "closed")
/// PUT    /v1/rooms/{code}/state            X-Table-Token, body TableState      → 204 (phones get "state")
/// GET    /v1/rooms/{code}/events           X-Table-Token                       → text/event-stream of RoomEvent, resumable (Last-Event-ID)
/// DELETE /v1/rooms/{code}/phones/{phone}   X-Table-Token                       → 204 (that phone gets "removed")
/// POST   /v1/rooms/{code}/phones           body PhoneJoin                      → 201 PhoneJoined (404 unknown code, 409 name taken or full)
/// GET    /v1/rooms/{code}/phone            X-Phone-Token                       → text/event-stream: "state" (PhoneView), "removed", "closed"
/// POST   /v1/rooms/{code}/actions          X-Phone-Token, body PhoneAction     → 202 (403 not this phone's turn, 409 another card)
/// DELETE /v1/rooms/{code}/phone            X-Phone-Token                       → 204 (the phone leaves)
/// GET    /join/{code}                      the phone page (HTML; its script and style under /join/assets/)
/// </code>
/// </summary>
public static class RoomWire
{
    public const string Rooms = "/v1/rooms";
    public const string JoinPage = "/join";
    public const string TableTokenHeader = "X-Table-Token";
    public const string PhoneTokenHeader = "X-Phone-Token";

    public static string Room(string code) => Rooms + "/" + code;
    public static string State(string code) => Room(code) + "/state";
    public static string Events(string code) => Room(code) + "/events";
    public static string Phones(string code) => Room(code) + "/phones";
    public static string Phone(string code, string phoneId) => Phones(code) + "/" + phoneId;
    public static string PhoneStream(string code) => Room(code) + "/phone";
    public static string Actions(string code) => Room(code) + "/actions";
    public static string JoinPath(string code) => JoinPage + "/" + code;

    /// <summary>Code letters: no 0/O, 1/I/L or U/V look-alikes, so a code read off a screen is typed right.</summary>
    public const string CodeAlphabet = "23456789ABCDEFGHJKMNPQRSTWXYZ";

    /// <summary>Letters of a code: 29^8 ≈ 5·10^11 codes (39 bits), with guesses throttled per address.</summary>
    public const int CodeLength = 8;

    public const int MaxPhones = 16;
    public const int MaxNameLength = 20;
    public const int MaxCardLength = 200;
    public const string PlayerToken = "{player}";
    public const string OtherToken = "{other}";

    // Card types as written on the wire (the game's CardType names).
    public const string Truth = "Truth";
    public const string Dare = "Dare";
    public const string Rule = "Utility";

    // Phone actions (PhoneAction.kind) and the table events they become (RoomEvent.kind), plus the room's own.
    public const string Fling = "fling";
    public const string Skip = "skip";
    public const string Forfeit = "forfeit";
    public const string Vote = "vote";
    public const string Verdict = "verdict";
    public const string WriteCard = "card";
    public const string Joined = "joined";
    public const string Left = "left";

    // Events of the phone stream.
    public const string StateEvent = "state";
    public const string RemovedEvent = "removed";
    public const string ClosedEvent = "closed";

    public const string LeftSide = "left";
    public const string RightSide = "right";

    /// <summary>Fastest swipe accepted, in reference-layout units per second (a finger manages some 10,000).</summary>
    public const double MaxSwipeSpeed = 100_000;

    /// <summary>
    /// A code as typed (any case, spaces or dashes between groups) in its canonical form, or null when it cannot be a
    /// code. Only letters of <see cref="CodeAlphabet"/> count.
    /// </summary>
    public static string? NormalizeCode(string? typed)
    {
        if (typed is null || typed.Length > 2 * CodeLength) return null;
        var code = new StringBuilder(CodeLength);
        foreach (var c in typed)
        {
            if (c is '-' or ' ') continue;
            var upper = char.ToUpperInvariant(c);
            if (CodeAlphabet.IndexOf(upper, StringComparison.Ordinal) < 0 || code.Length == CodeLength) return null;
            code.Append(upper);
        }
        return code.Length == CodeLength ? code.ToString() : null;
    }

    /// <summary>A code as shown to people: two groups of four.</summary>
    public static string DisplayCode(string code) => code.Length == CodeLength ? code[..4] + "-" + code[4..] : code;

    /// <summary>A name or card text as kept: trimmed, every control character (line breaks included) made a space.</summary>
    public static string Clean(string? text)
    {
        var s = (text ?? "").Trim();
        if (!s.Any(char.IsControl)) return s;
        var sb = new StringBuilder(s.Length);
        foreach (var c in s) sb.Append(char.IsControl(c) ? ' ' : c);
        return sb.ToString().Trim();
    }

    /// <summary>Characters as a reader counts them (text elements).</summary>
    public static int Length(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>Whether two names are the same player (case ignored, as the players panel does).</summary>
    public static bool SameName(string a, string b) => string.Compare(a, b, CultureInfo.InvariantCulture, CompareOptions.IgnoreCase) == 0;

    /// <summary>Why a cleaned name cannot be a player's, or null: 1 to 20 characters, no lone surrogates.</summary>
    public static string? NameProblem(string name)
    {
        if (name.Length == 0) return "empty";
        if (Length(name) > MaxNameLength) return "too long";
        if (!IsWellFormed(name)) return "not text";
        return null;
    }

    /// <summary>
    /// Why a cleaned card text cannot be a group card, or null: 1 to 200 characters, no brackets (the card file's tag
    /// syntax), curly braces only in <c>{player}</c> and <c>{other}</c>.
    /// </summary>
    public static string? CardProblem(string text)
    {
        if (text.Length == 0) return "empty";
        if (Length(text) > MaxCardLength) return "too long";
        if (!IsWellFormed(text)) return "not text";
        if (text.Contains('[') || text.Contains(']')) return "brackets";
        var rest = text.Replace(PlayerToken, "", StringComparison.Ordinal).Replace(OtherToken, "", StringComparison.Ordinal);
        if (rest.Contains('{') || rest.Contains('}')) return "placeholder";
        return null;
    }

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }
}

/// <summary>Body of POST /v1/rooms: the table's language (the phone page's language when the phone's own is not shipped).</summary>
public sealed record RoomOpen(string? language);

/// <summary>Answer of POST /v1/rooms. The table token is a secret: it is the table's only proof of owning the room.</summary>
public sealed record RoomOpened(string code, string tableToken, string joinPath, int idleSeconds);

/// <summary>Body of POST /v1/rooms/{code}/phones: the player's name and the phone's language.</summary>
public sealed record PhoneJoin(string? name, string? language);

/// <summary>Answer of a join. The phone token is the phone's secret; the page keeps it for this tab only.</summary>
public sealed record PhoneJoined(string phoneId, string phoneToken, string name);

/// <summary>
/// What the table shows, put by the table after every change and handed to every phone. <c>turn</c> is the name of
/// the player whose turn it is (null without players); <c>verdict</c> is true while a Dare waits for "Done" or
/// "Chickened out"; <c>points</c> is false when points are switched off.
/// </summary>
public sealed record TableState(
    TableCard? card, string? turn, IReadOnlyList<TablePlayer>? players, bool verdict, bool points, string? winner,
    bool canSkip = false, bool canForfeit = false);

/// <summary>
/// The card on the table: <c>seq</c> grows with every card the table deals; <c>group</c> marks a card written by the
/// room's phones; <c>flying</c> is true once it has been flung.
/// </summary>
public sealed record TableCard(long seq, string type, string text, bool group, bool flying);

public sealed record TablePlayer(string name, bool phone, int points);

/// <summary>
/// Body of POST /v1/rooms/{code}/actions. <c>card</c> is the <see cref="TableCard.seq"/> the phone acts on;
/// fling: <c>side</c> and <c>speed</c>; vote: <c>positive</c>; verdict: <c>done</c>; card: <c>type</c> and <c>text</c>.
/// </summary>
public sealed record PhoneAction(
    string? kind, long card = 0, string? side = null, double speed = 0, bool? positive = null, bool? done = null,
    string? type = null, string? text = null);

/// <summary>One event of the table's stream, in the order the service took them; <c>seq</c> is also the event id.</summary>
public sealed record RoomEvent(
    long seq, string kind, string? phone, string? name,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? card = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? side = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] double? speed = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] bool? positive = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] bool? done = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? type = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? text = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? language = null);

/// <summary>The "state" event of a phone's stream: who the phone is, the room, and what the table shows.</summary>
public sealed record PhoneView(string phone, string name, string code, string language, TableState? table);
