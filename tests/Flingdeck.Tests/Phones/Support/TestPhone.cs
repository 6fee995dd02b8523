/*
 * Plays one phone against a room server over real HTTP. Join posts the name, then hands the room
 * code and the returned token to a new instance, whose constructor starts FollowAsync in the
 * background. That loop reads the event stream and publishes into latest and ended, which the
 * test's thread reads through view and end, so a test has to wait for a state rather than expect
 * it right after Join. Fling and Act post with the same token and block until the status code is
 * back.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Flingdeck.Wire;

namespace Flingdeck.Tests.Phones.Support;

/// <summary>
/// A phone as the phone page is one: it joins a room by its join address, follows the room's stream on a worker
/// thread (the latest state is kept) and posts actions. Every call runs off the test's thread.
/// </summary>
public sealed class TestPhone : IDisposable
{
    private readonly HttpClient http;
    private readonly CancellationTokenSource stop = new();
    private readonly string code;
    private PhoneView? latest;
    private string? ended;

    private TestPhone(HttpClient http, string code, PhoneJoined joined)
    {
        this.http = http;
        this.code = code;
        this.joined = joined;
        _ = Task.Run(() => FollowAsync(stop.Token));
    }

    public PhoneJoined joined { get; }

    /// <summary>
    /// Null until the first state event has been read.
    /// </summary>
    public PhoneView? view => Volatile.Read(ref latest);

    /// <summary>"removed" or "closed" once the stream said so.</summary>
    public string? end => Volatile.Read(ref ended);

    /// <summary>Joins the room at <paramref name="joinUrl"/> (an address on loopback) as <paramref name="name"/>.</summary>
    public static TestPhone Join(string joinUrl, string name)
    {
        var url = new Uri(joinUrl);
        Assert.True(url.IsLoopback, "tests only ever talk to loopback: " + joinUrl);
        // The room code is the last path segment: a path ending in /p/ABCD gives ABCD.
        var code = url.Segments[^1];
        var http = new HttpClient { BaseAddress = new Uri(url.GetLeftPart(UriPartial.Authority)) };
        var joined = Run(async () =>
        {
            using var response = await http.PostAsync(RoomWire.Phones(code), Json(new PhoneJoin(name, "en")));
            Assert.Equal(HttpStatusCode.Created, response.StatusCode);
            return JsonSerializer.Deserialize<PhoneJoined>(await response.Content.ReadAsStringAsync(), JsonSerializerOptions.Web)!;
        });
        return new TestPhone(http, code, joined);
    }

    /// <summary>
    /// Names the card last seen on the stream, or 0 while no state or no card is known.
    /// </summary>
    public HttpStatusCode Fling(string side, double speed) =>
        Act(new PhoneAction(RoomWire.Fling, card: view?.table?.card?.seq ?? 0, side: side, speed: speed));

    public HttpStatusCode Act(PhoneAction action) => Run(async () =>
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, RoomWire.Actions(code)) { Content = Json(action) };
        request.Headers.Add(RoomWire.PhoneTokenHeader, joined.phoneToken);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    });

    private async Task FollowAsync(CancellationToken ct)
    {
        // Reconnects whenever a stream ends, until a removed or closed event has been read or
        // Dispose cancels.
        while (!ct.IsCancellationRequested && ended == null)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, RoomWire.PhoneStream(code));
                request.Headers.Add(RoomWire.PhoneTokenHeader, joined.phoneToken);
                // The body is an open-ended stream, so waiting for all of it, as SendAsync does by
                // default, would hold back every event.
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
                using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(ct), Encoding.UTF8);
                string type = "";
                var data = new StringBuilder();
                while (await reader.ReadLineAsync(ct) is { } line)
                {
                    // A blank line ends an event; only then are the collected type and data
                    // complete enough to act on.
                    if (line.Length == 0)
                    {
                        if (type == RoomWire.StateEvent) Volatile.Write(ref latest, JsonSerializer.Deserialize<PhoneView>(data.ToString(), JsonSerializerOptions.Web));
                        else if (type is RoomWire.RemovedEvent or RoomWire.ClosedEvent) Volatile.Write(ref ended, type);
                        type = "";
                        data.Clear();
                    }
                    else if (line.StartsWith("event: ", StringComparison.Ordinal)) type = line[7..];
                    else if (line.StartsWith("data: ", StringComparison.Ordinal)) data.Append(line[6..]);
                }
            }
            catch (Exception) when (!ct.IsCancellationRequested)
            {
                // Pauses before the next attempt; the empty continuation swallows a cancelled
                // delay, so the loop condition ends the method instead of an exception.
                await Task.Delay(200, ct).ContinueWith(_ => { }, TaskScheduler.Default);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private static StringContent Json<T>(T value) => new(JsonSerializer.Serialize(value, JsonSerializerOptions.Web), Encoding.UTF8, "application/json");

    /// <summary>
    /// GetResult rethrows the original exception, so an assertion failing inside the work reaches
    /// the test unwrapped.
    /// </summary>
    private static T Run<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    public void Dispose()
    {
        // Cancelling comes first, so that the follower does not take the disposed client for a
        // dropped connection and retry.
        stop.Cancel();
        http.Dispose();
        stop.Dispose();
    }
}
