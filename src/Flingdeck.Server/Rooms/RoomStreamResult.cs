using System.Globalization;
using System.Text;
using System.Text.Json;
using Flingdeck.Wire;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace Flingdeck.Server.Rooms;

/// <summary>
/// Server-sent events of one room. The table's stream carries the room's events (joins, leaves, the phones' actions)
/// with their numbers as ids, resumable with Last-Event-ID; a phone's stream carries the room as the table shows it,
/// at once and after every change, and ends with "removed" or "closed". A stream looks at the store when it opens and
/// when its room changes, never because time passed; comment lines keep it alive meanwhile.
/// </summary>
public sealed partial class RoomStreamResult : IResult
{
    private readonly string code;
    private readonly bool phone;
    private readonly IRoomStore store;
    private readonly RoomSignal signal;
    private readonly TimeProvider time;
    private readonly ServerOptions settings;
    private readonly ILogger logger;

    internal RoomStreamResult(
        string code, bool phone, IRoomStore store, RoomSignal signal, TimeProvider time, ServerOptions settings, ILogger logger)
    {
        this.code = code;
        this.phone = phone;
        this.store = store;
        this.signal = signal;
        this.time = time;
        this.settings = settings;
        this.logger = logger;
    }

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        // Room streams count against the same per-address and total limits as push streams.
        if (httpContext.RequestServices.GetRequiredService<Push.StreamSlots>().TryOpen(
                Auth.AdminKeyThrottle.AddressOf(httpContext), out var slot) is { } full)
        {
            await full.ExecuteAsync(httpContext);
            return;
        }
        using var held = slot;
        var ct = httpContext.RequestAborted;
        string canonical;
        PhoneRow? me = null;
        long cursor = 0;
        if (phone)
        {
            var (found, who, refusal) = await RoomsApi.PhoneOfAsync(httpContext, code, store, ct);
            if (who is null)
            {
                await refusal!.ExecuteAsync(httpContext);
                return;
            }
            (canonical, me) = (found!, who);
        }
        else
        {
            var (room, refusal) = await RoomsApi.TableRoomAsync(httpContext, code, store, time, settings, ct);
            if (room is null)
            {
                await refusal!.ExecuteAsync(httpContext);
                return;
            }
            canonical = room.Code;
            var header = httpContext.Request.Headers["Last-Event-ID"].ToString();
            if (header.Length > 0 && !long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out cursor))
            {
                await Http.ApiProblems.BadRequest("Last-Event-ID must be an event id from this stream.").ExecuteAsync(httpContext);
                return;
            }
        }
        var response = httpContext.Response;
        response.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-store";
        response.Headers["X-Accel-Buffering"] = "no";
        httpContext.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();

        using var waiter = signal.Listen(canonical);
        var keepAlive = TimeSpan.FromSeconds(Math.Max(1, settings.KeepAliveSeconds));
        var shownVersion = -1L;
        try
        {
            await WriteAsync(response, "retry: 2000\n\n", ct);
            while (!ct.IsCancellationRequested && !waiter.Stopping)
            {
                var text = new StringBuilder();
                var open = phone
                    ? await LookAsPhoneAsync(canonical, me!, text, shownVersion, v => shownVersion = v, ct)
                    : await LookAsTableAsync(canonical, text, cursor, c => cursor = c, ct);
                if (text.Length > 0)
                {
                    await WriteAsync(response, text.ToString(), ct);
                }
                if (!open)
                {
                    return;
                }
                while (!await waiter.WaitAsync(keepAlive, ct))
                {
                    await WriteAsync(response, ": keep-alive\n\n", ct);
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
        catch (StoreUnavailableException e)
        {
            LogStreamClosed(logger, e.InnerException?.Message ?? e.Message);
        }
    }

    /// <summary>Appends the room's state when it changed since <paramref name="shown"/>; false once the phone or the room is gone.</summary>
    private async Task<bool> LookAsPhoneAsync(
        string canonical, PhoneRow me, StringBuilder text, long shown, Action<long> showing, CancellationToken ct)
    {
        // One look per change for all the room's phone streams on this process. The phones first, then the room: a room
        // closing between the two reads is told as closed, not as the phone's removal (closing takes the phones with it).
        var look = await signal.LookAsync(canonical, fresh: shown < 0, async () =>
        {
            var ids = await store.GetPhoneIdsAsync(canonical, CancellationToken.None);
            return new RoomLook(await store.FindRoomAsync(canonical, RoomsApi.ActiveSince(time, settings), CancellationToken.None), ids);
        }).WaitAsync(ct);
        if (look.Room is not { } room)
        {
            Append(text, RoomWire.ClosedEvent, null, "{}");
            return false;
        }
        if (!look.PhoneIds.Contains(me.Id))
        {
            Append(text, RoomWire.RemovedEvent, null, "{}");
            return false;
        }
        if (room.StateVersion != shown)
        {
            var table = room.State is null ? null : JsonSerializer.Deserialize<TableState>(room.State, RoomRules.Json);
            var view = new PhoneView(me.Id, me.Name, canonical, room.Language, table);
            Append(text, RoomWire.StateEvent, room.StateVersion, JsonSerializer.Serialize(view, RoomRules.Json));
            showing(room.StateVersion);
        }
        return true;
    }

    /// <summary>Appends the room's events after <paramref name="cursor"/>; false once the room is gone.</summary>
    private async Task<bool> LookAsTableAsync(string canonical, StringBuilder text, long cursor, Action<long> moved, CancellationToken ct)
    {
        while (true)
        {
            var events = await store.GetEventsAsync(canonical, cursor, 100, ct);
            foreach (var stored in events)
            {
                // The event is stored before its number is known: the number goes in as it is sent.
                var numbered = JsonSerializer.Deserialize<RoomEvent>(stored.Data, RoomRules.Json)! with { seq = stored.Seq };
                Append(text, stored.Kind, stored.Seq, JsonSerializer.Serialize(numbered, RoomRules.Json));
                cursor = stored.Seq;
            }
            moved(cursor);
            if (events.Count < 100) break;
        }
        if (await store.FindRoomAsync(canonical, RoomsApi.ActiveSince(time, settings), ct) is null)
        {
            Append(text, RoomWire.ClosedEvent, null, "{}");
            return false;
        }
        return true;
    }

    private static void Append(StringBuilder text, string kind, long? id, string data)
    {
        if (id is { } seq) text.Append("id: ").Append(seq.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("event: ").Append(kind).Append('\n').Append("data: ").Append(data).Append("\n\n");
    }

    private static async Task WriteAsync(HttpResponse response, string text, CancellationToken ct)
    {
        await response.WriteAsync(text, ct);
        await response.Body.FlushAsync(ct);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room stream closed: database unavailable ({Reason})")]
    private static partial void LogStreamClosed(ILogger logger, string reason);
}
