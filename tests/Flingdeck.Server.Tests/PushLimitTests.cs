/*
 * Starts a server with limits set low through its configuration, steps just past each limit over
 * HTTP and checks the answer. RegisterAsync yields the registration token that SubscribeAsync
 * sends as a header, so a device registers before it subscribes. The expiry tests hand the host a
 * ManualTime, so days pass only when the test advances it. They also ask host.Store directly,
 * which tells an installation that is merely refused from one that has been removed.
 */
using System.Net;
using System.Net.Http.Json;
using Flingdeck.Server.Auth;
using Flingdeck.Server.Push;
using Flingdeck.Server.Tests.Support;

namespace Flingdeck.Server.Tests;

/// <summary>What one client may take of the push service: registrations, topics, and how long an unused installation lives.</summary>
public sealed class PushLimitTests
{
    [Fact]
    public async Task Registrations_past_the_limit_of_one_address_get_429_with_retry_after()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite,
            new Dictionary<string, string?> { ["RegistrationPermitLimit"] = "3", ["RegistrationWindowSeconds"] = "600" });
        using var client = host.CreateClient();
        for (var i = 0; i < 3; i++)
        {
            // RegisterAsync asserts 201, so the loop also proves that the third registration still
            // fits the limit of 3; the next one is the first refused.
            await RegisterAsync(client);
        }

        using var refused = await client.PostAsync("/v1/push/register", null);

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // Delta is null when the header is missing or holds a date, and a null compared with >= is
        // false, so the check fails then too.
        Assert.True(refused.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
    }

    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task An_installation_subscribes_to_at_most_the_capped_number_of_topics(string storage)
    {
        await using var host = await ServerHost.StartAsync(storage, new Dictionary<string, string?> { ["MaxTopicsPerInstallation"] = "2" });
        using var client = host.CreateClient();
        var device = await RegisterAsync(client);
        var other = await RegisterAsync(client);

        Assert.Equal(HttpStatusCode.NoContent, await SubscribeAsync(client, device, "a", HttpMethod.Put));
        Assert.Equal(HttpStatusCode.NoContent, await SubscribeAsync(client, device, "b", HttpMethod.Put));
        // Topics a and b fill the cap of 2, so a third is a conflict and not a bad request.
        Assert.Equal(HttpStatusCode.Conflict, await SubscribeAsync(client, device, "c", HttpMethod.Put));
        // At the cap, a topic it already has is still an idempotent success, and others are not limited by it.
        Assert.Equal(HttpStatusCode.NoContent, await SubscribeAsync(client, device, "a", HttpMethod.Put));
        Assert.Equal(HttpStatusCode.NoContent, await SubscribeAsync(client, other, "c", HttpMethod.Put));
        // Unsubscribing takes the installation from two topics to one, so c, refused above, now
        // fits.
        Assert.Equal(HttpStatusCode.NoContent, await SubscribeAsync(client, device, "b", HttpMethod.Delete));
        Assert.Equal(HttpStatusCode.NoContent, await SubscribeAsync(client, device, "c", HttpMethod.Put));
    }

    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task An_installation_not_connected_for_the_set_days_is_refused_and_removed(string storage)
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var host = await ServerHost.StartAsync(storage, new Dictionary<string, string?> { ["InstallationExpiryDays"] = "10" }, time);
        using var client = host.CreateClient();
        var active = await RegisterAsync(client);
        var idle = await RegisterAsync(client);

        // The limit itself still counts as in time: at exactly 10 days a request passes, one
        // millisecond later it is refused.
        time.Advance(TimeSpan.FromDays(10));
        Assert.Equal(HttpStatusCode.NoContent, await SubscribeAsync(client, active, "t", HttpMethod.Put));
        time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, await SubscribeAsync(client, idle, "t", HttpMethod.Put));
        // The 0 accepts any time of last contact, so the expired installation is still found:
        // being refused does not remove it.
        Assert.NotNull(await host.Store.FindInstallationAsync(TokenService.Hash(idle.RegistrationToken), 0, default));

        // A registration clears out expired installations.
        await RegisterAsync(client);
        Assert.Null(await host.Store.FindInstallationAsync(TokenService.Hash(idle.RegistrationToken), 0, default));
        // It is now 19 days since active registered but only 9 days and 1 ms since it subscribed
        // at day 10, so that request must have renewed it.
        time.Advance(TimeSpan.FromDays(9));
        Assert.Equal(HttpStatusCode.NoContent, await SubscribeAsync(client, active, "u", HttpMethod.Put));
    }

    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Connections_coming_together_each_keep_their_installation_from_expiring(string storage)
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var host = await ServerHost.StartAsync(storage, new Dictionary<string, string?> { ["InstallationExpiryDays"] = "10" }, time);
        using var client = host.CreateClient();
        var devices = new List<RegistrationResponse>();
        for (var i = 0; i < 13; i++) devices.Add(await RegisterAsync(client));
        var untouched = await RegisterAsync(client);
        time.Advance(TimeSpan.FromDays(9));
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var ids = new List<string>();
        foreach (var device in devices) ids.Add((await host.Store.FindInstallationAsync(TokenService.Hash(device.RegistrationToken), 0, default))!);

        // Touches asked for at once go to the database together, one installation several times among them.
        int[] order = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 5, 5];
        // Twelve installations get fourteen touches, number 5 three times. ToList starts the calls
        // before any is awaited, so they can overlap.
        await Task.WhenAll(order.Select(i => host.Store.TouchInstallationAsync(ids[i], now, default)).ToList());
        // And a stream's opening touches its installation.
        await (await EventStream.OpenAsync(client, devices[12].RegistrationToken)).DisposeAsync();

        // With now as the earliest accepted contact, only an installation touched at this moment
        // is found. The untouched one was last seen nine days ago and is not, though it is still
        // short of its 10-day expiry.
        foreach (var device in devices)
            Assert.NotNull(await host.Store.FindInstallationAsync(TokenService.Hash(device.RegistrationToken), now, default));
        Assert.Null(await host.Store.FindInstallationAsync(TokenService.Hash(untouched.RegistrationToken), now, default));
    }

    /// <summary>
    /// Fails the test on any status but 201, so callers can rely on having a token.
    /// </summary>
    private static async Task<RegistrationResponse> RegisterAsync(HttpClient client)
    {
        using var response = await client.PostAsync("/v1/push/register", null);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<RegistrationResponse>())!;
    }

    /// <summary>
    /// Returns the status instead of asserting it, because refusals are among the expected answers.
    /// The topic goes into the path unescaped, so pass only names that need no encoding.
    /// </summary>
    private static async Task<HttpStatusCode> SubscribeAsync(HttpClient client, RegistrationResponse device, string topic, HttpMethod method)
    {
        using var request = new HttpRequestMessage(method, $"/v1/push/subscriptions/{topic}");
        request.Headers.Add(PushApi.RegistrationTokenHeader, device.RegistrationToken);
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }
}
