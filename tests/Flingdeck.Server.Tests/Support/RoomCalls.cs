/*
 * Plays both sides of a room over HTTP: a table that opens it, puts states and removes phones, and
 * phones that join and act. A test opens the room first, because the code and table token in the
 * answer go into the later calls, and a phone needs its own token before it can act or listen.
 * RoomCalls sends single requests, while RoomStream holds one response open and feeds its lines to
 * a parser until an event is complete. Reading consumes the stream, so the order of the reads
 * matters.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Flingdeck.Online;
using Flingdeck.Wire;

namespace Flingdeck.Server.Tests.Support;

/// <summary>The room calls of a table and of phones, as the game and the phone page make them.</summary>
internal static class RoomCalls
{
    /// <summary>
    /// Signs up a user first, since opening a room takes an ID token; use the other overload to
    /// open one as a user the test already has.
    /// </summary>
    public static async Task<RoomOpened> OpenAsync(HttpClient client, string language = "en") =>
        await OpenAsync(client, await Api.SignUpAsync(client), language);

    public static async Task<RoomOpened> OpenAsync(HttpClient client, Auth.SignUpResponse user, string language = "en")
    {
        using var request = Api.Request(HttpMethod.Post, RoomWire.Rooms, user.IdToken, JsonSerializer.Serialize(new RoomOpen(language)));
        using var response = await client.SendAsync(request);
        // The status is checked before the body is read, so a refusal shows up as a wrong status
        // and not as a JSON error.
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<RoomOpened>())!;
    }

    /// <summary>
    /// Returns the answer unchecked so that a test can look at a refused join too; the caller
    /// disposes it.
    /// </summary>
    public static async Task<HttpResponseMessage> JoinAsync(HttpClient client, string code, string name, string? language = null) =>
        await client.PostAsync(RoomWire.Phones(code), Json(new PhoneJoin(name, language)));

    /// <summary>
    /// For tests that need the join to succeed: anything but 201 fails here.
    /// </summary>
    public static async Task<PhoneJoined> JoinedAsync(HttpClient client, string code, string name)
    {
        using var response = await JoinAsync(client, code, name);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<PhoneJoined>())!;
    }

    public static async Task<HttpStatusCode> PutStateAsync(HttpClient client, RoomOpened room, TableState state)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, RoomWire.State(room.code)) { Content = Json(state) };
        // The token travels on the request and not in the client's default headers, so one client
        // can act for several tables and phones.
        request.Headers.Add(RoomWire.TableTokenHeader, room.tableToken);
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }

    public static async Task<HttpResponseMessage> ActAsync(HttpClient client, string code, string phoneToken, PhoneAction action)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, RoomWire.Actions(code)) { Content = Json(action) };
        request.Headers.Add(RoomWire.PhoneTokenHeader, phoneToken);
        // Awaited here rather than returned as a bare task, because the using would otherwise
        // dispose the request while it is still being sent.
        return await client.SendAsync(request);
    }

    public static async Task<HttpStatusCode> ActStatusAsync(HttpClient client, string code, string phoneToken, PhoneAction action)
    {
        using var response = await ActAsync(client, code, phoneToken, action);
        return response.StatusCode;
    }

    /// <summary>
    /// Authorized by the table's token, not by that of the phone being removed.
    /// </summary>
    public static async Task<HttpStatusCode> RemoveAsync(HttpClient client, RoomOpened room, string phoneId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Delete, RoomWire.Phone(room.code, phoneId));
        request.Headers.Add(RoomWire.TableTokenHeader, room.tableToken);
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// Builds a state whose card follows from seq: State(3, "x", null, "a", "b") has card 3 titled
    /// "Card 3", no turn, and two players with phones and 0 points.
    /// </summary>
    public static TableState State(long seq, string type, string? turn, params string[] players) =>
        new(new TableCard(seq, type, "Card " + seq, group: false, flying: false), turn,
            players.Select(p => new TablePlayer(p, phone: true, points: 0)).ToList(), verdict: false, points: true, winner: null,
            canSkip: true, canForfeit: true);

    /// <summary>
    /// Default serializer options keep property names exactly as the wire types declare them.
    /// </summary>
    public static StringContent Json<T>(T value) => new(JsonSerializer.Serialize(value), Encoding.UTF8, "application/json");
}

/// <summary>A room's event stream (the table's or a phone's) read event by event.</summary>
internal sealed class RoomStream : IAsyncDisposable
{
    private readonly HttpResponseMessage response;
    private readonly StreamReader reader;
    /// <summary>
    /// Holds the fields of an event until its last line arrives, so the same parser must see all
    /// lines of the stream in order.
    /// </summary>
    private readonly ServerSentEventParser parser = new();

    private RoomStream(HttpResponseMessage response, StreamReader reader)
    {
        this.response = response;
        this.reader = reader;
    }

    public static Task<RoomStream> TableAsync(HttpClient client, RoomOpened room, string? lastEventId = null) =>
        OpenAsync(client, RoomWire.Events(room.code), RoomWire.TableTokenHeader, room.tableToken, lastEventId);

    public static Task<RoomStream> PhoneAsync(HttpClient client, string code, string phoneToken) =>
        OpenAsync(client, RoomWire.PhoneStream(code), RoomWire.PhoneTokenHeader, phoneToken, null);

    private static async Task<RoomStream> OpenAsync(HttpClient client, string path, string header, string token, string? lastEventId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add(header, token);
        // Names the last event the reader has seen, as a reconnecting client does; with null the
        // header is left out.
        if (lastEventId is not null) request.Headers.Add("Last-Event-ID", lastEventId);
        // Returns once the headers are in; waiting for the whole body would hang, since an event
        // stream stays open.
        var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        return new RoomStream(response, new StreamReader(await response.Content.ReadAsStreamAsync()));
    }

    /// <summary>The next event of any kind; the guard only keeps a broken stream from hanging the run.</summary>
    public async Task<ServerSentEvent> NextAsync()
    {
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            // A null line means the server closed the stream, which is an error here; EndsAsync is
            // the method that expects it.
            var line = await reader.ReadLineAsync(guard.Token) ?? throw new EndOfStreamException("The room stream ended.");
            if (parser.Feed(line) is { } next) return next;
        }
    }

    /// <summary>The next table event, read as the game reads it.</summary>
    public async Task<RoomEvent> NextEventAsync()
    {
        // Type and ID are sent twice, in the event's own fields and in its JSON, and both must
        // agree: seq 7 needs the ID "7".
        var next = await NextAsync();
        var parsed = JsonSerializer.Deserialize<RoomEvent>(next.Data, JsonSerializerOptions.Web)!;
        Assert.Equal(next.Type, parsed.kind);
        Assert.Equal(next.Id, parsed.seq.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return parsed;
    }

    /// <summary>The next "state" event of a phone's stream whose table state satisfies <paramref name="until"/>.</summary>
    public async Task<PhoneView> StateAsync(Func<PhoneView, bool> until)
    {
        // Views that don't match are consumed and lost to later calls. Each event gets its own 60
        // seconds, so the loop as a whole has no time limit.
        while (true)
        {
            var next = await NextAsync();
            Assert.Equal(RoomWire.StateEvent, next.Type);
            var view = JsonSerializer.Deserialize<PhoneView>(next.Data, JsonSerializerOptions.Web)!;
            if (until(view)) return view;
        }
    }

    /// <summary>Whether the stream ends (the server closed it) before anything but keep-alives arrives.</summary>
    public async Task<bool> EndsAsync()
    {
        // One limit for the whole wait: a stream that sends only keep-alives for 60 seconds ends
        // in a cancellation exception, not in false.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await reader.ReadLineAsync(guard.Token) is { } line)
        {
            if (parser.Feed(line) is not null) return false;
        }
        return true;
    }

    public ValueTask DisposeAsync()
    {
        // Disposing the reader also closes the body stream under it; the response is then
        // released.
        reader.Dispose();
        response.Dispose();
        return ValueTask.CompletedTask;
    }
}
