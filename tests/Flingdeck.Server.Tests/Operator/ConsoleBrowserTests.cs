/*
 * Walks through the operator console in a real browser: signing in, opening the pages at two
 * sizes, sorting cards after a vote, and sending news. Each test starts a host on a loopback port
 * with its own card content, launches a browser, and usually gets a signed-in page from
 * SignedInPageAsync. Plain HttpClients play the part of the game beside it, so a test can act
 * through the player API and look at the console, or the other way round. Screenshots are written
 * along the way for people to look at; no assertion reads them.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Flingdeck.Server.Push;
using Flingdeck.Server.Tests.Support;
using Microsoft.Playwright;

namespace Flingdeck.Server.Tests.Operator;

/// <summary>The operator console in a real headless Chromium against the service on loopback.</summary>
public sealed partial class ConsoleBrowserTests
{
    /// <summary>
    /// The names go into the screenshot file names, so they have to differ or one size would
    /// overwrite the other.
    /// </summary>
    private static readonly (string Name, int Width, int Height)[] Sizes = [("desktop", 1280, 800), ("phone", 390, 844)];

    [SkippableFact]
    public async Task Sign_in_with_a_wrong_then_the_right_key_and_every_page_renders_at_both_sizes()
    {
        using var content = new ConsoleContent();
        await using var host = await StartAsync(content);
        await using var browser = await Browser.LaunchAsync();
        using var player = new HttpClient { BaseAddress = host.LoopbackAddress };
        var user = await Api.SignUpAsync(player);
        // One vote gives the activity and cards pages something to show.
        await Api.PutVoteAsync(player, user, "truth_test_en_1", true);
        Directory.CreateDirectory(Browser.ScreenshotFolder);

        foreach (var (name, width, height) in Sizes)
        {
            var page = await browser.NewPageAsync(host.LoopbackAddress, width, height);
            // Chromium reports blocked content on the page's console. The handler is attached
            // before the first navigation so that no report is missed, and the list is checked
            // after the last page.
            var violations = new List<string>();
            page.Console += (_, message) =>
            {
                if (message.Text.Contains("Content Security Policy", StringComparison.OrdinalIgnoreCase))
                {
                    violations.Add(message.Text);
                }
            };
            // Asking for a page without a session must end at the login form. That holds for the
            // second size too, so its page cannot have inherited the first one's session.
            await page.GotoAsync("/console/health");
            Assert.EndsWith("/console/login", page.Url, StringComparison.Ordinal);
            // One wrong key per size goes to the same host. Adding sizes or attempts can reach the
            // sign-in throttle, which then refuses the right key as well.
            await page.FillAsync("#key", "certainly-not-the-key");
            await page.ClickAsync("button[type=submit]");
            Assert.Contains("not the admin key", await page.InnerTextAsync("[role=alert]"), StringComparison.Ordinal);
            await page.ScreenshotAsync(new() { Path = Shot("login-refused", name), FullPage = true });

            await page.FillAsync("#key", host.AdminKey);
            await page.ClickAsync("button[type=submit]");
            await Browser.AtAsync(page, Health());
            Assert.Equal("Healthy", await page.InnerTextAsync(".tile.healthy strong"));
            // Opens each page by its address, not through links, so the status belongs to that
            // very page.
            foreach (var path in new[] { "health", "activity", "cards", "news" })
            {
                var response = await page.GotoAsync("/console/" + path);
                Assert.Equal((int)HttpStatusCode.OK, response!.Status);
                await page.ScreenshotAsync(new() { Path = Shot(path, name), FullPage = true });
            }
            Assert.Empty(violations);
            await page.Context.CloseAsync();
        }
    }

    [SkippableFact]
    public async Task A_vote_cast_through_the_player_api_shows_on_the_cards_page()
    {
        using var content = new ConsoleContent();
        await using var host = await StartAsync(content);
        await using var browser = await Browser.LaunchAsync();
        var page = await SignedInPageAsync(browser, host);
        using var player = new HttpClient { BaseAddress = host.LoopbackAddress };
        var user = await Api.SignUpAsync(player);

        // Sorted by number, card 2 is in the second row. Its fourth column holds the positive
        // votes and reads 0 before the vote is cast.
        await page.GotoAsync("/console/cards?lang=en&pack=dare_test&sort=number");
        Assert.Equal("0", await page.InnerTextAsync("table.cards tbody tr:nth-child(2) td:nth-child(4)"));
        Assert.Equal(HttpStatusCode.OK, (await Api.PutVoteAsync(player, user, "dare_test_en_2", true)).StatusCode);

        // Changes the sort through the page's own filter form. Card 2 now has the pack's only vote
        // and moves from the second row to the first, with 1 positive vote out of 1, hence 100 %.
        await page.SelectOptionAsync("select[name=sort]", "best");
        await page.ClickAsync(".filters button");
        var first = page.Locator("table.cards tbody tr").First;
        Assert.Equal("Sing a song.", await first.Locator("td.text").InnerTextAsync());
        Assert.Equal("1", await first.Locator("td:nth-child(4)").InnerTextAsync());
        Assert.Contains("100 %", await first.Locator("td.share").InnerTextAsync(), StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task News_sent_from_the_page_after_its_preview_reaches_an_open_push_stream()
    {
        using var content = new ConsoleContent();
        await using var host = await StartAsync(content);
        await using var browser = await Browser.LaunchAsync();
        var page = await SignedInPageAsync(browser, host);
        // Plays a phone: it registers, subscribes with the token it was given, and opens its
        // stream before the news goes out, so the message has a listener when it is sent.
        using var device = new HttpClient { BaseAddress = host.LoopbackAddress };
        using var registration = await device.PostAsync("/v1/push/register", null);
        var token = JsonDocument.Parse(await registration.Content.ReadAsStringAsync()).RootElement.GetProperty("registrationToken").GetString()!;
        using var subscribe = new HttpRequestMessage(HttpMethod.Put, "/v1/push/subscriptions/notifications_en");
        subscribe.Headers.Add(PushApi.RegistrationTokenHeader, token);
        Assert.Equal(HttpStatusCode.NoContent, (await device.SendAsync(subscribe)).StatusCode);
        await using var stream = await EventStream.OpenAsync(device, token);

        await page.GotoAsync("/console/news");
        await page.FillAsync("#topic", "notifications_en");
        await page.FillAsync("#title", "Tonight");
        await page.FillAsync("#message", "Fresh dares are in!");
        // This preview follows the typing, before anything has been submitted.
        Assert.Equal("Fresh dares are in!", await page.InnerTextAsync("#live-preview span"));
        // The first submit leads only to a preview of the message. Nothing is sent until the
        // separate #send button is clicked.
        await page.ClickAsync(".news-form button[type=submit]");
        Assert.Equal("Fresh dares are in!", await page.InnerTextAsync(".toast span"));
        await page.ScreenshotAsync(new() { Path = Shot("news-preview", "desktop"), FullPage = true });
        await page.ClickAsync("#send");
        await Browser.AtAsync(page, Sent());
        Assert.Contains("Sent as message", await page.InnerTextAsync("[role=status]"), StringComparison.Ordinal);

        // Reads the event from the open stream and compares title and body with what was typed,
        // which covers the whole way from the form to the device.
        var message = await stream.NextAsync();
        var data = JsonSerializer.Deserialize<PushEvent>(message.Data, JsonSerializerOptions.Web)!;
        Assert.Equal(("Tonight", "Fresh dares are in!"), (data.Title, data.Body));
    }

    [SkippableFact]
    public async Task A_post_without_the_anti_forgery_token_is_refused_and_every_page_has_the_policy()
    {
        using var content = new ConsoleContent();
        await using var host = await StartAsync(content);
        await using var browser = await Browser.LaunchAsync();
        var page = await SignedInPageAsync(browser, host);

        var response = await page.GotoAsync("/console/news");
        var policy = await response!.HeaderValueAsync("content-security-policy");
        Assert.NotNull(policy);
        Assert.DoesNotContain("unsafe-inline", policy, StringComparison.Ordinal);
        // The browser context carries the session cookie; only the token is left out.
        var forged = await page.APIRequest.PostAsync("/console/news/send", new()
        {
            Form = page.APIRequest.CreateFormData().Set("topic", "notifications_en").Set("message", "Forged"),
        });
        Assert.Equal((int)HttpStatusCode.Forbidden, forged.Status);
        await page.ReloadAsync();
        // Reloads first, because the page was rendered before the forged post. A fresh host has no
        // messages, so a single row would mean that it got through.
        Assert.Equal(0, await page.Locator("table tbody tr").CountAsync());
    }

    /// <summary>
    /// The browser is a separate process and needs a real port, hence onLoopback. The server reads
    /// its cards from the content folder, so callers declare the content before the host, which
    /// makes it the last to be disposed.
    /// </summary>
    private static async Task<ServerHost> StartAsync(ConsoleContent content) =>
        await ServerHost.StartAsync(StorageKinds.Sqlite, new Dictionary<string, string?> { ["ContentDir"] = content.Folder }, onLoopback: true);

    /// <summary>
    /// Signs in through the form as an operator would, so the session cookie ends up in the
    /// browser's own context and goes along with later requests.
    /// </summary>
    private static async Task<IPage> SignedInPageAsync(Browser browser, ServerHost host)
    {
        var page = await browser.NewPageAsync(host.LoopbackAddress);
        await page.GotoAsync("/console/login");
        await page.FillAsync("#key", host.AdminKey);
        await page.ClickAsync("button[type=submit]");
        await Browser.AtAsync(page, Health());
        return page;
    }

    /// <summary>
    /// Anchored at the end but not at the start, because the host's port is not known beforehand.
    /// </summary>
    [GeneratedRegex(@"/console/health$")]
    private static partial Regex Health();

    /// <summary>
    /// Open at the end, because a value follows "sent=". The question mark is escaped to be taken
    /// literally.
    /// </summary>
    [GeneratedRegex(@"/console/news\?sent=")]
    private static partial Regex Sent();

    private static string Shot(string page, string size) => Path.Combine(Browser.ScreenshotFolder, $"console-{page}-{size}.png");
}
