/*
 * Drives the console over HTTP and judges it by status codes, headers and bodies, so the rules are
 * checked as a browser would meet them. A test starts its own host on the SQLite store, makes a
 * client with ConsoleClient and, where it needs a session, signs in with the host's admin key.
 * That client keeps the session cookie for its later requests, while a second client made from the
 * same host starts without one. State changes need the session's anti-forgery token as well, sent
 * as a form field to the pages and as a header to the JSON API.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Flingdeck.Server.Operator;
using Flingdeck.Server.Tests.Support;

namespace Flingdeck.Server.Tests.Operator;

/// <summary>Who reaches the operator console and how: the session, its cookie, anti-forgery tokens and the sign-in throttle.</summary>
public sealed class ConsoleAccessTests
{
    /// <summary>
    /// Pages send a visitor without a session to the sign-in form, while the JSON API answers 401,
    /// which a script can act on. Logout is the exception among the page paths: it answers 401 too.
    /// </summary>
    [Theory]
    [InlineData("GET", "/console/health", HttpStatusCode.Redirect)]
    [InlineData("GET", "/console/activity", HttpStatusCode.Redirect)]
    [InlineData("GET", "/console/cards", HttpStatusCode.Redirect)]
    [InlineData("GET", "/console/news", HttpStatusCode.Redirect)]
    [InlineData("POST", "/console/news/send", HttpStatusCode.Redirect)]
    [InlineData("POST", "/console/logout", HttpStatusCode.Unauthorized)]
    [InlineData("GET", "/console/api/session", HttpStatusCode.Unauthorized)]
    [InlineData("GET", "/console/api/health", HttpStatusCode.Unauthorized)]
    [InlineData("GET", "/console/api/activity", HttpStatusCode.Unauthorized)]
    [InlineData("GET", "/console/api/cards", HttpStatusCode.Unauthorized)]
    [InlineData("GET", "/console/api/news", HttpStatusCode.Unauthorized)]
    [InlineData("POST", "/console/api/news", HttpStatusCode.Unauthorized)]
    public async Task Nothing_is_reachable_without_a_session(string method, string path, HttpStatusCode expected)
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        // This client must not follow redirects, or the rows that expect one would see the sign-in
        // page's own answer instead.
        using var client = ConsoleClient.Create(host);
        // A forged cookie is no session either.
        client.DefaultRequestHeaders.Add("Cookie", ConsoleSessions.CookieName + "=abc.9999999999.def");
        // The POST rows carry an empty form and so no anti-forgery token. With a session that
        // gives 403, as a later test shows, so 401 or a redirect here means that the missing
        // session is judged first.
        using var response = await client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path)
        {
            Content = method == "POST" ? new FormUrlEncodedContent([]) : null,
        });
        Assert.Equal(expected, response.StatusCode);
        // Rows that expect 401 have no target to check. OriginalString compares the header as it
        // was sent, a relative path without a host.
        if (expected == HttpStatusCode.Redirect)
        {
            Assert.Equal("/console/login", response.Headers.Location?.OriginalString);
        }
    }

    /// <summary>
    /// Checks the cookie's attributes first, then that the cookie works, then the headers and
    /// markup of a page opened with it.
    /// </summary>
    [Fact]
    public async Task The_right_key_opens_a_strict_http_only_session_limited_to_the_console()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = ConsoleClient.Create(host);
        using var response = await ConsoleClient.SignInAsync(client, host.AdminKey);

        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        // The response may set other cookies as well, so the session's is picked by name. The "="
        // keeps a longer name with the same beginning from matching, and Single fails if the
        // cookie is set twice.
        var cookie = response.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(ConsoleSessions.CookieName + "=", StringComparison.Ordinal));
        // Attribute names in Set-Cookie are case-insensitive, so these checks ignore case.
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/console", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("expires=", cookie, StringComparison.OrdinalIgnoreCase);
        // The client sends the new cookie back by itself here, which shows that the session works
        // and not only that a cookie was set.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/console/api/health")).StatusCode);

        var page = await client.GetAsync("/console/health");
        var csp = page.Headers.GetValues("Content-Security-Policy").Single();
        Assert.Contains("script-src 'self'", csp, StringComparison.Ordinal);
        Assert.DoesNotContain("unsafe-inline", csp, StringComparison.Ordinal);
        // Under this policy a browser refuses inline scripts, so a page that relied on one would
        // break. The check finds a bare script tag only; one with a src attribute passes.
        Assert.DoesNotContain("<script>", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The order matters: the failures must use up the allowance before the right key is tried, or
    /// that key would simply sign in.
    /// </summary>
    [Fact]
    public async Task Wrong_keys_are_refused_and_then_throttled_even_for_the_right_key()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = ConsoleClient.Create(host);
        // Exactly MaxFailures wrong keys are tried and the last still gets 401, so the throttle
        // first shows on the attempt after them. The keys differ, so failures add up without the
        // same key being repeated.
        for (var i = 0; i < Auth.AdminKeyThrottle.MaxFailures; i++)
        {
            using var wrong = await ConsoleClient.SignInAsync(client, "not-the-key-" + i);
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            // Other cookies may be set on a refusal; only the session's must be absent.
            Assert.False(wrong.Headers.TryGetValues("Set-Cookie", out var set) && set.Any(c => c.StartsWith(ConsoleSessions.CookieName + "=", StringComparison.Ordinal)));
        }
        using var throttled = await ConsoleClient.SignInAsync(client, host.AdminKey);
        Assert.Equal(HttpStatusCode.TooManyRequests, throttled.StatusCode);
        Assert.True(throttled.Headers.RetryAfter is not null);
        // The throttled attempt must not have opened a session in spite of its 429, so the same
        // client is still a stranger to the API.
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync("/console/api/health")).StatusCode);
    }

    /// <summary>
    /// Null leaves the token out altogether, and the other case sends one that does not match the
    /// session's.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("wrong-token")]
    public async Task State_changes_without_the_sessions_anti_forgery_token_are_refused(string? token)
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = ConsoleClient.Create(host);
        // Only the session is wanted from this call. The right token it returns is dropped on
        // purpose, so that the 403s below can come only from the token.
        await ConsoleClient.SignedInTokenAsync(client, host);
        var fields = new Dictionary<string, string> { ["topic"] = "notifications_en", ["message"] = "Hello", ["ttlDays"] = "1" };
        if (token is not null)
        {
            fields[ConsoleApi.AntiForgeryField] = token;
        }

        Assert.Equal(HttpStatusCode.Forbidden, (await client.PostAsync("/console/news/send", new FormUrlEncodedContent(fields))).StatusCode);
        // A refused logout must leave the session open, and the news request further down depends
        // on that.
        Assert.Equal(HttpStatusCode.Forbidden, (await client.PostAsync("/console/logout", new FormUrlEncodedContent(fields))).StatusCode);
        // The JSON API takes the token from a header, not from a field in the body, so it needs a
        // case of its own.
        using var json = new HttpRequestMessage(HttpMethod.Post, "/console/api/news")
        {
            Content = JsonContent.Create(new { topic = "notifications_en", message = "Hello" }),
        };
        if (token is not null)
        {
            json.Headers.Add(ConsoleApi.AntiForgeryHeader, token);
        }
        Assert.Equal(HttpStatusCode.Forbidden, (await client.SendAsync(json)).StatusCode);
        // An empty list shows that the refused requests stored nothing. The call would throw on a
        // 401, so it also shows that the session outlived the refused logout.
        var news = await client.GetFromJsonAsync<JsonElement>("/console/api/news");
        Assert.Equal(0, news.GetProperty("messages").GetArrayLength());
        // The sign-in form needs its own token too.
        using var bare = ConsoleClient.Create(host);
        // This client never loaded the form, so it has no token for it. Even the right key then
        // gets 400, not the 401 of a wrong key.
        var login = await bare.PostAsync("/console/login", new FormUrlEncodedContent(new Dictionary<string, string> { ["key"] = host.AdminKey }));
        Assert.Equal(HttpStatusCode.BadRequest, login.StatusCode);
    }

    [Fact]
    public async Task Signing_out_ends_the_session_and_the_player_api_never_takes_the_console_cookie()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = ConsoleClient.Create(host);
        using var signIn = await ConsoleClient.SignInAsync(client, host.AdminKey);
        // Keeps the name and value and drops the attributes: "name=value; path=/console" becomes
        // "name=value", which is what a Cookie header takes.
        var cookie = signIn.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(ConsoleSessions.CookieName + "=", StringComparison.Ordinal))
            .Split(';')[0];
        var token = (await client.GetFromJsonAsync<SessionInfo>("/console/api/session"))!.AntiForgeryToken;

        using var player = host.CreateClient();
        using var user = host.CreateClient();
        var signUp = await Api.SignUpAsync(user);
        // The vote names a user who really signed up, but goes out through the other client with
        // the console cookie added by hand. The 401 then says that the cookie does not count as a
        // player's sign-in.
        using var vote = Api.Request(HttpMethod.Put, $"/v1/db/k_en_1/votes/{signUp.Uid}", json: Api.VoteJson(signUp.Uid, true));
        vote.Headers.Add("Cookie", cookie);
        Assert.Equal(HttpStatusCode.Unauthorized, (await player.SendAsync(vote)).StatusCode);
        using var publish = Api.Request(HttpMethod.Post, "/v1/push/topics/notifications_en/messages", json: """{"body":"x"}""");
        publish.Headers.Add("Cookie", cookie);
        Assert.Equal(HttpStatusCode.Unauthorized, (await player.SendAsync(publish)).StatusCode);

        using var signOut = await client.PostAsync("/console/logout",
            new FormUrlEncodedContent(new Dictionary<string, string> { [ConsoleApi.AntiForgeryField] = token }));
        Assert.Equal(HttpStatusCode.Redirect, signOut.StatusCode);
        using var replay = new HttpRequestMessage(HttpMethod.Get, "/console/api/health");
        // The old cookie is replayed from a client that never signed in. Asking with the first
        // client would prove little, since logout may just have made it forget the cookie; this
        // way the server itself must have ended the session.
        using var fresh = ConsoleClient.Create(host);
        replay.Headers.Add("Cookie", cookie);
        Assert.Equal(HttpStatusCode.Unauthorized, (await fresh.SendAsync(replay)).StatusCode);
    }
}
