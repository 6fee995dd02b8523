/*
 * Starts a vote service for each test and checks which card keys take votes, what a pack's
 * aggregates answer and how many votes a user gets in a day. Where ContentDir points at a
 * ConsoleContent folder, keys are held against the cards in it; the tests on deck and big cards
 * leave that setting out. Votes go in two ways: Api.PutVoteAsync sends them over HTTP, where the
 * service's checks apply, and host.Store.PutVoteAsync writes them straight to storage, so a test
 * can plant rows that the endpoint would refuse. Reading host.Store afterwards shows what was
 * really kept, whatever the answer said.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Flingdeck.Online;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Testing;

namespace Flingdeck.Server.Tests;

/// <summary>
/// Votes are taken on the service's own cards only, a pack's answer holds every one of its voted cards whatever else
/// was stored, a user's votes a day are capped, and the game's client reads a pack's answer of any size it needs.
/// </summary>
public sealed class VoteKeyTests
{
    /// <summary>
    /// The cases sit on the edges of the content: truth_test in English ends at card 3, so 3 is
    /// taken while 4, 0 and 03 are not. The form +1 would pass a plain integer parse, and
    /// 99999999999 is past the range of a 32-bit integer, so both must end in 404 and not in
    /// another card or an error.
    /// </summary>
    [Theory]
    [InlineData("truth_test_en_3", HttpStatusCode.OK)]
    [InlineData("dare_test_en_1", HttpStatusCode.OK)]
    [InlineData("truth_test_en_03", HttpStatusCode.NotFound)]
    [InlineData("truth_test_en_0", HttpStatusCode.NotFound)]
    [InlineData("truth_test_en_4", HttpStatusCode.NotFound)]
    [InlineData("dare_test_en_3", HttpStatusCode.NotFound)]
    [InlineData("truth_test_en_1x", HttpStatusCode.NotFound)]
    [InlineData("truth_test_en_", HttpStatusCode.NotFound)]
    [InlineData("truth_test_en_+1", HttpStatusCode.NotFound)]
    [InlineData("truth_test_de_1", HttpStatusCode.NotFound)]
    [InlineData("truth_test_EN_1", HttpStatusCode.NotFound)]
    [InlineData("Truth_test_en_1", HttpStatusCode.NotFound)]
    [InlineData("victim_en_1", HttpStatusCode.NotFound)]
    [InlineData("test_en_1", HttpStatusCode.NotFound)]
    [InlineData("truth_test_en_99999999999", HttpStatusCode.NotFound)]
    public async Task Only_a_card_of_the_services_content_in_canonical_form_takes_votes(string key, HttpStatusCode expected)
    {
        // Declared before the host, so it is disposed after it and the service does not outlive
        // the folder it was given.
        using var content = new ConsoleContent();
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, new Dictionary<string, string?> { ["ContentDir"] = content.Folder });
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);

        using var response = await Api.PutVoteAsync(client, user, key, positive: true);

        Assert.Equal(expected, response.StatusCode);
        // The status alone would not show a row written under a refused key, so storage must hold
        // an aggregate exactly when the answer was 200.
        Assert.Equal(expected == HttpStatusCode.OK, await host.Store.GetAggregateAsync(key, default) is not null);
    }

    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Keys_stored_before_they_were_checked_never_crowd_a_card_out_of_its_packs_answer_or_the_console(string storage)
    {
        using var content = new ConsoleContent();
        await using var host = await ServerHost.StartAsync(storage, new Dictionary<string, string?> { ["ContentDir"] = content.Folder });
        // What a token could store before keys were checked: more keys than any limit, each sorting before the real cards
        // or matching them in another case, with a leading zero or past the pack's last card.
        var junk = Enumerable.Range(0, 10_000).Select(i => $"truth_test_en_0{i}")
            .Concat(Enumerable.Range(1, 1_000).Select(i => $"TRUTH_TEST_en_{i}"))
            .Concat(Enumerable.Range(4, 500).Select(i => $"truth_test_en_{i}"))
            .Append("truth_test_en_2x").Append("truth_test_en_-2");
        // Goes past the endpoint, which would answer 404 to these keys. The votes are all
        // negative, so one that leaks into a real card shows up in its second count.
        await Task.WhenAll(junk.Select(key => host.Store.PutVoteAsync(key, "attacker", false, default)));
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);
        Assert.Equal(HttpStatusCode.OK, (await Api.PutVoteAsync(client, user, "truth_test_en_2", positive: true)).StatusCode);

        // The whole text is compared, so one stray key is enough to fail. If truth_test_en_02 were
        // read as card 2, for example, the answer would hold [1,1]. Cards 1 and 3 have no votes
        // and are left out.
        Assert.Equal("""{"pack":"truth_test","lang":"en","cards":{"2":[1,0]}}""",
            await client.GetStringAsync("/v1/db/aggregates?pack=truth_test&lang=en"));
        using var console = ConsoleClient.Create(host);
        await ConsoleClient.SignedInTokenAsync(console, host);
        var cards = await console.GetFromJsonAsync<JsonElement>("/console/api/cards?lang=en&pack=truth_test&sort=number");
        var shown = cards.GetProperty("cards").EnumerateArray()
            .Select(c => (c.GetProperty("number").GetInt32(), c.GetProperty("positive").GetInt64(), c.GetProperty("negative").GetInt64()));
        // Unlike the pack's answer, the console lists cards without votes too, with zero counts,
        // and it must stop at card 3 although keys up to truth_test_en_503 are stored.
        Assert.Equal([(1, 0L, 0L), (2, 1L, 0L), (3, 0L, 0L)], shown);
    }

    /// <summary>
    /// Each query differs from the served pack truth_test in en by one part: the pack, the language
    /// or the case of a letter.
    /// </summary>
    [Theory]
    [InlineData("?pack=victim&lang=en")]
    [InlineData("?pack=truth_test&lang=de")]
    [InlineData("?pack=Truth_test&lang=en")]
    public async Task A_pack_the_service_does_not_serve_in_that_language_is_404(string query)
    {
        using var content = new ConsoleContent();
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, new Dictionary<string, string?> { ["ContentDir"] = content.Folder });
        using var client = host.CreateClient();
        using var response = await client.GetAsync("/v1/db/aggregates" + query);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_user_past_the_days_votes_gets_429_until_the_next_utc_day_and_others_vote_on()
    {
        // The host runs on this clock, so the test decides when the day turns.
        var time = new ManualTime(DateTimeOffset.UtcNow);
        // Date drops the time of day and the zero offset keeps the result in UTC: at 15:30 UTC
        // this is the coming 00:00 UTC.
        var nextDay = new DateTimeOffset(time.GetUtcNow().UtcDateTime.Date.AddDays(1), TimeSpan.Zero);
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite,
            new Dictionary<string, string?> { ["MaxVotesPerUserPerDay"] = "3" }, time);
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);
        var other = await Api.SignUpAsync(client);
        // Uses up the cap of three. Cards 1 and 3 get a negative vote and card 2 a positive one,
        // so deck_en_1 is stored as false, which the checks below build on.
        for (var card = 1; card <= 3; card++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Api.PutVoteAsync(client, user, $"deck_en_{card}", card % 2 == 0)).StatusCode);
        }

        // The user has voted on this card already, so the cap covers changed votes and not just
        // votes on new cards.
        using var refused = await Api.PutVoteAsync(client, user, "deck_en_1", positive: true);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // Rounded up to whole seconds: with 10.2 seconds left the header says 11, so a client that
        // waits as told does not come back before the day has turned.
        Assert.Equal(TimeSpan.FromSeconds(Math.Ceiling((nextDay - time.GetUtcNow()).TotalSeconds)), refused.Headers.RetryAfter?.Delta);
        // Had the refused vote been stored, this would read true.
        Assert.Equal(false, await host.Store.GetVoteAsync("deck_en_1", user.Uid, default));
        Assert.Equal(HttpStatusCode.OK, (await Api.PutVoteAsync(client, other, "deck_en_1", positive: true)).StatusCode);

        // Lands exactly on midnight, so the first instant of the new day must already bring a
        // fresh allowance.
        time.Advance(nextDay - time.GetUtcNow());
        Assert.Equal(HttpStatusCode.OK, (await Api.PutVoteAsync(client, user, "deck_en_1", positive: true)).StatusCode);
        Assert.Equal(true, await host.Store.GetVoteAsync("deck_en_1", user.Uid, default));
    }

    [Fact]
    public async Task The_embedded_service_takes_votes_on_the_shipped_cards_without_being_told_where_they_are()
    {
        using var data = new TempFolder("flingdeck-embedded-content-");
        await using var server = await EmbeddedServer.StartAsync(data.path);
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        var user = await Api.SignUpAsync(client);

        Assert.Equal(HttpStatusCode.OK, (await Api.PutVoteAsync(client, user, "truth_icebreaker_en_1", positive: true)).StatusCode);
        // A service that checks no keys would also answer 200 to the vote above; this 404 shows
        // that it found its cards.
        Assert.Equal(HttpStatusCode.NotFound, (await Api.PutVoteAsync(client, user, "victim_en_1", positive: true)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("/v1/db/aggregates?pack=victim&lang=en")).StatusCode);
    }

    [Fact]
    public async Task The_games_client_reads_a_packs_whole_answer_however_many_of_its_cards_were_voted()
    {
        // OnlineClient is built from an address and does not use host.CreateClient, so the host
        // has to listen on loopback.
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, onLoopback: true);
        const int cards = 8_000;
        // One vote a card, negative where the number divides by 3: card 3 counts (0, 1), and card
        // 8,000, which leaves 2, counts (1, 0).
        await Task.WhenAll(Enumerable.Range(1, cards).Select(card => host.Store.PutVoteAsync($"big_en_{card}", "u" + (card % 5), card % 3 != 0, default)));
        using var game = new TempFolder("flingdeck-pack-read-");
        await using var client = OnlineClient.Create(host.LoopbackAddress, game.path);

        var counts = await ((IPackAggregates)client.Database).GetPackAggregatesAsync("big", "en", default);

        using var plain = new HttpClient { BaseAddress = host.LoopbackAddress };
        // Guards the test's own premise: 8,000 entries of 10 to 13 characters make about 100 KB,
        // so the answer read above really was larger than 64 KB.
        Assert.True((await plain.GetByteArrayAsync("/v1/db/aggregates?pack=big&lang=en")).Length > 64 * 1024);
        Assert.Equal(cards, counts.Count);
        Assert.Equal((0L, 1L), counts[3]);
        Assert.Equal((1L, 0L), counts[cards]);
    }
}
