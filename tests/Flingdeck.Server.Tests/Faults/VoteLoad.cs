using System.Collections.Concurrent;
using System.Net;
using Flingdeck.Server.Auth;
using Flingdeck.Server.Storage;
using Flingdeck.Server.Tests.Support;

namespace Flingdeck.Server.Tests.Faults;

/// <summary>
/// Voters that keep voting, flipping, repeating and reading aggregates on a few keys, each vote retried
/// until it succeeds, while a test breaks the database underneath. Every answer must be a success or a
/// 503 with Retry-After; anything else is kept as a fault. Remembers each user's last successful vote per
/// key so the stored state can be checked against it afterwards.
/// </summary>
internal sealed class VoteLoad
{
    // Shorter than the 1 s the server asks for, so the load keeps probing the database while it is down.
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(25);

    private readonly HttpClient client;
    private readonly IReadOnlyList<SignUpResponse> users;
    private readonly IReadOnlyList<string> keys;
    private readonly ConcurrentDictionary<(string Key, string Uid), bool> lastSuccess = new();
    private readonly ConcurrentQueue<string> faults = new();
    private readonly long[] successesByUser;
    private readonly bool[] started;
    private long votesSucceeded;
    private long readsSucceeded;
    private long unavailable;
    private long connectionsLost;

    private VoteLoad(HttpClient client, IReadOnlyList<SignUpResponse> users, IReadOnlyList<string> keys)
    {
        this.client = client;
        this.users = users;
        this.keys = keys;
        successesByUser = new long[users.Count];
        started = new bool[users.Count];
    }

    public long VotesSucceeded => Interlocked.Read(ref votesSucceeded);

    public long ReadsSucceeded => Interlocked.Read(ref readsSucceeded);

    /// <summary>503 answers seen, reads and votes together.</summary>
    public long Unavailable => Interlocked.Read(ref unavailable);

    public int VoterCount => users.Count;

    /// <summary>
    /// The service itself goes away now and then (killed and started again): a request that finds no service, or
    /// loses its connection, is retried like a 503 instead of being kept as a fault.
    /// </summary>
    public bool ExpectConnectionLoss { get; set; }

    /// <summary>Requests that found no service or lost their connection (only while <see cref="ExpectConnectionLoss"/>).</summary>
    public long ConnectionsLost => Interlocked.Read(ref connectionsLost);

    /// <summary>Writes what the load saw and why the server answered 503, for the test's output.</summary>
    public void Report(Xunit.Abstractions.ITestOutputHelper output, string title, IEnumerable<string> serverLog)
    {
        output.WriteLine($"{title}: {VotesSucceeded} votes and {ReadsSucceeded} reads succeeded, {Unavailable} answers were 503");
        foreach (var reason in serverLog.Where(l => l.StartsWith("Database unavailable", StringComparison.Ordinal))
            .GroupBy(l => l.Split(" Failure=")[0]).OrderByDescending(g => g.Count()))
        {
            output.WriteLine($"  {reason.Count()} x {reason.Key}");
        }
    }

    /// <summary>Fails with the first few answers that were neither a success nor a 503 with Retry-After, or votes that never got through.</summary>
    public void AssertNoFaults()
    {
        Assert.True(faults.IsEmpty, $"{faults.Count} faulty answers, first: {string.Join(" | ", faults.Take(10))}");
    }

    /// <summary>Signs the users up one after the other, so the database's connection pool stays small until the load starts.</summary>
    public static async Task<VoteLoad> SignUpAsync(HttpClient client, int userCount, IReadOnlyList<string> keys)
    {
        var users = new List<SignUpResponse>(userCount);
        for (var i = 0; i < userCount; i++)
        {
            users.Add(await Api.SignUpAsync(client));
        }
        return new VoteLoad(client, users, keys);
    }

    /// <summary>
    /// Starts voters <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> - 1, each
    /// voting until <paramref name="stop"/> fires. A vote under way when it fires is still retried to success
    /// (until <paramref name="giveUp"/>), so every vote a voter started has a known outcome.
    /// </summary>
    public Task RunAsync(int first, int count, CancellationToken stop, CancellationToken giveUp)
    {
        var voters = Enumerable.Range(first, count).ToArray();
        foreach (var index in voters)
        {
            Volatile.Write(ref started[index], true);
        }
        return Task.WhenAll(voters.Select(index => Task.Run(() => VoterAsync(users[index], index, new Random(index), stop, giveUp))));
    }

    /// <summary>Waits until every voter started so far has had <paramref name="more"/> further votes succeed.</summary>
    public async Task WaitForEachVoterAsync(int more, CancellationToken giveUp)
    {
        var voters = Enumerable.Range(0, users.Count).Where(i => Volatile.Read(ref started[i])).ToArray();
        var targets = voters.Select(i => Interlocked.Read(ref successesByUser[i]) + more).ToArray();
        while (Enumerable.Range(0, voters.Length).Any(v => Interlocked.Read(ref successesByUser[voters[v]]) < targets[v]))
        {
            AssertNoFaults();
            await Task.Delay(10, giveUp);
        }
    }

