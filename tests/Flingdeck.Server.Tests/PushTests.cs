/*
 * Runs the push endpoints end to end: register a device, subscribe it, publish to a topic, then
 * read the event stream to see what arrives. RegisterAsync gives the token that subscribing and
 * opening a stream need, and PublishAsync gives the message id that a client sends back to resume.
 * These helpers assert success themselves, so tests of refusals build their requests by hand. Two
 * tests measure database work instead, comparing store calls with the wake-ups PushSignal counted,
 * because other tests may publish on the same database.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Flingdeck.Online;
using Flingdeck.Server.Push;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Flingdeck.Server.Tests;

public sealed class PushTests
{
    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Stream_delivers_live_messages_of_subscribed_topics_after_the_last_event_id(string storage)
    {
        // The host runs on this clock, so message lifetimes pass by Advance and not by waiting.
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var host = await ServerHost.StartAsync(storage, time: time);
        using var client = host.CreateClient();
        var phone = await RegisterAsync(client);
        var tablet = await RegisterAsync(client);
        await SubscriptionAsync(client, HttpMethod.Put, phone, "notifications_en");
        // The repeated subscription must succeed and change nothing: if it counted twice, the
        // stream below could give Welcome again where Later is expected.
        await SubscriptionAsync(client, HttpMethod.Put, phone, "notifications_en");
        await SubscriptionAsync(client, HttpMethod.Put, tablet, "notifications_de");

        var welcome = await PublishAsync(client, host, "notifications_en", new { body = "Welcome", title = "Hi" });
        await PublishAsync(client, host, "notifications_de", new { body = "Willkommen" });
        await PublishAsync(client, host, "notifications_en", new { body = "Short-lived", ttlSeconds = 60 });
        // One second past the 60 of the short-lived message, so it has expired before any stream
        // opens.
        time.Advance(TimeSpan.FromSeconds(61));
        var later = await PublishAsync(client, host, "notifications_en", new { body = "Later" });

        await using (var stream = await EventStream.OpenAsync(client, phone.RegistrationToken))
        {
            var first = await stream.NextAsync();
            Assert.Equal(welcome.ToString(System.Globalization.CultureInfo.InvariantCulture), first.Id);
            // The first value carries the topic behind a /topics/ prefix, the last one the bare
            // name.
            Assert.Equal(new PushEvent("/topics/notifications_en", "Hi", "Welcome", "notifications_en"), Data(first));
            // The expired message and the other language's message are not delivered.
            Assert.Equal("Later", Data(await stream.NextAsync()).Body);
        }
        // Resuming is exclusive: the message with the given id counts as received, so Welcome is
        // left out and Later comes first.
        await using (var resumed = await EventStream.OpenAsync(client, phone.RegistrationToken, welcome.ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            Assert.Equal("Later", Data(await resumed.NextAsync()).Body);
        }
        await using (var other = await EventStream.OpenAsync(client, tablet.RegistrationToken))
        {
            // A message published without a title arrives with a null one, not an empty text.
            Assert.Equal(new PushEvent("/topics/notifications_de", null, "Willkommen", "notifications_de"), Data(await other.NextAsync()));
        }

        // A device that connects weeks later still gets a message within its 28 days.
        time.Advance(TimeSpan.FromDays(27));
        await SubscriptionAsync(client, HttpMethod.Delete, phone, "notifications_en");
        // Unsubscribing from a topic the device no longer has is a success too; SubscriptionAsync
        // expects 204 both times.
        await SubscriptionAsync(client, HttpMethod.Delete, phone, "notifications_en");
        // The phone has just left this topic. Its stream below resumes after Later and must give
        // Bonjour first, which shows that this message was passed over.
        await PublishAsync(client, host, "notifications_en", new { body = "After unsubscribing" });
        await SubscriptionAsync(client, HttpMethod.Put, phone, "notifications_fr");
        await using (var stream = await EventStream.OpenAsync(client, tablet.RegistrationToken))
        {
            // The tablet was already sent this message, but it connects without a last event id,
            // so it gets it again: the client's id marks the position, not an earlier delivery.
            // The message is 27 days and 61 seconds old here.
            Assert.Equal("Willkommen", Data(await stream.NextAsync()).Body);
        }
        await using (var stream = await EventStream.OpenAsync(client, phone.RegistrationToken, later.ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            // Live: published while the stream is open.
            var pending = stream.NextAsync();
            // The read was started before this publication, so the message has to reach a stream
            // that is already open.
            await PublishAsync(client, host, "notifications_fr", new { body = "Bonjour" });
            Assert.Equal("Bonjour", Data(await pending).Body);
        }
    }

    [SkippableFact]
    public async Task A_message_published_on_another_instance_wakes_open_streams_without_waiting_for_a_poll()
    {
        // The safety poll is an hour away, so only the database's notification can bring the message in time.
        var slowPoll = new Dictionary<string, string?> { ["PushPollSeconds"] = "3600" };
        await using var first = await ServerHost.StartAsync(StorageKinds.Postgres, slowPoll);
        // The second host takes the first one's connection string. The two are separate servers
        // with their own signals and share only the database.
        var shared = new Dictionary<string, string?>(slowPoll) { ["Postgres"] = SharedConnection(first) };
        await using var second = await ServerHost.StartAsync(StorageKinds.Postgres, shared);
        using var firstClient = first.CreateClient();
        using var secondClient = second.CreateClient();
        var phone = await RegisterAsync(firstClient);
        await SubscriptionAsync(firstClient, HttpMethod.Put, phone, "notifications_en");
        // Published before the stream opens, so its opening look finds it; this step needs no
        // notification between the instances.
        var seen = await PublishAsync(secondClient, second, "notifications_en", new { body = "Before" });

        await using (var stream = await EventStream.OpenAsync(firstClient, phone.RegistrationToken))
        {
            Assert.Equal("Before", Data(await stream.NextAsync()).Body);
            var pending = stream.NextAsync();
            // The stream is open on the first instance and the message enters through the second,
            // so the first must be told by the database.
            await PublishAsync(secondClient, second, "notifications_en", new { body = "Live from the other instance" });
            Assert.Equal("Live from the other instance", Data(await pending).Body);
        }
        // Resuming after the first message still finds the second one.
        await using var resumed = await EventStream.OpenAsync(firstClient, phone.RegistrationToken, seen.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("Live from the other instance", Data(await resumed.NextAsync()).Body);
    }

    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task An_idle_stream_sends_its_keep_alives_without_asking_the_database(string storage)
    {
        // Set by the callback once the host has built its store, hence null until then.
        CountingStore? counting = null;
        var settings = new Dictionary<string, string?> { ["KeepAliveSeconds"] = "1", ["PushPollSeconds"] = "3600" };
        await using var host = await ServerHost.StartAsync(storage, settings, services: CountingStore.Install(c => counting = c));
        using var client = host.CreateClient();
        var phone = await RegisterAsync(client);
        await SubscriptionAsync(client, HttpMethod.Put, phone, "notifications_en");

        // Every test's service shares the database's notification channels, so another test's publication may wake
        // this stream too: each wake-up may cost one look, a keep-alive none.
        var signal = host.Services.GetRequiredService<PushSignal>();
        // Read before the stream opens, so a wake-up at any time during its life widens the
        // allowed range and cannot fail the test wrongly.
        var wakesBefore = signal.Notifications;
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/push/stream");
        request.Headers.Add(PushApi.RegistrationTokenHeader, phone.RegistrationToken);
        // The body of a stream has no end, so SendAsync must return at the headers; by default it
        // would wait for the whole body.
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
        // Bounds the reading: three keep-alives take about three seconds, and a stream that falls
        // silent is cancelled after 30.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var keepAlives = 0;
        while (keepAlives < 3)
        {
            var line = await reader.ReadLineAsync(guard.Token) ?? throw new EndOfStreamException("The push stream ended.");
            if (line.StartsWith(": keep-alive", StringComparison.Ordinal)) keepAlives++;
        }

        // One look when the stream opened and at most one per wake-up; none for the keep-alives.
        var looks = counting!.Calls.GetValueOrDefault(nameof(Flingdeck.Server.Storage.IServerStore.GetPendingMessagesAsync));
        // Without wake-ups exactly one look is allowed; with two wake-ups, one to three. A stream
        // that never looked has no entry and counts as 0, which fails as well.
        Assert.InRange(looks, 1, 1 + signal.Notifications - wakesBefore);
    }

    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Open_idle_streams_leave_the_store_alone_through_their_keep_alives(string storage)
    {
        // Room and push polls far off; the console's heartbeat (every 5 s) may still run once or twice in the window.
        var settings = new Dictionary<string, string?> { ["KeepAliveSeconds"] = "1", ["PushPollSeconds"] = "3600", ["RoomPollSeconds"] = "3600" };
        await using var host = await ServerHost.StartAsync(storage, settings);
        using var client = host.CreateClient();
        const int streams = 20;
        var readers = new List<StreamReader>();
        var responses = new List<HttpResponseMessage>();
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Reads up to and including the next keep-alive line and skips everything before it. Each
        // call therefore moves one stream on by one keep-alive, and an ended stream throws instead
        // of looping on null.
        async Task KeepAliveAsync(StreamReader reader)
        {
            while ((await reader.ReadLineAsync(guard.Token) ?? throw new EndOfStreamException("The push stream ended.")) != ": keep-alive")
            {
            }
        }
        try
        {
            for (var i = 0; i < streams; i++)
            {
                var phone = await RegisterAsync(client);
                await SubscriptionAsync(client, HttpMethod.Put, phone, "notifications_en");
                var request = new HttpRequestMessage(HttpMethod.Get, "/v1/push/stream");
                request.Headers.Add(PushApi.RegistrationTokenHeader, phone.RegistrationToken);
                var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                // Kept as soon as it exists, so that finally also releases the streams already
                // open when a later one fails to open.
                responses.Add(response);
                readers.Add(new StreamReader(await response.Content.ReadAsStreamAsync()));
            }
            // A keep-alive comes after the stream's opening and first look are done.
            await Task.WhenAll(readers.Select(KeepAliveAsync));
            // The operation counter belongs to RelationalStore, so every storage kind this theory
            // runs on must be built on that class.
            var store = (Flingdeck.Server.Storage.RelationalStore)host.Store;
            var signal = host.Services.GetRequiredService<PushSignal>();
            // Taken only after each stream has shown a keep-alive, so registering, subscribing and
            // the opening looks stay out of the count.
            var (operationsBefore, wakesBefore) = (store.Operations, signal.Notifications);

            for (var round = 0; round < 3; round++)
            {
                // A round ends when the slowest stream has had its keep-alive, so after three
                // rounds every one of them has idled through at least three.
                await Task.WhenAll(readers.Select(KeepAliveAsync));
            }

            // Work per stream would be at least one operation per stream and keep-alive (60 here); a clocked job of
            // the process a few at most. A wake-up (another test's publication on the shared database) costs each
            // stream one look.
            var operations = store.Operations - operationsBefore;
            // With no wake-up fewer than 20 operations may occur, with one fewer than 40. A single
            // operation per stream and keep-alive would make 60 and fail, while the occasional
            // clocked job stays well below the bound.
            Assert.True(operations < streams * (1 + signal.Notifications - wakesBefore),
                $"{operations} store operations while {streams} streams idled through 3 keep-alives");
        }
        finally
        {
            // Readers go before the responses whose content they read.
            readers.ForEach(reader => reader.Dispose());
            responses.ForEach(response => response.Dispose());
        }
    }

    /// <summary>
    /// Reads the connection string from the options of the running host. It is set only when that
    /// host was started on Postgres, so call it for such a host alone.
    /// </summary>
    private static string SharedConnection(ServerHost host) =>
        host.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Flingdeck.Server.Configuration.ServerOptions>>().Value.Postgres!;

    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Refused_push_requests_get_their_status_and_store_nothing(string storage)
    {
        await using var host = await ServerHost.StartAsync(storage);
        using var client = host.CreateClient();
        var device = await RegisterAsync(client);
        var valid = new { body = "Hi" };
        // A null token, admin key or body means that part is left out of the request. Pairs of
        // cases pin down the edges: a topic of 900 characters passes and one of 901 does not, and
        // 2419201 seconds is one more than 28 days (28 × 86400 = 2419200). Two cases are meant to
        // succeed, so that the topic check cannot pass by refusing everything. Escapes are judged
        // after decoding: %25 stands for an allowed percent sign, %2F for a slash, which is
        // refused.
        var cases = new (string Name, HttpMethod Method, string Path, string? Token, string? AdminKey, object? Body, HttpStatusCode Expected)[]
        {
            ("subscribe without token", HttpMethod.Put, "/v1/push/subscriptions/t", null, null, null, HttpStatusCode.Unauthorized),
            ("subscribe with unknown token", HttpMethod.Put, "/v1/push/subscriptions/t", "nope", null, null, HttpStatusCode.Unauthorized),
            ("unsubscribe without token", HttpMethod.Delete, "/v1/push/subscriptions/t", null, null, null, HttpStatusCode.Unauthorized),
            ("topic with space", HttpMethod.Put, "/v1/push/subscriptions/a%20b", device.RegistrationToken, null, null, HttpStatusCode.BadRequest),
            ("topic with slash", HttpMethod.Put, "/v1/push/subscriptions/a%2Fb", device.RegistrationToken, null, null, HttpStatusCode.BadRequest),
            ("topic with umlaut", HttpMethod.Put, "/v1/push/subscriptions/%C3%BC", device.RegistrationToken, null, null, HttpStatusCode.BadRequest),
            ("topic of 901", HttpMethod.Put, "/v1/push/subscriptions/" + new string('t', 901), device.RegistrationToken, null, null, HttpStatusCode.BadRequest),
            ("topic of 900", HttpMethod.Put, "/v1/push/subscriptions/" + new string('t', 900), device.RegistrationToken, null, null, HttpStatusCode.NoContent),
            ("topic with every allowed sign", HttpMethod.Put, "/v1/push/subscriptions/aZ09-_.~%25", device.RegistrationToken, null, null, HttpStatusCode.NoContent),
            ("publish without admin key", HttpMethod.Post, "/v1/push/topics/t/messages", null, null, valid, HttpStatusCode.Unauthorized),
            ("publish with wrong admin key", HttpMethod.Post, "/v1/push/topics/t/messages", null, "guess", valid, HttpStatusCode.Unauthorized),
            ("publish to bad topic", HttpMethod.Post, "/v1/push/topics/a%23b/messages", null, host.AdminKey, valid, HttpStatusCode.BadRequest),
            ("publish empty body", HttpMethod.Post, "/v1/push/topics/t/messages", null, host.AdminKey, new { body = "" }, HttpStatusCode.BadRequest),
            ("publish unknown member", HttpMethod.Post, "/v1/push/topics/t/messages", null, host.AdminKey, new { body = "x", to = "all" }, HttpStatusCode.BadRequest),
            ("publish longer than 28 days", HttpMethod.Post, "/v1/push/topics/t/messages", null, host.AdminKey, new { body = "x", ttlSeconds = 2419201 }, HttpStatusCode.BadRequest),
            ("publish oversized", HttpMethod.Post, "/v1/push/topics/t/messages", null, host.AdminKey, new { body = new string('x', 20000) }, HttpStatusCode.RequestEntityTooLarge),
            ("stream without token", HttpMethod.Get, "/v1/push/stream", null, null, null, HttpStatusCode.Unauthorized),
            ("stream with unknown token", HttpMethod.Get, "/v1/push/stream", "nope", null, null, HttpStatusCode.Unauthorized),
        };

        // Mismatches are collected and asserted together, so one run names every wrong case
        // instead of stopping at the first.
        var failures = new List<string>();
        foreach (var (name, method, path, token, adminKey, body, expected) in cases)
        {
            using var request = new HttpRequestMessage(method, path);
            if (token is not null)
            {
                request.Headers.Add(PushApi.RegistrationTokenHeader, token);
            }
            if (adminKey is not null)
            {
                request.Headers.Add(PushApi.AdminKeyHeader, adminKey);
            }
            if (body is not null)
            {
                request.Content = JsonContent.Create(body);
            }
            using var response = await client.SendAsync(request);
            if (response.StatusCode != expected)
            {
                failures.Add($"{name}: expected {(int)expected}, got {(int)response.StatusCode}");
            }
        }
        // A stream that cannot resume where the client says is refused before it starts, whatever the header holds.
        foreach (var lastEventId in new[] { "abc", "-1", "1.5", "99999999999999999999" })
        {
            // The values are no number, a negative one, a fraction, and one too large for a 64-bit
            // integer, whose maximum is 9223372036854775807.
            using var resume = new HttpRequestMessage(HttpMethod.Get, "/v1/push/stream");
            resume.Headers.Add(PushApi.RegistrationTokenHeader, device.RegistrationToken);
            resume.Headers.Add("Last-Event-ID", lastEventId);
            // Should the server accept the id by mistake, this still returns at the headers and
            // records a failure, where waiting for the endless body would hang.
            using var response = await client.SendAsync(resume, HttpCompletionOption.ResponseHeadersRead);
            if (response.StatusCode != HttpStatusCode.BadRequest)
            {
                failures.Add($"stream with Last-Event-ID {lastEventId}: expected 400, got {(int)response.StatusCode}");
            }
        }
        Assert.Empty(failures);

        // The device joins the topic that the refused publications above were aimed at, so that
        // its stream can show whether one of them was kept.
        await SubscriptionAsync(client, HttpMethod.Put, device, "t");
        await PublishAsync(client, host, "t", new { body = "Marker" });
        await using var stream = await EventStream.OpenAsync(client, device.RegistrationToken);
        // Marker has to be the first event: a message left from a refused publication and
        // delivered would come before it.
        Assert.Equal("Marker", Data(await stream.NextAsync()).Body);
    }

    [Fact]
    public async Task Publishing_is_refused_when_the_server_has_no_admin_key()
    {
        // Declared before the host and so disposed after it: the folder with the key file outlasts
        // the server that was given its path.
        using var temp = new TempFolder("flingdeck-signing-");
        var keyFolder = temp.path;
        var signingKey = Path.Combine(keyFolder, "signing.key");
        // With GenerateKeys off the server does not make its own keys, so the test writes a
        // signing key file. The settings name no admin key, which is the condition under test.
        await File.WriteAllTextAsync(signingKey, Convert.ToBase64String(new byte[32].Select((_, i) => (byte)i).ToArray()));
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite,
            new Dictionary<string, string?> { ["GenerateKeys"] = "false", ["SigningKeyFile"] = signingKey });
        using var client = host.CreateClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/push/topics/t/messages")
        {
            Content = JsonContent.Create(new { body = "Hi" }),
        };
        request.Headers.Add(PushApi.AdminKeyHeader, "");
        using var response = await client.SendAsync(request);
        // Without an admin key publishing is closed to everyone, hence 403. On a server that has
        // one, a missing or wrong key gets 401, as the table of refused requests shows.
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    /// <summary>
    /// The Web options match member names without regard to case, so the stream's JSON fits the
    /// record's properties.
    /// </summary>
    private static PushEvent Data(ServerSentEvent message) =>
        JsonSerializer.Deserialize<PushEvent>(message.Data, JsonSerializerOptions.Web)!;

    /// <summary>
    /// Each call creates a new installation with a token of its own, so two calls on one client act
    /// as two devices.
    /// </summary>
    private static async Task<RegistrationResponse> RegisterAsync(HttpClient client)
    {
        using var response = await client.PostAsync("/v1/push/register", null);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<RegistrationResponse>())!;
    }

    /// <summary>
    /// Serves both PUT and DELETE, which answer 204 also when repeated. The topic is placed in the
    /// path as it is, so a name that needs escaping must come escaped.
    /// </summary>
    private static async Task SubscriptionAsync(HttpClient client, HttpMethod method, RegistrationResponse device, string topic)
    {
        using var request = new HttpRequestMessage(method, $"/v1/push/subscriptions/{topic}");
        request.Headers.Add(PushApi.RegistrationTokenHeader, device.RegistrationToken);
        using var response = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
    }

    /// <summary>
    /// Returns the id the server gave the message, the same number the stream sends as the event's
    /// id, so it can serve as Last-Event-ID. The body is declared as object, which System.Text.Json
    /// writes by its runtime type, so callers can pass anonymous types and leave out title or
    /// ttlSeconds.
    /// </summary>
    private static async Task<long> PublishAsync(HttpClient client, ServerHost host, string topic, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/push/topics/{topic}/messages")
        {
            Content = JsonContent.Create(body),
        };
        request.Headers.Add(PushApi.AdminKeyHeader, host.AdminKey);
        using var response = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<PublishResponse>())!.Id;
    }
}
