/*
 * Exercises the vote tree under /v1/db/{key}, where a user's entry sits at votes/{uid} and the
 * key's counts at aggregate, once for each storage kind that StorageKinds.All yields. Requests go
 * through the HTTP API, and host.Store is read or written directly where a test needs the exact
 * stored state or the outcome of a write. The two tests with concurrent HTTP voters send through
 * PutWithRetryAsync, since the service may answer 503 under load and the counts can only be
 * compared once each vote has ended in 200.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Flingdeck.Server.Storage;
using Flingdeck.Server.Tests.Support;

namespace Flingdeck.Server.Tests;

public sealed class VoteTreeTests
{
    /// <summary>
    /// Tests count from zero on this key or expect it to be empty at the end, so each run needs
    /// storage that holds no votes for it.
    /// </summary>
    private const string Key = "party_en_12";

    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Counters_follow_new_changed_and_repeated_votes_and_missing_nodes_read_null(string storage)
    {
        await using var host = await ServerHost.StartAsync(storage);
        using var client = host.CreateClient();
        var alice = await Api.SignUpAsync(client);
        var bob = await Api.SignUpAsync(client);
        var aggregate = $"/v1/db/{Key}/aggregate";

        // A node nobody has written reads as the JSON literal null, not as zero counts. The
        // aggregate is read without a token, while a vote entry is read with its owner's.
        Assert.Equal("null", await Api.GetTextAsync(client, aggregate));
        Assert.Equal("null", await Api.GetTextAsync(client, $"/v1/db/{Key}/votes/{alice.Uid}", alice.IdToken));

        // Each vote's answer is its entry and the counts after it, the same the aggregate then reads.
        async Task Voted(Flingdeck.Server.Auth.SignUpResponse user, bool positive, string counts)
        {
            using var answer = await Api.PutVoteAsync(client, user, Key, positive);
            answer.EnsureSuccessStatusCode();
            // Compared as text, so the order of the members and the lack of spaces are part of
            // what is checked.
            Assert.Equal($$"""{"uid":"{{user.Uid}}","positive":{{(positive ? "true" : "false")}},"aggregate":{{counts}}}""",
                await answer.Content.ReadAsStringAsync());
            Assert.Equal(counts, await Api.GetTextAsync(client, aggregate));
        }
        // The steps are a new vote, the same vote again, a flip and a second voter. The repeat
        // must leave 1 and 0 as they are, the flip must move one vote across and not add one, and
        // only Bob's vote raises the total to 2.
        await Voted(alice, true, """{"positive":1,"negative":0}""");
        await Voted(alice, true, """{"positive":1,"negative":0}""");
        await Voted(alice, false, """{"positive":0,"negative":1}""");
        await Voted(bob, false, """{"positive":0,"negative":2}""");

        // The stored entry reads back without the aggregate that the answer to the write carried.
        Assert.Equal($$"""{"uid":"{{alice.Uid}}","positive":false}""",
            await Api.GetTextAsync(client, $"/v1/db/{Key}/votes/{alice.Uid}", alice.IdToken));
        // Another language is another key with its own counters.
        Assert.Equal("null", await Api.GetTextAsync(client, "/v1/db/party_de_12/aggregate"));
    }

    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Each_vote_answers_the_counts_its_write_left_even_when_writes_meet_on_a_counter_row(string storage)
    {
        await using var host = await ServerHost.StartAsync(storage);
        // More votes than PostgreSQL has counter rows per key, so some go to a row an earlier vote wrote.
        long positive = 0, negative = 0;
        // The votes are awaited one by one, so the counts after each are known exactly. With twice
        // as many votes as counter rows, at least one row must be written more than once.
        for (var i = 0; i < PostgresStore.CounterShards * 2; i++)
        {
            // Every third vote is negative, starting with u0; u1 and u2 vote positive.
            var side = i % 3 != 0;
            // Only the increment matters; the value of the expression is discarded.
            _ = side ? positive++ : negative++;
            // The outcome holds the totals over the whole key, not those of one counter row: after
            // u0, u1 and u2 it must be 2 positive and 1 negative.
            Assert.Equal(new VoteOutcome(VoteChange.Added, new VoteCounts(positive, negative)),
                await host.Store.PutVoteAsync(Key, "u" + i, side, default));
        }
        (positive, negative) = (positive - 1, negative + 1);
        // u1 voted positive in the loop, so this flips the vote: one fewer positive, one more
        // negative and the same total.
        Assert.Equal(new VoteOutcome(VoteChange.Changed, new VoteCounts(positive, negative)), await host.Store.PutVoteAsync(Key, "u1", false, default));
        // The same vote again is reported as Unchanged and still answers the current counts.
        Assert.Equal(new VoteOutcome(VoteChange.Unchanged, new VoteCounts(positive, negative)), await host.Store.PutVoteAsync(Key, "u1", false, default));

        // Concurrent votes share batches and commit side by side: each answer holds at least its own vote.
        var more = await Task.WhenAll(Enumerable.Range(0, 64).Select(i => host.Store.PutVoteAsync(Key, "c" + i, true, default)));
        // Taken from the sequential votes only, so it is the total just before the 64 concurrent
        // ones.
        var total = positive + negative;
        // The order of the commits is open, so only a range can be asked for: at least the vote
        // itself, at most all 64. A total above that would mean that a vote was counted twice.
        Assert.All(more, outcome => Assert.InRange(outcome.Counts.Positive + outcome.Counts.Negative, total + 1, total + 64));
        // With all 64 answered, the count must be exact again.
        Assert.Equal(new VoteCounts(positive + 64, negative), await host.Store.GetAggregateAsync(Key, default));
    }

    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Names_are_decoded_exactly_so_escaped_characters_reach_their_own_node(string storage)
    {
        await using var host = await ServerHost.StartAsync(storage);
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);
        // Each special character here can go wrong in a URL: + may turn into a space, % may be
        // decoded twice, ? may end the path, and ü takes two bytes in UTF-8.
        const string odd = "Wahrheit & Pflicht? 100%+ü_de_3";

        (await Api.PutVoteAsync(client, user, odd, positive: true)).EnsureSuccessStatusCode();

        // Reading storage by the plain string proves the name was stored as it is; a read over
        // HTTP alone could hide the same mistake made on both ways.
        Assert.Equal(new VoteCounts(1, 0), await host.Store.GetAggregateAsync(odd, default));
        Assert.Equal("""{"positive":1,"negative":0}""",
            await Api.GetTextAsync(client, $"/v1/db/{Uri.EscapeDataString(odd)}/aggregate"));
    }

    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Refused_requests_get_their_status_and_store_nothing(string storage)
    {
        // Set low so that the case with 2,000 added spaces goes over it while the other bodies
        // stay far below.
        await using var host = await ServerHost.StartAsync(storage, new Dictionary<string, string?> { ["MaxBodyBytes"] = "1024" });
        using var client = host.CreateClient();
        var me = await Api.SignUpAsync(client);
        var other = await Api.SignUpAsync(client);
        // A valid vote of the caller. Most cases reuse it, so that the path, the token or the size
        // is the only thing wrong with them.
        var own = Api.VoteJson(me.Uid, true);
        var votePath = $"/v1/db/{Key}/votes/{me.Uid}";
        var longKey = Uri.EscapeDataString(new string('é', 385));   // 770 UTF-8 bytes

        // Each row carries a name for the failure message, and a null token or body means that
        // none is sent. Writes to the aggregate are 403 even without a token, because nobody may
        // write it, while a vote entry without a token is 401. A hash in a key is sent as %23,
        // since a bare one would start the URL's fragment. The oversized body gets its spaces
        // after the opening brace, so it stays valid JSON and only its size is wrong.
        var cases = new (string Name, HttpMethod Method, string Path, string? Token, string? Body, HttpStatusCode Expected)[]
        {
            ("write without token", HttpMethod.Put, votePath, null, own, HttpStatusCode.Unauthorized),
            ("write with forged token", HttpMethod.Put, votePath, Tokens.Forged(me.Uid), own, HttpStatusCode.Unauthorized),
            ("write with expired token", HttpMethod.Put, votePath, Tokens.Expired(me.Uid, host.Keys.SigningKey), own, HttpStatusCode.Unauthorized),
            ("write with garbage token", HttpMethod.Put, votePath, "not-a-jwt", own, HttpStatusCode.Unauthorized),
            ("write to another user's entry", HttpMethod.Put, votePath, other.IdToken, Api.VoteJson(other.Uid, true), HttpStatusCode.Forbidden),
            ("read without token", HttpMethod.Get, votePath, null, null, HttpStatusCode.Unauthorized),
            ("read another user's entry", HttpMethod.Get, votePath, other.IdToken, null, HttpStatusCode.Forbidden),
            ("write the aggregate", HttpMethod.Put, $"/v1/db/{Key}/aggregate", me.IdToken, """{"positive":9,"negative":0}""", HttpStatusCode.Forbidden),
            ("write an aggregate counter", HttpMethod.Put, $"/v1/db/{Key}/aggregate/positive", me.IdToken, "9", HttpStatusCode.Forbidden),
            ("write the aggregate without token", HttpMethod.Put, $"/v1/db/{Key}/aggregate", null, "{}", HttpStatusCode.Forbidden),
            ("delete an aggregate counter", HttpMethod.Delete, $"/v1/db/{Key}/aggregate/negative", me.IdToken, null, HttpStatusCode.Forbidden),
            ("key with dot", HttpMethod.Put, $"/v1/db/a.b/votes/{me.Uid}", me.IdToken, own, HttpStatusCode.BadRequest),
            ("key with dollar", HttpMethod.Put, $"/v1/db/a$b/votes/{me.Uid}", me.IdToken, own, HttpStatusCode.BadRequest),
            ("key with hash", HttpMethod.Put, $"/v1/db/a%23b/votes/{me.Uid}", me.IdToken, own, HttpStatusCode.BadRequest),
            ("key with brackets", HttpMethod.Put, $"/v1/db/a%5Bb%5D/votes/{me.Uid}", me.IdToken, own, HttpStatusCode.BadRequest),
            ("key with escaped slash", HttpMethod.Put, $"/v1/db/a%2Fb/votes/{me.Uid}", me.IdToken, own, HttpStatusCode.BadRequest),
            ("key with control character", HttpMethod.Put, $"/v1/db/a%01b/votes/{me.Uid}", me.IdToken, own, HttpStatusCode.BadRequest),
            ("key of 770 bytes", HttpMethod.Put, $"/v1/db/{longKey}/votes/{me.Uid}", me.IdToken, own, HttpStatusCode.BadRequest),
            ("empty key", HttpMethod.Put, $"/v1/db//votes/{me.Uid}", me.IdToken, own, HttpStatusCode.BadRequest),
            ("invalid UTF-8 key", HttpMethod.Put, $"/v1/db/a%FFb/votes/{me.Uid}", me.IdToken, own, HttpStatusCode.BadRequest),
            ("aggregate of a bad key", HttpMethod.Get, "/v1/db/a%5Bb/aggregate", null, null, HttpStatusCode.BadRequest),
            ("oversized body", HttpMethod.Put, votePath, me.IdToken, own.Insert(1, new string(' ', 2000)), HttpStatusCode.RequestEntityTooLarge),
            ("not JSON", HttpMethod.Put, votePath, me.IdToken, "positive", HttpStatusCode.BadRequest),
            ("empty body", HttpMethod.Put, votePath, me.IdToken, "", HttpStatusCode.BadRequest),
            ("JSON null", HttpMethod.Put, votePath, me.IdToken, "null", HttpStatusCode.BadRequest),
            ("array", HttpMethod.Put, votePath, me.IdToken, $"[{own}]", HttpStatusCode.BadRequest),
            ("empty object", HttpMethod.Put, votePath, me.IdToken, "{}", HttpStatusCode.BadRequest),
            ("missing positive", HttpMethod.Put, votePath, me.IdToken, $$"""{"uid":"{{me.Uid}}"}""", HttpStatusCode.BadRequest),
            ("extra member", HttpMethod.Put, votePath, me.IdToken, $$"""{"uid":"{{me.Uid}}","positive":true,"weight":5}""", HttpStatusCode.BadRequest),
            ("positive as text", HttpMethod.Put, votePath, me.IdToken, $$"""{"uid":"{{me.Uid}}","positive":"true"}""", HttpStatusCode.BadRequest),
            ("uid as number", HttpMethod.Put, votePath, me.IdToken, """{"uid":7,"positive":true}""", HttpStatusCode.BadRequest),
            ("someone else's uid in the body", HttpMethod.Put, votePath, me.IdToken, Api.VoteJson(other.Uid, true), HttpStatusCode.BadRequest),
            ("duplicate member", HttpMethod.Put, votePath, me.IdToken, $$"""{"uid":"{{me.Uid}}","positive":true,"positive":false}""", HttpStatusCode.BadRequest),
            ("trailing text", HttpMethod.Put, votePath, me.IdToken, own + " {}", HttpStatusCode.BadRequest),
        };

        // Collected and asserted once at the end, so a single run names every case that went wrong
        // and not just the first.
        var failures = new List<string>();
        foreach (var (name, method, path, token, body, expected) in cases)
        {
            // Built anew for each case, as HttpClient refuses to send the same request message
            // twice.
            using var request = Api.Request(method, path, token, body);
            using var response = await client.SendAsync(request);
            if (response.StatusCode != expected)
            {
                failures.Add($"{name}: expected {(int)expected}, got {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            }
        }
        Assert.Empty(failures);

        // A right status does not prove that nothing was written, so storage is checked too. The
        // other user's entry is included because two cases tried to vote in that user's name.
        Assert.Null(await host.Store.GetAggregateAsync(Key, default));
        Assert.Null(await host.Store.GetVoteAsync(Key, me.Uid, default));
        Assert.Null(await host.Store.GetVoteAsync(Key, other.Uid, default));
        // These are plain names, not URL forms: a%23b was sent, but a leaked row would sit under
        // a#b.
        foreach (var badKey in new[] { "a.b", "a$b", "a#b", "a[b]", "a/b", "a\u0001b", "", "." })
        {
            Assert.Null(await host.Store.GetAggregateAsync(badKey, default));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Counters_stay_exact_under_many_concurrent_voters_flips_and_retries(string storage)
    {
        const int voters = 200;
        const int votesEach = 8;
        const string hotKey = "hot_en_1";
        await using var host = await ServerHost.StartAsync(storage);
        using var client = host.CreateClient();
        var users = await Task.WhenAll(Enumerable.Range(0, voters).Select(_ => Api.SignUpAsync(client)));
        // The model of what storage must end up with: one last vote for each key and user. The
        // voters fill it in parallel, hence the concurrent dictionary.
        var finalVotes = new System.Collections.Concurrent.ConcurrentDictionary<(string Key, string Uid), bool>();

        // Users run side by side, but the votes of one user in the loop go out one after another.
        // Without that order the last vote on a key would be unknown and the model could not be
        // trusted.
        await Task.WhenAll(users.Select((user, index) => Task.Run(async () =>
        {
            // Seeded by the user's index, so each user makes the same choices in every run and
            // only the interleaving varies.
            var random = new Random(index);
            for (var i = 0; i < votesEach; i++)
            {
                // About half of the votes meet on one key to force contention; the rest spread
                // over card_en_0 to card_en_29.
                var key = random.Next(2) == 0 ? hotKey : $"card_en_{random.Next(30)}";
                var positive = random.Next(2) == 0;
                await PutWithRetryAsync(client, user, key, positive);
                if (random.Next(3) == 0)
                {
                    // The client did not see the answer and sends the same vote again.
                    await PutWithRetryAsync(client, user, key, positive);
                }
                // Written only after the vote was answered with 200. A later vote of the same user
                // on the same key replaces the value, just as it must in storage.
                finalVotes[(key, user.Uid)] = positive;
            }
            // Two answers of one user racing on a key nobody has voted on yet.
            await Task.WhenAll(PutWithRetryAsync(client, user, "race_en_1", true), PutWithRetryAsync(client, user, "race_en_1", false));
        })));

        foreach (var key in finalVotes.Keys.Select(k => k.Key).Distinct())
        {
            var entries = finalVotes.Where(pair => pair.Key.Key == key).ToList();
            // Counted from the model alone, so a retry that was added twice or a flip that was
            // added and not moved makes the stored aggregate differ.
            var expected = new VoteCounts(entries.Count(pair => pair.Value), entries.Count(pair => !pair.Value));
            Assert.Equal(expected, await host.Store.GetAggregateAsync(key, default));
        }
        // Which of the two racing answers wins is open, so they are not in the model. The stored
        // entries themselves serve as the expectation.
        var raced = await Task.WhenAll(users.Select(user => host.Store.GetVoteAsync("race_en_1", user.Uid, default)));
        // A missing entry is null and counts on neither side. If 120 voters ended on true and 80
        // on false, the aggregate must be exactly 120 and 80.
        Assert.Equal(new VoteCounts(raced.Count(v => v == true), raced.Count(v => v == false)),
            await host.Store.GetAggregateAsync("race_en_1", default));
        // Both racing votes were answered with 200, so each voter must have an entry, whichever
        // value it holds.
        Assert.Equal(voters, raced.Count(v => v is not null));
    }

    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Reads_from_memory_match_the_exact_count_once_racing_votes_are_answered(string storage)
    {
        // Readers keep asking (answers may come from memory) while votes change the same keys; once every vote
        // is answered, an ordinary read must give the exact count, never one a slow read put back.
        string[] keys = ["race_en_1", "race_en_2", "race_en_3"];
        await using var host = await ServerHost.StartAsync(storage);
        using var client = host.CreateClient();
        var users = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Api.SignUpAsync(client)));
        using var stop = new CancellationTokenSource();
        // Eight readers share three keys by index, so each key has at least two. ToArray starts
        // them now: Select is lazy, and without it they would first run at the WhenAll below,
        // after the votes.
        var readers = Enumerable.Range(0, 8).Select(i => Task.Run(async () =>
        {
            // The token only ends the loop and is not passed to the request, so a read under way
            // finishes and the tasks end without a cancellation error.
            while (!stop.IsCancellationRequested)
            {
                using var response = await client.GetAsync($"/v1/db/{keys[i % keys.Length]}/aggregate");
            }
        })).ToArray();
        await Task.WhenAll(users.Select((user, index) => Task.Run(async () =>
        {
            var random = new Random(index);
            for (var i = 0; i < 6; i++)
            {
                await PutWithRetryAsync(client, user, keys[random.Next(keys.Length)], random.Next(2) == 0);
            }
        })));
        // Stopped only once all 240 votes are answered, so reads overlap the writes to the end.
        // Waiting for the readers then lets a late read finish, and a stale count it left in
        // memory would show in the check below.
        await stop.CancelAsync();
        await Task.WhenAll(readers);
        foreach (var key in keys)
        {
            // Storage gives the exact count, while the HTTP read may be answered from memory; the
            // two must agree for each key.
            var exact = await host.Store.GetAggregateAsync(key, default);
            Assert.Equal(exact, await client.GetFromJsonAsync<VoteCounts>($"/v1/db/{key}/aggregate"));
        }
    }

    /// <summary>
    /// Returns only after a 200, which is what lets callers count the vote as stored. A 503 with
    /// Retry-After is tried again, and any other status fails the test at once. Sending again is
    /// harmless to the counts, since a repeated vote leaves them unchanged.
    /// </summary>
    private static async Task PutWithRetryAsync(HttpClient client, Auth.SignUpResponse user, string key, bool positive)
    {
        for (var attempt = 0; attempt < 100; attempt++)
        {
            using var response = await Api.PutVoteAsync(client, user, key, positive);
            if (response.StatusCode == HttpStatusCode.OK)
            {
                return;
            }
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.True(response.Headers.RetryAfter is not null, "503 without Retry-After");
            // A short fixed pause instead of the time in Retry-After keeps the test quick; 100
            // attempts add up to about 5 seconds of waiting.
            await Task.Delay(50);
        }
        Assert.Fail($"The vote on {key} was refused 100 times.");
    }
}
