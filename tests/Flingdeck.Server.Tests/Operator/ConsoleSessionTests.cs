/*
 * Handles session cookies as plain values, apart from any client, so that one session can be shown
 * to several instances. The helpers sign in, sign out and probe a session; each makes a new client
 * and, except for signing in, adds the cookie by hand. The main test runs two hosts over one
 * database and checks that a sign-out on either is known to the other, while a session that was
 * not signed out goes on working.
 */
using System.Net;
using Flingdeck.Server.Operator;
using Flingdeck.Server.Tests.Support;

namespace Flingdeck.Server.Tests.Operator;

/// <summary>Console sessions live in the service's database: a sign-out holds on every instance and after a restart.</summary>
public sealed class ConsoleSessionTests
{
    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task A_sign_out_ends_the_session_on_every_instance_and_a_fresh_instance_knows_the_others(string storage)
    {
        await using var first = await ServerHost.StartAsync(storage);
        var signedOut = await SignInAsync(first);
        // A second session with the same key, left open to show that a sign-out ends one session
        // and not all those of the operator.
        var kept = await SignInAsync(first);
        Assert.Equal(HttpStatusCode.Redirect, await SignOutAsync(first, signedOut));
        Assert.Equal(HttpStatusCode.Unauthorized, await HealthAsync(first, signedOut));

        // A second instance on the same database and keys, started after the sign-out, as a restarted one would be.
        await using var second = await ServerHost.StartAsync(storage, new Dictionary<string, string?>
        {
            ["DataDir"] = first.DataDir,
            ["Postgres"] = first.PostgresConnectionString,
        });
        // This instance took no part in the sign-out, so it can know of it only from what the two
        // share.
        Assert.Equal(HttpStatusCode.Unauthorized, await HealthAsync(second, signedOut));
        Assert.Equal(HttpStatusCode.OK, await HealthAsync(second, kept));

        // Now the other direction: the instance that opened the session must learn that it was
        // ended elsewhere.
        Assert.Equal(HttpStatusCode.Redirect, await SignOutAsync(second, kept));
        Assert.Equal(HttpStatusCode.Unauthorized, await HealthAsync(first, kept));
        Assert.Equal(HttpStatusCode.Unauthorized, await HealthAsync(second, kept));
    }

    /// <summary>
    /// Puts the form cookie's value under the session cookie's name, so that a value the server
    /// itself issued is refused for its purpose and not for being unreadable.
    /// </summary>
    [Fact]
    public async Task The_sign_in_forms_cookie_never_opens_the_console_as_a_session()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var browser = ConsoleClient.Create(host);
        using var form = await browser.GetAsync("/console/login");
        var formCookie = CookieValue(form, ConsoleSessions.LoginCookieName);

        // A separate client, so that the cookies the first one collected are not sent along.
        using var bare = ConsoleClient.Create(host);
        foreach (var (path, expected) in new[] { ("/console/api/health", HttpStatusCode.Unauthorized), ("/console/health", HttpStatusCode.Redirect) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.Add("Cookie", $"{ConsoleSessions.CookieName}={formCookie}");
            using var response = await bare.SendAsync(request);
            Assert.Equal(expected, response.StatusCode);
        }
    }

    /// <summary>Signs in through the form; returns the session cookie's value.</summary>
    private static async Task<string> SignInAsync(ServerHost host)
    {
        using var browser = ConsoleClient.Create(host);
        using var response = await ConsoleClient.SignInAsync(browser, host.AdminKey);
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        return CookieValue(response, ConsoleSessions.CookieName);
    }

    /// <summary>
    /// Reads the session's anti-forgery token, then posts it to logout with the same cookie, and
    /// returns the logout's status. The session must still be open: an ended one gets 401 from the
    /// first request, and there would be no token to read.
    /// </summary>
    private static async Task<HttpStatusCode> SignOutAsync(ServerHost host, string session)
    {
        using var client = ConsoleClient.Create(host);
        using var info = new HttpRequestMessage(HttpMethod.Get, "/console/api/session");
        info.Headers.Add("Cookie", $"{ConsoleSessions.CookieName}={session}");
        using var answer = await client.SendAsync(info);
        var token = (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<SessionInfo>(answer.Content))!.AntiForgeryToken;
        using var request = new HttpRequestMessage(HttpMethod.Post, "/console/logout")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { [ConsoleApi.AntiForgeryField] = token }),
        };
        request.Headers.Add("Cookie", $"{ConsoleSessions.CookieName}={session}");
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// Tells whether an instance accepts the session: 200 if it does, 401 if not.
    /// </summary>
    private static async Task<HttpStatusCode> HealthAsync(ServerHost host, string session)
    {
        using var client = ConsoleClient.Create(host);
        using var request = new HttpRequestMessage(HttpMethod.Get, "/console/api/health");
        request.Headers.Add("Cookie", $"{ConsoleSessions.CookieName}={session}");
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// From "name=abc; path=/console" the split keeps "name=abc", and cutting the name and one more
    /// character leaves "abc". Cutting by length keeps any "=" inside the value. Throws if the
    /// cookie is missing or set twice.
    /// </summary>
    private static string CookieValue(HttpResponseMessage response, string name) =>
        response.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(name + "=", StringComparison.Ordinal)).Split(';')[0][(name.Length + 1)..];
}
