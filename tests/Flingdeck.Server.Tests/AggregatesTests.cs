/*
 * Checks the bulk aggregates endpoint by starting a server for each test, casting votes and
 * comparing the status, headers or exact JSON it answers. Votes go in either through the API as
 * signed-up users or straight into host.Store, which stands for a vote the server's own endpoints
 * did not handle. A pack's answer is kept for one second of the host's clock, so the tests that
 * read a pack again after a later vote pass in a ManualTime and advance it by hand. Tests of
 * stored votes and of the kept answer run on each storage kind, the rest on Sqlite.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Flingdeck.Server.Storage;
using Flingdeck.Server.Tests.Support;

namespace Flingdeck.Server.Tests;

/// <summary>A whole pack's aggregates in one response: equal to the single aggregates, cacheable, strict about its parameters.</summary>
public sealed class AggregatesTests
{
    /// <summary>
    /// Takes the single-card endpoint as the reference: the bulk answer must hold the same cards
    /// with the same counts, and no card from a neighbouring pack or language.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task A_packs_bulk_aggregates_equal_every_single_aggregate_after_random_votes(string storage)
    {
        await using var host = await ServerHost.StartAsync(storage);
        using var client = host.CreateClient();
        // The fixed seed repeats the same choices of user, key and vote in each run, so a failure
        // can be reproduced.
        var random = new Random(1234);
        var users = new List<Auth.SignUpResponse>();
        for (var i = 0; i < 6; i++)
        {
            users.Add(await Api.SignUpAsync(client));
        }
        // Keys of the pack, of another language, of a pack whose name extends this one, and a non-card key.
        string[] keys = ["deck_en_1", "deck_en_2", "deck_en_7", "deck_en_12", "deck_de_1", "deck_x_en_1", "deck_en_x"];
        // Six users and seven keys make 42 pairs, so 60 votes must hit some pairs again; changed
        // or repeated votes are counted here as well as first ones.
        for (var i = 0; i < 60; i++)
        {
            var response = await Api.PutVoteAsync(client, users[random.Next(users.Count)], keys[random.Next(keys.Length)], random.Next(2) == 0);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        var bulk = await client.GetFromJsonAsync<JsonElement>("/v1/db/aggregates?pack=deck&lang=en");
        // Each card is a property named by its number, with a two-element array as value: positive
        // votes first, then negative.
        var cards = bulk.GetProperty("cards").EnumerateObject().ToDictionary(p => p.Name, p => (p.Value[0].GetInt64(), p.Value[1].GetInt64()));
        var expected = new Dictionary<string, (long, long)>();
        // Keeps deck_en_1, 2, 7 and 12. The prefix drops deck_de_1 and deck_x_en_1, and the
        // last-character test drops deck_en_x, which shares the prefix but names no card.
        foreach (var key in keys.Where(k => k.StartsWith("deck_en_", StringComparison.Ordinal) && char.IsAsciiDigit(k[^1])))
        {
            // A null aggregate leaves the card out of the expected set, so the bulk answer must
            // leave it out too.
            if (await client.GetFromJsonAsync<VoteCounts?>($"/v1/db/{key}/aggregate") is { } single)
            {
                // Cuts the prefix off to match the bulk names: deck_en_12 becomes 12.
                expected[key["deck_en_".Length..]] = (single.Positive, single.Negative);
            }
        }
        // Without this, two empty sets would compare as equal and the test would prove nothing.
        Assert.NotEmpty(expected);
        // Dictionaries promise no order, so both sides are sorted by card before the comparison.
        Assert.Equal(expected.OrderBy(e => e.Key), cards.OrderBy(e => e.Key));
        Assert.Equal(("deck", "en"), (bulk.GetProperty("pack").GetString(), bulk.GetProperty("lang").GetString()));
    }

    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task A_packs_answer_is_served_again_for_a_moment_whoever_voted_but_read_now_when_asked_fresh(string storage)
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var host = await ServerHost.StartAsync(storage, time: time);
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);
        const string Pack = "/v1/db/aggregates?pack=deck&lang=en";
        // The whole body is compared as text, so property order, card order and the lack of white
        // space are part of what is checked.
        static string Cards(string cards) => "{\"pack\":\"deck\",\"lang\":\"en\",\"cards\":{" + cards + "}}";
        // Sends no-cache in the request, which makes the server read the store now instead of
        // handing out the kept answer.
        async Task<string> FreshAsync()
        {
            using var fresh = new HttpRequestMessage(HttpMethod.Get, Pack);
            fresh.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            using var answer = await client.SendAsync(fresh);
            return await answer.Content.ReadAsStringAsync();
        }
        await Api.PutVoteAsync(client, user, "deck_en_3", true);
        // This first read also fills the kept answer, and its one second starts here on the manual
        // clock.
        Assert.Equal(Cards("\"3\":[1,0]"), await client.GetStringAsync(Pack));

        // Votes answered here or elsewhere show once the kept answer is a second old, or at once to a request asking
        // for a fresh answer; the vote's own answer holds its counts at once.
        var vote = await Api.PutVoteAsync(client, user, "deck_en_3", false);
        Assert.Equal(new Wire.VoteTotals(0, 1), (await vote.Content.ReadFromJsonAsync<Wire.VoteAnswer>())!.Aggregate);
        // Writing to the store directly passes by the server's vote endpoint, as a vote taken by
        // another server would.
        await host.Store.PutVoteAsync("deck_en_4", "elsewhere", false, default);
        // At 999 ms the old counts must still be served; the one further millisecond below makes
        // the answer a full second old, and both votes appear.
        time.Advance(TimeSpan.FromMilliseconds(999));
        Assert.Equal(Cards("\"3\":[1,0]"), await client.GetStringAsync(Pack));
        time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(Cards("\"3\":[0,1],\"4\":[0,1]"), await client.GetStringAsync(Pack));
        // The clock stands still from here on, so only the no-cache request can bring card 5 into
        // view.
        await host.Store.PutVoteAsync("deck_en_5", "elsewhere", true, default);
        Assert.Equal(Cards("\"3\":[0,1],\"4\":[0,1],\"5\":[1,0]"), await FreshAsync());

        // The fresh answer is the one kept for the others from then on.
        await host.Store.PutVoteAsync("deck_en_6", "elsewhere", true, default);
        // Card 6 is in the store but missing here: the fresh read replaced the kept answer and
        // restarted its second.
        Assert.Equal(Cards("\"3\":[0,1],\"4\":[0,1],\"5\":[1,0]"), await client.GetStringAsync(Pack));
    }

    /// <summary>
    /// Follows one ETag through both outcomes: it gives 304 with an empty body while the pack is
    /// unchanged, and 200 with a new tag once a vote has changed the counts.
    /// </summary>
    [Fact]
    public async Task An_unchanged_pack_answers_304_and_a_vote_changes_its_etag()
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, time: time);
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);
        await Api.PutVoteAsync(client, user, "deck_en_3", true);

        using var first = await client.GetAsync("/v1/db/aggregates?pack=deck&lang=en");
        var etag = first.Headers.ETag!;
        Assert.True(first.Headers.CacheControl!.MaxAge > TimeSpan.Zero);
        using var again = new HttpRequestMessage(HttpMethod.Get, "/v1/db/aggregates?pack=deck&lang=en");
        again.Headers.IfNoneMatch.Add(etag);
        using var notModified = await client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

        await Api.PutVoteAsync(client, user, "deck_en_3", false);
        // Lets the kept answer run out. Without this step the server would still serve the old
        // counts under the old tag, and the request below would get 304.
        time.Advance(TimeSpan.FromSeconds(1));
        using var after = new HttpRequestMessage(HttpMethod.Get, "/v1/db/aggregates?pack=deck&lang=en");
        after.Headers.IfNoneMatch.Add(etag);
        using var changed = await client.SendAsync(after);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.NotEqual(etag, changed.Headers.ETag);
        // The second vote replaced the same user's first one, so the counts go from [1,0] to [0,1]
        // and not to [1,1].
        Assert.Equal("{\"pack\":\"deck\",\"lang\":\"en\",\"cards\":{\"3\":[0,1]}}", await changed.Content.ReadAsStringAsync());
    }

    /// <summary>An If-None-Match header as sent ({0} is the pack's current ETag) and whether it means "not modified".</summary>
    [Theory]
    [InlineData("*", true)]
    [InlineData("{0}", true)]
    [InlineData("\"older\", {0}", true)]
    [InlineData("W/{0}", true)] // a GET compares weakly
    [InlineData("\"older\"", false)]
    public async Task If_none_match_answers_304_for_any_current_tag_or_a_star(string header, bool notModified)
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);
        await Api.PutVoteAsync(client, user, "deck_en_3", true);
        using var first = await client.GetAsync("/v1/db/aggregates?pack=deck&lang=en");
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/db/aggregates?pack=deck&lang=en");
        // The tag's text includes its quotes, so W/{0} becomes a well-formed weak tag. Adding the
        // header without validation sends each row as written, the star and the list included.
        Assert.True(request.Headers.TryAddWithoutValidation("If-None-Match", string.Format(System.Globalization.CultureInfo.InvariantCulture, header, first.Headers.ETag!.Tag)));
        using var response = await client.SendAsync(request);
        Assert.Equal(notModified ? HttpStatusCode.NotModified : HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// Each row breaks one rule: a missing or empty parameter, a character a name may not hold
    /// (percent-encoded where it would otherwise not arrive as data), bytes that are not UTF-8, or
    /// a repeated name. Names are compared without regard to case, so LANG repeats lang, and even
    /// the unused x may not occur twice.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("?pack=deck")]
    [InlineData("?lang=en")]
    [InlineData("?pack=&lang=en")]
    [InlineData("?pack=de.ck&lang=en")]
    [InlineData("?pack=deck&lang=e/n")]
    [InlineData("?pack=de%23ck&lang=en")]
    [InlineData("?pack=de%5Bck&lang=en")]
    [InlineData("?pack=de%01ck&lang=en")]
    [InlineData("?pack=%ff&lang=en")]
    [InlineData("?pack=deck&lang=e%C3")]
    [InlineData("?pack=%C0%AFdeck&lang=en")]
    [InlineData("?pack=a&pack=b&lang=en")]
    [InlineData("?pack=deck&lang=en&LANG=de")]
    [InlineData("?pack=deck&lang=en&x=1&x=2")]
    public async Task Bad_parameters_get_400(string query)
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = host.CreateClient();
        using var response = await client.GetAsync("/v1/db/aggregates" + query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// The rule holds outside the aggregates route too. %C3%A9 and %E2%82%AC are complete UTF-8
    /// sequences and pass; %e2%28%a1 fails because %28 cannot continue the sequence that %e2 opens.
    /// </summary>
    [Theory]
    [InlineData("/v1/db/k_en_1/aggregate?x=%ff", HttpStatusCode.BadRequest)]
    [InlineData("/v1/db/k_en_1/aggregate?x=%C3%A9&y=%E2%82%AC", HttpStatusCode.OK)]
    [InlineData("/healthz?a=1&a=2", HttpStatusCode.BadRequest)]
    [InlineData("/console/login?next=%e2%28%a1", HttpStatusCode.BadRequest)]
    public async Task A_query_that_is_not_utf_8_or_repeats_a_parameter_gets_400_on_any_route(string target, HttpStatusCode expected)
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = host.CreateClient();
        using var response = await client.GetAsync(target);
        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task A_pack_of_2000_voted_cards_stays_under_64_KiB()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        var store = host.Store;
        // Each card has its own key and so exactly one vote; every third card gets a negative one,
        // which mixes [1,0] and [0,1] in the body.
        for (var card = 1; card <= 2000; card++)
        {
            await store.PutVoteAsync("a_long_pack_name_en_" + card, "u" + (card % 7), card % 3 != 0, CancellationToken.None);
        }
        using var client = host.CreateClient();
        var body = await client.GetByteArrayAsync("/v1/db/aggregates?pack=a_long_pack_name&lang=en");
        // The range includes both ends, hence the minus one. The limit leaves about 32 bytes for
        // each of the 2000 cards, so a longer form per card can break it.
        Assert.InRange(body.Length, 1, 64 * 1024 - 1);
        // Counting the cards shows that the size was not met by leaving some out.
        Assert.Equal(2000, JsonDocument.Parse(body).RootElement.GetProperty("cards").EnumerateObject().Count());
    }
}
