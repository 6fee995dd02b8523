/*
 * Checks which client address and scheme the service believes when X-Forwarded headers arrive over
 * a real loopback connection. The address is not read directly but inferred from per-client
 * limits: two requests that share a limit were seen as one client. Sign-ups show this with a limit
 * of one, admin sign-ins with the lockout after failed keys, and the scheme shows in the secure
 * flag of the login cookie.
 */
using System.Net;
using Flingdeck.Server.Tests.Support;

namespace Flingdeck.Server.Tests;

/// <summary>X-Forwarded-For and -Proto believed only from the configured proxies (the test connects from 127.0.0.1).</summary>
public sealed class ForwardedHeadersTests
{
    [Theory]
    [InlineData(null, "198.51.100.1", "198.51.100.2", true, false)]
    [InlineData("10.0.0.0/8", "198.51.100.1", "198.51.100.2", true, false)]
    [InlineData("127.0.0.1", "198.51.100.1", "198.51.100.2", false, true)]
    [InlineData("127.0.0.0/8,::1", "198.51.100.1", "198.51.100.2", false, true)]
    // Behind the proxy a client adds addresses of its own; only the one the proxy saw counts.
    [InlineData("127.0.0.1", "203.0.113.9, 198.51.100.1", "203.0.113.10, 198.51.100.1", true, true)]
    public async Task Forwarded_address_and_scheme_count_only_from_a_trusted_proxy(
        string? trusted, string firstClient, string secondClient, bool secondRefused, bool secure)
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite,
            new Dictionary<string, string?> { ["TrustedProxies"] = trusted, ["SignUpPermitLimit"] = "1" }, onLoopback: true);
        using var client = new HttpClient { BaseAddress = host.LoopbackAddress };

        Assert.Equal(HttpStatusCode.Created, await SignUpAsync(client, firstClient));
        Assert.Equal(secondRefused ? HttpStatusCode.TooManyRequests : HttpStatusCode.Created, await SignUpAsync(client, secondClient));

        using var login = new HttpRequestMessage(HttpMethod.Get, "/console/login");
        login.Headers.Add("X-Forwarded-For", firstClient);
        // The connection itself is plain HTTP, so a secure cookie can only come from this header
        // being believed.
        login.Headers.Add("X-Forwarded-Proto", "https");
        using var page = await client.SendAsync(login);
        var cookie = Assert.Single(page.Headers.GetValues("Set-Cookie"));
        Assert.Equal(secure, cookie.Contains("; secure", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("127.0.0.1", false)]
    public async Task Behind_a_trusted_proxy_wrong_admin_keys_lock_out_only_their_own_client(string? trusted, bool otherLocked)
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite,
            new Dictionary<string, string?> { ["TrustedProxies"] = trusted }, onLoopback: true);
        using var guesser = Browser(host, "198.51.100.1");
        using var operatorClient = Browser(host, "198.51.100.2");

        // Uses up exactly the allowed failures, each still answered with 401; the lock shows on
        // the next attempt.
        for (var attempt = 0; attempt < Auth.AdminKeyThrottle.MaxFailures; attempt++)
        {
            using var wrong = await ConsoleClient.SignInAsync(guesser, "not-the-key");
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        }
        // The key is right this time, so the 429 comes from the lock and not from the key.
        using (var locked = await ConsoleClient.SignInAsync(guesser, host.AdminKey))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
        }

        using var other = await ConsoleClient.SignInAsync(operatorClient, host.AdminKey);
        Assert.Equal(otherLocked ? HttpStatusCode.TooManyRequests : HttpStatusCode.Redirect, other.StatusCode);
    }

    /// <summary>A browser behind the proxy: its own cookies, and the address the proxy saw it from.</summary>
    private static HttpClient Browser(ServerHost host, string forwardedFor)
    {
        // Redirects are not followed, because the test reads the redirect status itself as proof
        // of a sign-in.
        var client = new HttpClient(new HttpClientHandler { UseCookies = true, AllowAutoRedirect = false }) { BaseAddress = host.LoopbackAddress };
        client.DefaultRequestHeaders.Add("X-Forwarded-For", forwardedFor);
        return client;
    }

    /// <summary>
    /// Sets the header per request, so one client can pose as several addresses over the same
    /// loopback connection.
    /// </summary>
    private static async Task<HttpStatusCode> SignUpAsync(HttpClient client, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/auth/anonymous");
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }
}