    /// <summary>
    /// Once the database is back and the voters have settled: every voter gets <paramref name="more"/>
    /// further votes through without a single 503 in between, so nothing broken was kept.
    /// </summary>
    public async Task AssertRecoveredAsync(int more, CancellationToken giveUp)
    {
        await WaitForEachVoterAsync(3, giveUp);
        var before = Unavailable;
        await WaitForEachVoterAsync(more, giveUp);
        Assert.True(Unavailable == before, $"{Unavailable - before} answers were still 503 after the database was back");
    }

    /// <summary>Waits until <paramref name="more"/> further 503 answers were seen.</summary>
    public async Task WaitForUnavailableAsync(int more, CancellationToken giveUp)
    {
        var target = Unavailable + more;
        while (Unavailable < target)
        {
            AssertNoFaults();
            await Task.Delay(10, giveUp);
        }
    }

    /// <summary>
    /// Every key's counters equal the count of its stored entries, every stored entry is its user's last
    /// successful vote, and no entry exists that no voter had confirmed.
    /// </summary>
    public async Task AssertStoredStateAsync(IServerStore store)
    {
        var mismatches = new List<string>();
        foreach (var key in keys)
        {
            long positive = 0, negative = 0;
            foreach (var user in users)
            {
                var stored = await store.GetVoteAsync(key, user.Uid, default);
                bool? expected = lastSuccess.TryGetValue((key, user.Uid), out var last) ? last : null;
                if (stored != expected)
                {
                    mismatches.Add($"{key}/{user.Uid}: stored {Show(stored)}, last successful vote {Show(expected)}");
                }
                positive += stored == true ? 1 : 0;
                negative += stored == false ? 1 : 0;
            }
            var aggregate = await store.GetAggregateAsync(key, default);
            var entries = positive + negative == 0 ? null : new VoteCounts(positive, negative);
            if (aggregate != entries)
            {
                mismatches.Add($"{key}: aggregate {aggregate?.ToString() ?? "null"}, entries {entries?.ToString() ?? "none"}");
            }
        }
        Assert.Empty(mismatches);
    }

    private static string Show(bool? vote) => vote switch { true => "up", false => "down", null => "none" };

    private async Task VoterAsync(SignUpResponse user, int index, Random random, CancellationToken stop, CancellationToken giveUp)
    {
        while (!stop.IsCancellationRequested && !giveUp.IsCancellationRequested)
        {
            var key = keys[random.Next(keys.Count)];
            var roll = random.Next(6);
            if (roll == 0)
            {
                await ReadAggregateAsync(key);
                continue;
            }
            // Mostly a flip of the user's earlier vote, sometimes the same vote again.
            var positive = lastSuccess.TryGetValue((key, user.Uid), out var before) && roll > 1 ? !before : random.Next(2) == 0;
            if (!await VoteUntilSuccessAsync(user, index, key, positive, giveUp))
            {
                return;
            }
            if (roll == 5)
            {
                // The answer was lost on the way back; the client sends the same vote again.
                await VoteUntilSuccessAsync(user, index, key, positive, giveUp);
            }
        }
    }

    private async Task<bool> VoteUntilSuccessAsync(SignUpResponse user, int index, string key, bool positive, CancellationToken giveUp)
    {
        while (true)
        {
            if (giveUp.IsCancellationRequested)
            {
                faults.Enqueue($"a vote of {user.Uid} on {key} never succeeded");
                return false;
            }
            using var response = await SendAsync(() => Api.PutVoteAsync(client, user, key, positive));
            if (response?.StatusCode == HttpStatusCode.OK)
            {
                lastSuccess[(key, user.Uid)] = positive;
                Interlocked.Increment(ref votesSucceeded);
                Interlocked.Increment(ref successesByUser[index]);
                return true;
            }
            await Task.Delay(RetryPause, CancellationToken.None);
        }
    }

    private async Task ReadAggregateAsync(string key)
    {
        using var response = await SendAsync(() => client.GetAsync($"/v1/db/{key}/aggregate"));
        if (response?.StatusCode == HttpStatusCode.OK)
        {
            Interlocked.Increment(ref readsSucceeded);
        }
    }

    /// <summary>The response when it was a success or a proper 503, otherwise null with the fault recorded.</summary>
    private async Task<HttpResponseMessage?> SendAsync(Func<Task<HttpResponseMessage>> send)
    {
        HttpResponseMessage response;
        try
        {
            response = await send();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            if (ExpectConnectionLoss)
            {
                Interlocked.Increment(ref connectionsLost);
            }
            else
            {
                faults.Enqueue($"request failed: {e.Message}");
            }
            return null;
        }
        if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
        {
            Interlocked.Increment(ref unavailable);
            if (response.Headers.RetryAfter is null)
            {
                faults.Enqueue("503 without Retry-After");
            }
            response.Dispose();
            return null;
        }
        if (response.StatusCode != HttpStatusCode.OK)
        {
            faults.Enqueue($"{(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            response.Dispose();
            return null;
        }
        return response;
    }
}
