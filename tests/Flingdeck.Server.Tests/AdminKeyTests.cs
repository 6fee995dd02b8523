/*
 * Checks over HTTP how the server refuses repeated attempts: wrong admin keys on publishing and
 * console sign-in, and too many anonymous sign-ups or push registrations. Each test starts its own
 * host, so no count carries over from another test. The concurrent tests send a burst and count
 * the 401 and 429 answers, while the timed ones pass in a ManualTime and advance it to exact
 * points in the window. PublishAsync reduces a publish attempt to its status and Retry-After,
 * which the key tests compare.
 */
using System.Net;
using System.Net.Http.Json;
using Flingdeck.Server.Auth;
using Flingdeck.Server.Operator;
using Flingdeck.Server.Push;
using Flingdeck.Server.Tests.Support;

namespace Flingdeck.Server.Tests;

/// <summary>
/// Guessing the admin key: one throttle counts every check (publishing and the console alike) before the key is
/// compared, so concurrent guesses cannot slip past it, and its refusals say how long is really left.
/// </summary>
public sealed class AdminKeyTests
{
    [Fact]
    public async Task Concurrent_wrong_keys_on_publish_are_compared_no_more_than_the_limit_and_then_even_the_right_key_waits()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = host.CreateClient();

        // WhenAll enumerates the Select and so starts all 200 requests before waiting for any of
        // them, which lets their checks overlap in the server.
        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => PublishAsync(client, "guess-" + i)));

        // A 401 means the key was compared and found wrong. The count must be exact: a server that
        // counted failures only after comparing could let several overlapping guesses through on
        // the last free place.
        Assert.Equal(AdminKeyThrottle.MaxFailures, answers.Count(a => a.Status == HttpStatusCode.Unauthorized));
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.Unauthorized), a =>
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, a.Status);
            Assert.InRange(a.RetryAfter!.Value, TimeSpan.FromSeconds(1), AdminKeyThrottle.Window);
        });
        // The right key gets 429 as well, since a different answer would show that keys are still
        // being compared during the lock.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await PublishAsync(client, host.AdminKey)).Status);
    }

    [Fact]
    public async Task Concurrent_wrong_console_sign_ins_are_compared_no_more_than_the_limit()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        var browsers = Enumerable.Range(0, 40).Select(_ => ConsoleClient.Create(host)).ToList();
        try
        {
            // Each with its own sign-in form, all posted at once.
            var forms = new List<string>();
            // The forms are fetched one after another beforehand, so that the sign-in posts alone
            // compete with each other.
            foreach (var browser in browsers)
            {
                forms.Add(ConsoleClient.FormToken(await browser.GetStringAsync("/console/login")));
            }
            var answers = await Task.WhenAll(browsers.Select((browser, i) => browser.PostAsync("/console/login",
                new FormUrlEncodedContent(new Dictionary<string, string> { [ConsoleApi.AntiForgeryField] = forms[i], ["key"] = "guess-" + i }))));

            Assert.Equal(AdminKeyThrottle.MaxFailures, answers.Count(a => a.StatusCode == HttpStatusCode.Unauthorized));
            // Together with the count above, this accounts for all 40 answers: none was turned
            // away for another reason, such as a bad form token.
            Assert.Equal(browsers.Count - AdminKeyThrottle.MaxFailures, answers.Count(a => a.StatusCode == HttpStatusCode.TooManyRequests));
        }
        finally
        {
            browsers.ForEach(b => b.Dispose());
        }
    }

    [Fact]
    public async Task Wrong_keys_on_publish_lock_the_console_too_until_the_window_has_really_passed()
    {
        // The clock moves only when the test advances it, so all failures below fall at the same
        // instant and the window's end is known exactly.
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, time: time);
        using var client = host.CreateClient();
        for (var i = 0; i < AdminKeyThrottle.MaxFailures; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await PublishAsync(client, "guess-" + i)).Status);
        }
        using var console = ConsoleClient.Create(host);
        // The failures came from publishing, yet the console refuses the right key, which shows
        // that both draw on one count.
        using (var locked = await ConsoleClient.SignInAsync(console, host.AdminKey))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
        }

        // Less than a second of the window left: wait one second, not zero.
        time.Advance(AdminKeyThrottle.Window - TimeSpan.FromMilliseconds(400));
        var nearlyOver = await PublishAsync(client, host.AdminKey);
        Assert.Equal((HttpStatusCode.TooManyRequests, TimeSpan.FromSeconds(1)), (nearlyOver.Status, nearlyOver.RetryAfter));
        // This completes the window exactly, and the key is accepted at once. The refused attempts
        // in between, one of them 400 ms ago, have therefore not prolonged the lock.
        time.Advance(TimeSpan.FromMilliseconds(400));
        Assert.Equal(HttpStatusCode.Accepted, (await PublishAsync(client, host.AdminKey)).Status);
        using var signedIn = await ConsoleClient.SignInAsync(console, host.AdminKey);
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
    }

    /// <summary>
    /// Both endpoints follow the same rule under their own settings; the prefix forms names such as
    /// SignUpPermitLimit and SignUpWindowSeconds.
    /// </summary>
    [Theory]
    [InlineData("/v1/auth/anonymous", "SignUp")]
    [InlineData("/v1/push/register", "Registration")]
    public async Task A_per_address_limit_says_how_much_of_its_window_is_left_rounded_up(string path, string setting)
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite,
            new Dictionary<string, string?> { [setting + "PermitLimit"] = "1", [setting + "WindowSeconds"] = "60" }, time);
        using var client = host.CreateClient();
        // This request uses the single permit and starts the 60-second window that the steps below
        // measure against.
        Assert.Equal(HttpStatusCode.Created, (await client.PostAsync(path, null)).StatusCode);

        // 20 of 60 seconds have passed, so 40 are left.
        time.Advance(TimeSpan.FromSeconds(20));
        using (var refused = await client.PostAsync(path, null))
        {
            Assert.Equal((HttpStatusCode.TooManyRequests, TimeSpan.FromSeconds(40)), (refused.StatusCode, refused.Headers.RetryAfter?.Delta));
        }
        // At 59.5 seconds half a second is left, which is rounded up to 1; rounding down would
        // tell the client to retry at once and be refused again.
        time.Advance(TimeSpan.FromSeconds(39.5));
        using (var refused = await client.PostAsync(path, null))
        {
            Assert.Equal((HttpStatusCode.TooManyRequests, TimeSpan.FromSeconds(1)), (refused.StatusCode, refused.Headers.RetryAfter?.Delta));
        }
        // At exactly 60 seconds the permit is free again, although two requests were refused in
        // the meantime.
        time.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal(HttpStatusCode.Created, (await client.PostAsync(path, null)).StatusCode);
    }

    /// <summary>
    /// Sends a valid message, so the answer depends on the key and the throttle. RetryAfter is null
    /// when the response has no such header or gives a date instead of a number of seconds, so
    /// callers should check the status before relying on it.
    /// </summary>
    private static async Task<(HttpStatusCode Status, TimeSpan? RetryAfter)> PublishAsync(HttpClient client, string key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/push/topics/notifications_en/messages")
        {
            Content = JsonContent.Create(new { body = "News" }),
        };
        request.Headers.Add(PushApi.AdminKeyHeader, key);
        using var response = await client.SendAsync(request);
        return (response.StatusCode, response.Headers.RetryAfter?.Delta);
    }
}
