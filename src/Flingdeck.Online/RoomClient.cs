using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Flingdeck.Wire;

namespace Flingdeck.Online;

/// <summary>
/// The table's side of a room (see <see cref="RoomWire"/>): open it as the signed-in user, put what the table shows,
/// remove a phone, close it, and follow its events. The table token is the room's secret: it is sent in a header
/// only and never logged.
/// </summary>
public sealed class RoomClient
{
    /// <summary>Longest line of the room's stream read (an event is a few hundred characters).</summary>
    private const int MaxLineChars = 64 * 1024;

    private static readonly TimeSpan Reconnect = TimeSpan.FromSeconds(2);

    private readonly BackendHttp requests;
    private readonly BackendHttp stream;
    private readonly AuthSession auth;
    private readonly TimeProvider time;

    internal RoomClient(BackendHttp requests, BackendHttp stream, AuthSession auth, TimeProvider time)
    {
        this.requests = requests;
        this.stream = stream;
        this.auth = auth;
        this.time = time;
    }

    /// <summary>The service's address, which the join address of a room starts with.</summary>
    public Uri BaseAddress => requests.Client.BaseAddress!;

    /// <summary>Opens a room as this device's user (signing in first when it is not yet).</summary>
    public async Task<RoomOpened> OpenAsync(string language, CancellationToken ct = default)
    {
        var token = await auth.IdTokenAsync(renew: false, ct);
        if (token is null)
        {
            await auth.SignInAnonymouslyAsync(ct);
            token = await auth.IdTokenAsync(renew: false, ct);
        }
        using var request = new HttpRequestMessage(HttpMethod.Post, RoomWire.Rooms.TrimStart('/')) { Content = Json(new RoomOpen(language)) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await requests.SendAsync(request, ct);
        if (response.StatusCode != HttpStatusCode.Created) throw await BackendHttp.ErrorAsync(response, "Opening a room", ct);
        return await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<RoomOpened>(response.Content, JsonSerializerOptions.Web, ct)
            ?? throw new OnlineRequestException(HttpStatusCode.BadGateway, "Opening a room: the backend answered no room.");
    }

    public Task PutStateAsync(RoomOpened room, TableState state, CancellationToken ct = default) =>
        TableCallAsync(HttpMethod.Put, RoomWire.State(room.code), room, Json(state), "Showing the table to the phones", ct);

    public Task RemovePhoneAsync(RoomOpened room, string phoneId, CancellationToken ct = default) =>
        TableCallAsync(HttpMethod.Delete, RoomWire.Phone(room.code, Uri.EscapeDataString(phoneId)), room, null, "Removing a phone", ct);

    public Task CloseAsync(RoomOpened room, CancellationToken ct = default) =>
        TableCallAsync(HttpMethod.Delete, RoomWire.Room(room.code), room, null, "Closing the room", ct);

    /// <summary>
    /// Follows the room's events until <paramref name="ct"/> is cancelled or the room closes (then it returns), connecting
    /// again after a lost connection from the last event seen, so nothing is handed over twice or lost.
    /// <paramref name="failed"/> hears each failure to connect; a refusal (the room gone, the token refused) ends it.
    /// </summary>
    public async Task ListenAsync(RoomOpened room, Action<RoomEvent> received, Action<string> failed, CancellationToken ct)
    {
        long last = 0;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, RoomWire.Events(room.code).TrimStart('/'));
                request.Headers.Add(RoomWire.TableTokenHeader, room.tableToken);
                if (last > 0) request.Headers.Add("Last-Event-ID", last.ToString(CultureInfo.InvariantCulture));
                using var response = await stream.SendAsync(request, ct, HttpCompletionOption.ResponseHeadersRead);
                if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Unauthorized)
                {
                    failed((await BackendHttp.ErrorAsync(response, "The room's stream", ct)).Message);
                    return;
                }
                if (!response.IsSuccessStatusCode) throw await BackendHttp.ErrorAsync(response, "The room's stream", ct);
                using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(ct), Encoding.UTF8);
                var lines = new BoundedLineReader(reader, MaxLineChars);
                var parser = new ServerSentEventParser();
                while (await lines.NextAsync(ct))
                {
                    if (parser.Feed(lines.Line) is not { } next) continue;
                    if (next.Type == RoomWire.ClosedEvent) return;
                    var parsed = JsonSerializer.Deserialize<RoomEvent>(next.Data, JsonSerializerOptions.Web);
                    if (parsed is null) continue;
                    last = Math.Max(last, parsed.seq);
                    received(parsed);
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TimeoutException or JsonException or InvalidDataException
                                          or OnlineRequestException)
            {
                failed(e.Message);
            }
            try
            {
                await Task.Delay(Reconnect, time, ct);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task TableCallAsync(HttpMethod method, string path, RoomOpened room, HttpContent? content, string what, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, path.TrimStart('/')) { Content = content };
        request.Headers.Add(RoomWire.TableTokenHeader, room.tableToken);
        using var response = await requests.SendAsync(request, ct);
        if (!response.IsSuccessStatusCode) throw await BackendHttp.ErrorAsync(response, what, ct);
    }

    private static StringContent Json<T>(T value) =>
        new(JsonSerializer.Serialize(value, JsonSerializerOptions.Web), Encoding.UTF8, "application/json");
}
