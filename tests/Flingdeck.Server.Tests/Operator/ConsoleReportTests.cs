/*
 * Feeds the service through the player API, and once directly through the store, then reads the
 * console's answers back and compares them with counts worked out by hand. ConsoleContent supplies
 * the folder of cards, one of them with markup in its text, so that the pages' encoding is tested
 * along with the numbers. Sending news is covered from both sides: an accepted message must appear
 * in the list and on the page, and a refused one must name its reason and leave the list empty.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Flingdeck.Server.Operator;
using Flingdeck.Server.Tests.Support;

namespace Flingdeck.Server.Tests.Operator;

/// <summary>What the console's pages and JSON report, on both stores, from real sign-ups, votes and messages.</summary>
public sealed class ConsoleReportTests
{
    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Votes_sign_ups_instances_and_messages_show_up_in_the_reports(string storage)
    {
        // Declared before the host so that it is disposed after it: the folder stays in place for
        // as long as the server runs.
        using var content = new ConsoleContent();
        await using var host = await ServerHost.StartAsync(storage, new Dictionary<string, string?> { ["ContentDir"] = content.Folder });
        using var player = host.CreateClient();
        var alice = await Api.SignUpAsync(player);
        var bob = await Api.SignUpAsync(player);
        // After these three votes card 2 has one for and one against, card 3 has one for, and card
        // 1 has none. The expected orders and counts below rest on this.
        Assert.Equal(HttpStatusCode.OK, (await Api.PutVoteAsync(player, alice, "truth_test_en_2", true)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Api.PutVoteAsync(player, bob, "truth_test_en_2", false)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Api.PutVoteAsync(player, alice, "truth_test_en_3", true)).StatusCode);
        // A key that only looks like the pack's prefix to a pattern match is no card: refused now, and one stored by an
        // earlier version is not counted as one of the pack's.
        Assert.Equal(HttpStatusCode.NotFound, (await Api.PutVoteAsync(player, alice, "truthXtest_en_1", true)).StatusCode);
        // Goes straight to the store because the API has just refused this key. In an SQL LIKE
        // pattern "_" matches any single character, so an unescaped "truth_test_en_%" would take
        // this row in.
        await host.Store.PutVoteAsync("truthXtest_en_1", alice.Uid, true, default);

        using var client = ConsoleClient.Create(host);
        var token = await ConsoleClient.SignedInTokenAsync(client, host);

        var cards = await client.GetFromJsonAsync<JsonElement>("/console/api/cards?lang=en&pack=truth_test&sort=best");
        var rows = cards.GetProperty("cards").EnumerateArray().ToList();
        // Best first by share of positive votes: card 3 with 1 of 1, card 2 with 1 of 2, then card
        // 1, which has no votes and so no share.
        Assert.Equal([3, 2, 1], rows.Select(r => r.GetProperty("number").GetInt32()));
        Assert.Equal((1, 0), (rows[0].GetProperty("positive").GetInt64(), rows[0].GetProperty("negative").GetInt64()));
        Assert.Equal((1, 1), (rows[1].GetProperty("positive").GetInt64(), rows[1].GetProperty("negative").GetInt64()));
        Assert.Equal("Who do you admire?", rows[1].GetProperty("text").GetString());
        // A card without votes reports null and not 0, which would read as a card that everyone
        // voted against.
        Assert.Equal(JsonValueKind.Null, rows[2].GetProperty("positiveShare").ValueKind);
        var worst = await client.GetFromJsonAsync<JsonElement>("/console/api/cards?lang=en&type=Truth&sort=worst");
        // Card 2, at one half, has the lowest share there is. Card 1 has no share and must not be
        // taken for the worst.
        Assert.Equal(2, worst.GetProperty("cards")[0].GetProperty("number").GetInt32());
        var dares = await client.GetFromJsonAsync<JsonElement>("/console/api/cards?lang=en&type=Dare");
        Assert.All(dares.GetProperty("cards").EnumerateArray(), r => Assert.Equal("dare_test", r.GetProperty("pack").GetString()));

        var page = await client.GetStringAsync("/console/cards?lang=en&pack=truth_test");
        // The raw text must be absent and the encoded text present. The first check alone would
        // also pass if the card were missing from the page.
        Assert.DoesNotContain(ConsoleContent.HostileCard, page, StringComparison.Ordinal);
        Assert.Contains("Say &lt;script&gt;alert(1)&lt;/script&gt; &amp; smile.", page, StringComparison.Ordinal);

        var activity = await client.GetFromJsonAsync<ActivityReport>("/console/api/activity");
        // The list has its full length although only today has seen any activity, so quiet days
        // are listed too. Days are UTC dates, the newest last.
        Assert.Equal(ConsoleQueries.ActivityDays, activity!.Days.Count);
        Assert.Equal(DateTimeOffset.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), activity.Days[^1].Date);
        // Two sign-ups, and three votes: two by alice and one by bob. The vote put directly into
        // the store is not among them.
        Assert.Equal((2, 3), (activity.Days[^1].SignUps, activity.Days[^1].Votes));
        Assert.Contains("<svg", await client.GetStringAsync("/console/activity"), StringComparison.Ordinal);

        var health = await client.GetFromJsonAsync<HealthReport>("/console/api/health");
        Assert.Equal(("Healthy", storage), (health!.Status, health.Storage));
        // Looks for this instance among those listed and does not demand that it be the only one.
        Assert.Contains(health.Instances, i => i.Id == health.ThisInstance);

        using var send = new HttpRequestMessage(HttpMethod.Post, "/console/api/news")
        {
            Content = JsonContent.Create(new { topic = "notifications_en", title = "New packs", message = "Try them <b>tonight</b>", ttlDays = 2 }),
        };
        send.Headers.Add(ConsoleApi.AntiForgeryHeader, token);
        Assert.Equal(HttpStatusCode.Accepted, (await client.SendAsync(send)).StatusCode);
        var news = await client.GetFromJsonAsync<NewsReport>("/console/api/news");
        var item = Assert.Single(news!.Messages);
        Assert.Equal(("notifications_en", "New packs"), (item.Topic, item.Title));
        // Two days are 172800 seconds. The range allows up to 60 of them to pass between sending
        // and reading.
        Assert.InRange(item.SecondsLeft, 2 * 86400 - 60, 2 * 86400);
        Assert.Contains("Try them &lt;b&gt;tonight&lt;/b&gt;", await client.GetStringAsync("/console/news"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row spoils one field and leaves the others valid, so the word looked for in the answer
    /// must come from that field. For the time to live the rows sit below and above what is
    /// accepted: 0 and 29 days.
    /// </summary>
    [Theory]
    [InlineData("", "Hello", 1, "topic")]
    [InlineData("bad topic", "Hello", 1, "topic")]
    [InlineData("notifications_en", "", 1, "message")]
    [InlineData("notifications_en", "Hello", 0, "time to live")]
    [InlineData("notifications_en", "Hello", 29, "time to live")]
    public async Task A_message_that_cannot_be_sent_says_why_and_sends_nothing(string topic, string message, int ttlDays, string named)
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = ConsoleClient.Create(host);
        // The right token is sent, so a refusal is about the message and is not the 403 of a
        // missing token.
        var token = await ConsoleClient.SignedInTokenAsync(client, host);
        using var response = await client.PostAsync("/console/news/send", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            [ConsoleApi.AntiForgeryField] = token, ["topic"] = topic, ["message"] = message,
            ["ttlDays"] = ttlDays.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(named, await response.Content.ReadAsStringAsync(), StringComparison.OrdinalIgnoreCase);
        // The refusal must come before anything is stored.
        Assert.Empty((await client.GetFromJsonAsync<NewsReport>("/console/api/news"))!.Messages);
    }
}
