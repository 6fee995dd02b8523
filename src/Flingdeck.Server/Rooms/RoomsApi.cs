/*
 * Answers the HTTP requests of the table and the phones by turning each into store calls, and
 * keeps no state of its own between requests. Table requests pass through TableRoomAsync and phone
 * requests through PhoneOfAsync; RoomStreamResult calls the same two when a stream opens. These
 * helpers and ReadJsonAsync return a value beside a refusal, and a handler returns the refusal as
 * its answer before it touches the room. A handler that changes an existing room writes to the
 * store first and calls RoomSignal.Notify after, because the woken streams read the store again to
 * learn what changed.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Flingdeck.Wire;
using Flingdeck.Server.Auth;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Http;
using Flingdeck.Server.Metrics;
using Flingdeck.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Rooms;

/// <summary>
/// Rooms: the game (the table) opens one with its signed-in user and drives it with the table token; phones join it
/// by its code, follow it on a stream of their own and act with their phone token. The wire contract is
/// <see cref="RoomWire"/>. Every refusal is a problem with its 4xx status; limits answer 429 with Retry-After.
/// </summary>
public static class RoomsApi
{
    /// <summary>Events one look at the store hands the table's stream.</summary>
    private const int EventBatch = 100;

    /// <summary>
    /// Handlers receive the code as the caller typed it and must normalize it before use. The
    /// singular "/phone" routes find their phone by its token header, while "/phones/{phoneId}" is
    /// the table naming a phone by id.
    /// </summary>
    public static IEndpointRouteBuilder MapRoomsApi(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup(RoomWire.Rooms).WithTags("Rooms");
        group.MapPost("", Open);
        group.MapDelete("/{code}", Close);
        group.MapPut("/{code}/state", PutState);
        group.MapGet("/{code}/events", TableEvents);
        group.MapDelete("/{code}/phones/{phoneId}", RemovePhone);
        group.MapPost("/{code}/phones", Join);
        group.MapGet("/{code}/phone", PhoneStream);
        group.MapPost("/{code}/actions", Act);
        group.MapDelete("/{code}/phone", Leave);
        // Mapped on the outer builder rather than the group, so it takes neither the group's
        // prefix nor its tag.
        PhonePage.Map(routes);
        return routes;
    }

    /// <summary>Opens a room for the signed-in user: a fresh code and the table's token.</summary>
    public static async Task<Results<Created<RoomOpened>, UnauthorizedHttpResult, ProblemHttpResult>> Open(
        HttpContext context, IRoomStore store, RoomThrottle throttle, RoomExpiry expiry, TimeProvider time, IOptions<ServerOptions> options,
        CancellationToken ct)
    {
        // Checked before the throttle, so a request without a user does not use up one of its
        // address's permits.
        if (UserId.Of(context.User) is not { } uid)
        {
            return TypedResults.Unauthorized();
        }
        // A null wait means a permit was taken; it stays spent even if the body or the language is
        // refused below.
        if (throttle.Create(AdminKeyThrottle.AddressOf(context)) is { } wait)
        {
            return RetryAfter.TooMany(context, wait, "Too many rooms opened from this address; wait a little.");
        }
        var settings = options.Value;
        // An empty body counts as a request without a language, where the other handlers that read
        // a body refuse an empty one.
        var (request, refused) = await ReadJsonAsync(
            context, settings.MaxBodyBytes, settings, "The body must be {\"language\": \"en\"} or empty.", ct, whenEmpty: new RoomOpen(null));
        if (refused is not null)
        {
            return refused;
        }
        // Covers a missing language as well as a body that is the JSON literal null, which parses
        // without error to a null request.
        var language = request?.language ?? "en";
        if (!IsLanguage(language))
        {
            return ApiProblems.BadRequest("\"language\" must be a language key such as \"en\" or \"pt-BR\".");
        }
        // The poll service calls this too; it decides for itself whether the expiry is due, so
        // calling it on each opening is fine.
        await expiry.RunIfDueAsync(ct);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // Made once outside the loop: a retry changes only the code, and the token given out
        // matches the hash stored with whichever code succeeds.
        var tableToken = TokenService.NewSecret();
        // An outcome other than Created or TooMany leaves the switch and tries another random
        // code, up to eight in all. The two named outcomes return at once.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var code = NewCode();
            // The store gets only the token's hash. The table receives the plain token in the
            // answer below and must keep it, since it cannot be read back from the hash.
            switch (await store.CreateRoomAsync(code, uid, TokenService.Hash(tableToken), language, now, settings.MaxRoomsPerUser,
                        ActiveSince(time, settings), ct))
            {
                case RoomCreateOutcome.Created:
                    ServerMetrics.RoomOpened();
                    // The last value is the idle time in seconds: 30 minutes are told as 1800.
                    return TypedResults.Created(RoomWire.Room(code),
                        new RoomOpened(code, tableToken, RoomWire.JoinPath(code), settings.RoomIdleMinutes * 60));
                case RoomCreateOutcome.TooMany:
                    return TypedResults.Problem($"A player may have at most {settings.MaxRoomsPerUser} rooms open; close one first.",
                        statusCode: StatusCodes.Status409Conflict);
            }
        }
        // Reached only when all eight codes failed. Nothing was opened, so the caller may simply
        // repeat the request.
        return TypedResults.Problem("No free room code was found; try again.", statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    public static async Task<Results<NoContent, UnauthorizedHttpResult, ProblemHttpResult>> Close(
        HttpContext context, string code, IRoomStore store, RoomSignal signal, TimeProvider time, IOptions<ServerOptions> options,
        CancellationToken ct)
    {
        var (room, refusal) = await TableRoomAsync(context, code, store, time, options.Value, ct);
        if (room is null)
        {
            return refusal!;
        }
        // The room must be gone from the store before the streams wake: their next look then finds
        // no room, sends "closed" and ends. Woken earlier, they could still find it open and go
        // back to waiting.
        await store.CloseRoomAsync(room.Code, ct);
        ServerMetrics.RoomClosed();
        signal.Notify(room.Code);
        return TypedResults.NoContent();
    }

    /// <summary>The table's state for the phones; its names and texts are checked like the phones' own.</summary>
    public static async Task<Results<NoContent, UnauthorizedHttpResult, ProblemHttpResult>> PutState(
        HttpContext context, string code, IRoomStore store, RoomSignal signal, TimeProvider time, IOptions<ServerOptions> options,
        CancellationToken ct)
    {
        var settings = options.Value;
        // The token is checked before the body is read, so a caller that is not the table is
        // refused without its state being read or parsed.
        var (room, refusal) = await TableRoomAsync(context, code, store, time, settings, ct);
        if (room is null)
        {
            return refusal!;
        }
        var (state, refused) = await ReadJsonAsync<TableState>(
            context, settings.MaxRoomStateBytes, settings, "The body must be a table state (card, turn, players, verdict, points, winner).", ct);
        if (refused is not null)
        {
            return refused;
        }
        // The JSON literal null parses without an exception, so it arrives here with no refusal
        // and needs its own answer.
        if (state is null)
        {
            return ApiProblems.BadRequest("The body must be a table state.");
        }
        if (StateProblem(state) is { } problem)
        {
            return ApiProblems.BadRequest(problem);
        }
        // The whole state goes in as JSON, which the phones' streams parse back into their view.
        // The card's number and type, the turn and the verdict are also stored beside it; with no
        // card on the table the number is 0 and the type null.
        var row = new TableStateRow(JsonSerializer.Serialize(state, RoomRules.Json), state.card?.seq ?? 0, state.card?.type, state.turn,
            state.verdict);
        // The room may close between the token check and this write. A false from the store is
        // answered as a missing room, and no stream is woken.
        if (!await store.PutStateAsync(room.Code, row, time.GetUtcNow().ToUnixTimeMilliseconds(), ct))
        {
            return NoRoom();
        }
        signal.Notify(room.Code);
        return TypedResults.NoContent();
    }

    /// <summary>The table's event stream: joins, leaves and the phones' actions, resumable after the last event id.</summary>
    public static RoomStreamResult TableEvents(
        string code, IRoomStore store, RoomSignal signal, TimeProvider time, IOptions<ServerOptions> options, ILogger<RoomStreamResult> logger) =>
        new(code, phone: false, store, signal, time, options.Value, logger);

    public static async Task<Results<NoContent, UnauthorizedHttpResult, ProblemHttpResult>> RemovePhone(
        HttpContext context, string code, string phoneId, IRoomStore store, RoomSignal signal, TimeProvider time,
        IOptions<ServerOptions> options, CancellationToken ct)
    {
        var (room, refusal) = await TableRoomAsync(context, code, store, time, options.Value, ct);
        if (room is null)
        {
            return refusal!;
        }
        // The row is needed for more than the existence check: the "left" event below carries the
        // phone's name and language, which the route does not supply.
        if (await store.FindPhoneByIdAsync(room.Code, phoneId, ct) is not { } phone)
        {
            return ApiProblems.NotFound("There is no such phone in the room.");
        }
        // The event is handed over in the same call as the removal. After the wake-up the table's
        // stream reads that event, while the removed phone's stream misses its id in the room and
        // ends with "removed".
        await store.RemovePhoneAsync(room.Code, phone.Id, Event(RoomWire.Left, phone), time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        ServerMetrics.PhoneLeft();
        signal.Notify(room.Code);
        return TypedResults.NoContent();
    }

    /// <summary>A phone joins with a name (the players panel's rules; unique in the room ignoring case).</summary>
    public static async Task<Results<Created<PhoneJoined>, ProblemHttpResult>> Join(
        HttpContext context, string code, IRoomStore store, RoomSignal signal, RoomThrottle throttle, TimeProvider time,
        IOptions<ServerOptions> options, CancellationToken ct)
    {
        var settings = options.Value;
        var address = AdminKeyThrottle.AddressOf(context);
        // Takes a join permit as well as checking for too many unknown codes, so a try refused
        // later, for a bad name say, still counts against the address.
        if (throttle.Join(address) is { } wait)
        {
            return RetryAfter.TooMany(context, wait, "Too many tries from this address; wait a little.");
        }
        // A code that cannot be one counts as a miss just like an unknown one, and costs no read
        // of the store.
        if (RoomWire.NormalizeCode(code) is not { } canonical)
        {
            throttle.Missed(address);
            return NoRoom();
        }
        var (request, refused) = await ReadJsonAsync<PhoneJoin>(
            context, settings.MaxBodyBytes, settings, "The body must be {\"name\": \"Anna\", \"language\": \"en\"}.", ct);
        if (refused is not null)
        {
            return refused;
        }
        // The cleaned name is the one checked, stored and returned, so the phone should show the
        // name from the answer and not the one it sent.
        var name = RoomWire.Clean(request?.name);
        if (RoomWire.NameProblem(name) is { } problem)
        {
            return ApiProblems.BadRequest($"The name is refused ({problem}): 1 to {RoomWire.MaxNameLength} characters.");
        }
        // Asked after the body and name have passed, so a bad name is never counted as a guessed
        // code.
        if (await store.FindRoomAsync(canonical, ActiveSince(time, settings), ct) is not { } room)
        {
            throttle.Missed(address);
            return NoRoom();
        }
        // An unusable language does not refuse the join: "pt-BR" is kept, while a missing one or
        // "english!" falls back to the room's.
        var language = request?.language is { } asked && IsLanguage(asked) ? asked : room.Language;
        // Eight random bytes become an id of 16 lowercase hex digits. The id only names the phone,
        // to the table among others; what proves a request comes from the phone is the token made
        // next.
        var phone = new PhoneRow(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), name, language, 0);
        var token = TokenService.NewSecret();
        // The phone limit and the idle cutoff go along because the room found above may have
        // filled or closed since. The outcome of this call decides, not the earlier lookup.
        var outcome = await store.JoinAsync(canonical, phone, TokenService.Hash(token), Event(RoomWire.Joined, phone),
            time.GetUtcNow().ToUnixTimeMilliseconds(), RoomWire.MaxPhones, ActiveSince(time, settings), ct);
        switch (outcome)
        {
            case JoinOutcome.Joined:
                ServerMetrics.PhoneJoined();
                signal.Notify(canonical);
                // The one answer that carries the phone's plain token; the store was given its
                // hash. The null location leaves out the Location header.
                return TypedResults.Created((string?)null, new PhoneJoined(phone.Id, token, name));
            case JoinOutcome.Full:
                return TypedResults.Problem($"The room already has {RoomWire.MaxPhones} phones.", statusCode: StatusCodes.Status409Conflict);
            case JoinOutcome.NameTaken:
                return TypedResults.Problem("Another phone in the room has that name.", statusCode: StatusCodes.Status409Conflict);
            default:
                return NoRoom();
        }
    }

    /// <summary>The phone's stream: the room as the table shows it, again after every change; "removed" or "closed" at the end.</summary>
    public static RoomStreamResult PhoneStream(
        string code, IRoomStore store, RoomSignal signal, TimeProvider time, IOptions<ServerOptions> options, ILogger<RoomStreamResult> logger) =>
        new(code, phone: true, store, signal, time, options.Value, logger);

    /// <summary>A phone's action, checked against the room as it is when it runs.</summary>
    public static async Task<Results<Accepted, UnauthorizedHttpResult, ProblemHttpResult>> Act(
        HttpContext context, string code, IRoomStore store, RoomSignal signal, RoomThrottle throttle, TimeProvider time,
        IOptions<ServerOptions> options, CancellationToken ct)
    {
        var settings = options.Value;
        var token = context.Request.Headers[RoomWire.PhoneTokenHeader].ToString();
        // The address's bucket is charged first, then the token's, both before the token is looked
        // up. Made-up tokens therefore run into the address's limit without a read of the store.
        if (throttle.Act(AdminKeyThrottle.AddressOf(context), token) is { } wait)
        {
            return RetryAfter.TooMany(context, wait, "Too many actions; slow down a little.");
        }
        var (canonical, phone, refusal) = await PhoneOfAsync(context, code, store, ct);
        if (phone is null)
        {
            return refusal!;
        }
        var (action, refused) = await ReadJsonAsync<PhoneAction>(
            context, settings.MaxBodyBytes, settings,
            "The body must be an action: {\"kind\": \"fling\", \"card\": 3, \"side\": \"left\", \"speed\": 1800}.", ct);
        if (refused is not null)
        {
            return refused;
        }
        if (action is null)
        {
            return ApiProblems.BadRequest("The body must be an action.");
        }
        // Passed by reference because the check may replace the action; the decision below works
        // on what it leaves here.
        if (RoomRules.ShapeProblem(ref action) is { } problem)
        {
            return ApiProblems.BadRequest(problem);
        }
        // The store runs the decision with the room and actor it supplies, so the rules do not
        // rely on the phone row read above, which may be out of date by now.
        var plan = await store.ActAsync(canonical!, phone.Id, ActiveSince(time, settings),
            (room, actor) => RoomRules.Decide(room, actor, action, settings.MaxCardsPerPhone), time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        // A 401 goes out bare, other refusals with the plan's reason. Either way the method
        // returns before the wake-up.
        if (plan.Refused)
        {
            return plan.Status == StatusCodes.Status401Unauthorized
                ? TypedResults.Unauthorized()
                : TypedResults.Problem(plan.Reason, statusCode: plan.Status);
        }
        signal.Notify(canonical!);
        return TypedResults.Accepted((string?)null);
    }

    public static async Task<Results<NoContent, UnauthorizedHttpResult, ProblemHttpResult>> Leave(
        HttpContext context, string code, IRoomStore store, RoomSignal signal, TimeProvider time, CancellationToken ct)
    {
        var (canonical, phone, refusal) = await PhoneOfAsync(context, code, store, ct);
        if (phone is null)
        {
            return refusal!;
        }
        // The same removal as the table's, but the phone is found by its own token, so a phone can
        // take only itself out.
        await store.RemovePhoneAsync(canonical!, phone.Id, Event(RoomWire.Left, phone), time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        ServerMetrics.PhoneLeft();
        signal.Notify(canonical!);
        return TypedResults.NoContent();
    }

    /// <summary>The room of the request's table token (401 without the right one, 404 when there is no such room).</summary>
    internal static async Task<(RoomRow? Room, ProblemHttpResult? Refusal)> TableRoomAsync(
        HttpContext context, string code, IRoomStore store, TimeProvider time, ServerOptions settings, CancellationToken ct)
    {
        // The room comes before the token, so an unknown or idle room answers 404 even to a
        // request without a token. A malformed code stops at the first test and never reaches the
        // store.
        if (RoomWire.NormalizeCode(code) is not { } canonical
            || await store.FindRoomAsync(canonical, ActiveSince(time, settings), ct) is not { } room)
        {
            return (null, NoRoom());
        }
        var token = context.Request.Headers[RoomWire.TableTokenHeader].ToString();
        // The store holds the token's hash, so the sent token is hashed before comparing. The
        // fixed-time comparison does not reveal by its duration how much of the hash matched.
        if (token.Length == 0 || !CryptographicOperations.FixedTimeEquals(
                Encoding.ASCII.GetBytes(TokenService.Hash(token)), Encoding.ASCII.GetBytes(room.TableTokenHash)))
        {
            return (null, TypedResults.Problem("This is not the room's table.", statusCode: StatusCodes.Status401Unauthorized));
        }
        return (room, null);
    }

    /// <summary>The phone of the request's phone token in the room (401 otherwise; 404 for a code that cannot be one).</summary>
    internal static async Task<(string? Code, PhoneRow? Phone, ProblemHttpResult? Refusal)> PhoneOfAsync(
        HttpContext context, string code, IRoomStore store, CancellationToken ct)
    {
        if (RoomWire.NormalizeCode(code) is not { } canonical)
        {
            return (null, null, NoRoom());
        }
        var token = context.Request.Headers[RoomWire.PhoneTokenHeader].ToString();
        // Overlong tokens are refused before any hashing or store read. Only the phone is looked
        // up, not the room, so a well-formed code that yields no phone answers 401 whatever the
        // cause.
        if (token.Length == 0 || token.Length > 256 || await store.FindPhoneAsync(canonical, TokenService.Hash(token), ct) is not { } phone)
        {
            return (null, null, TypedResults.Problem("This phone is not in the room.", statusCode: StatusCodes.Status401Unauthorized));
        }
        return (canonical, phone, null);
    }

    /// <summary>
    /// The cutoff for a room's last activity, in Unix milliseconds: with 30 idle minutes, at 12:00
    /// it is 11:30. A setting of zero or less counts as one minute.
    /// </summary>
    internal static long ActiveSince(TimeProvider time, ServerOptions settings) =>
        time.GetUtcNow().AddMinutes(-Math.Max(1, settings.RoomIdleMinutes)).ToUnixTimeMilliseconds();

    /// <summary>
    /// Malformed, unknown and closed codes share this one answer, so its text does not tell a
    /// caller which it was.
    /// </summary>
    internal static ProblemHttpResult NoRoom() => ApiProblems.NotFound("There is no room with that code (it may have closed).");

    /// <summary>A language key: two or three letters, optionally a region or script ("pt-BR").</summary>
    internal static bool IsLanguage(string language) =>
        language.Length is >= 2 and <= 16 && System.Text.RegularExpressions.Regex.IsMatch(language, "^[A-Za-z]{2,3}(-[A-Za-z0-9]{2,8})?$");

    /// <summary>
    /// Draws each character independently and does not check that the code is free; Open handles a
    /// clash by trying again.
    /// </summary>
    private static string NewCode()
    {
        Span<char> code = stackalloc char[RoomWire.CodeLength];
        for (var i = 0; i < code.Length; i++)
        {
            // The upper bound is exclusive, so the index stays inside the alphabet, and each
            // character is equally likely.
            code[i] = RoomWire.CodeAlphabet[RandomNumberGenerator.GetInt32(RoomWire.CodeAlphabet.Length)];
        }
        return new string(code);
    }

    /// <summary>
    /// The number is 0 because the store assigns it on saving. The table's stream puts the real one
    /// in as it sends: an event saved with 0 and stored as number 42 goes out with 42.
    /// </summary>
    private static string Event(string kind, PhoneRow phone) =>
        JsonSerializer.Serialize(new RoomEvent(0, kind, phone.Id, phone.Name, language: phone.Language), RoomRules.Json);

    /// <summary>
    /// Reads a body of at most <paramref name="maxBytes"/> as <typeparamref name="T"/>, or the problem that refused it: the
    /// body reader's own, or 400 with <paramref name="shape"/> when it is no <typeparamref name="T"/>. An empty body is
    /// <paramref name="whenEmpty"/> where one is given.
    /// </summary>
    private static async Task<(T? Value, ProblemHttpResult? Problem)> ReadJsonAsync<T>(
        HttpContext context, int maxBytes, ServerOptions settings, string shape, CancellationToken ct, T? whenEmpty = null)
        where T : class
    {
        var body = await BodyReader.ReadAsync(context.Request, maxBytes, settings.BodyTimeout, ct);
        if (body.Problem is { } refused)
        {
            return (null, refused);
        }
        // Without a fallback an empty body goes on to the parser, which throws on it, and the
        // caller gets the 400 with the expected shape.
        if (whenEmpty is not null && body.Bytes.Length == 0)
        {
            return (whenEmpty, null);
        }
        try
        {
            // Value and problem can both be null, for the JSON literal null. Callers must test the
            // problem first and then still allow for a null value.
            return (JsonSerializer.Deserialize<T>(body.Bytes, RoomRules.Json), null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return (null, ApiProblems.BadRequest(shape));
        }
    }

    /// <summary>Why a table state cannot be shown to phones, or null: names and texts follow the phones' own rules.</summary>
    private static string? StateProblem(TableState state)
    {
        // No card is a valid state, so the card's rules apply only when there is one.
        if (state.card is { } card)
        {
            if (card.seq < 0) return "\"card.seq\" must not be negative.";
            if (card.type is not (RoomWire.Truth or RoomWire.Dare or RoomWire.Rule)) return "\"card.type\" must be Truth, Dare or Utility.";
            // The table's own cards may be longer than a phone's: shipped texts with their players filled in.
            if (card.text is null || card.text.Length > 4 * RoomWire.MaxCardLength) return "\"card.text\" must be a card's text.";
        }
        // A missing list passes, and so does one of exactly twice the phone limit.
        if (state.players is { Count: > 2 * RoomWire.MaxPhones }) return $"At most {2 * RoomWire.MaxPhones} players.";
        // The turn and the winner are names too, so they join the players' in one check. Nulls are
        // skipped: a state without a turn or a winner is fine.
        foreach (var name in (state.players ?? []).Select(p => p.name).Append(state.turn).Append(state.winner))
        {
            if (name is not null && RoomWire.NameProblem(RoomWire.Clean(name)) is not null) return "A player's name is refused.";
        }
        return null;
    }
}
