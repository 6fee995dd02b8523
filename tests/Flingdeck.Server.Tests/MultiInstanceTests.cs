using System.Net;
using System.Net.Http.Json;
using Flingdeck.Server.Push;
using Flingdeck.Server.Storage;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Testing;

namespace Flingdeck.Server.Tests;

/// <summary>Three service processes on one PostgreSQL, each on its own port with no proxy in front.</summary>
public sealed class MultiInstanceTests
{
    [SkippableFact]
    public async Task Three_instances_share_users_votes_and_push_messages()
    {
        await using var schema = await PostgresSchema.CreateAsync();
        using var keys = new TempFolder("flingdeck-instances-");
        var args = new[] { "--storage", "postgres", "--postgres", schema.ConnectionString, "--data-dir", keys.path, "--generate-keys" };
        // The first one creates the shared keys; the others read them.
        await using var a = await ServiceProcess.StartAsync(args);
        await using var b = await ServiceProcess.StartAsync(args);
        await using var c = await ServiceProcess.StartAsync(args);
        using var onA = a.Client();
        using var onB = b.Client();
        using var onC = c.Client();
        var adminKey = File.ReadAllText(Path.Combine(keys.path, "admin.key")).Trim();

        // Signed in on one, voting on another, reading on the third.
        var user = await Api.SignUpAsync(onA);
        Assert.Equal(HttpStatusCode.OK, (await Api.PutVoteAsync(onB, user, "truth_icebreaker_en_1", positive: true)).StatusCode);
        Assert.Equal(new VoteCounts(1, 0), await onC.GetFromJsonAsync<VoteCounts>("/v1/db/truth_icebreaker_en_1/aggregate"));
        Assert.Contains("\"positive\":true", await Api.GetTextAsync(onC, $"/v1/db/truth_icebreaker_en_1/votes/{user.Uid}", user.IdToken),
            StringComparison.Ordinal);
        Assert.Contains("\"1\":[1,0]", await onA.GetStringAsync("/v1/db/aggregates?pack=truth_icebreaker&lang=en"), StringComparison.Ordinal);

        // A message published on one instance reaches open streams on all three.
        var devices = new List<RegistrationResponse>();
        var streams = new List<EventStream>();
        foreach (var client in new[] { onA, onB, onC })
        {
            var device = await Api.RegisterAsync(client);
            await Api.SubscribeAsync(onA, device, "notifications_en");
            devices.Add(device);
            streams.Add(await EventStream.OpenAsync(client, device.RegistrationToken));
        }
        var first = await Api.PublishAsync(onC, adminKey, "Everyone");
        foreach (var stream in streams)
        {
            var message = await stream.NextAsync();
            Assert.Equal(first.ToString(System.Globalization.CultureInfo.InvariantCulture), message.Id);
            await stream.DisposeAsync();
        }

        // A stream resumed on another instance with Last-Event-ID misses nothing sent while it was away.
        var missed = await Api.PublishAsync(onB, adminKey, "While you were away");
        await using var resumed = await EventStream.OpenAsync(onB, devices[0].RegistrationToken,
            first.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(missed.ToString(System.Globalization.CultureInfo.InvariantCulture), (await resumed.NextAsync()).Id);
    }

    [SkippableFact]
    public async Task A_count_kept_in_memory_never_hides_an_answered_vote_from_its_voter()
    {
        await using var schema = await PostgresSchema.CreateAsync();
        using var keys = new TempFolder("flingdeck-instances-");
        var args = new[] { "--storage", "postgres", "--postgres", schema.ConnectionString, "--data-dir", keys.path, "--generate-keys",
            "--Flingdeck:AggregateCacheMilliseconds", "60000" };
        await using var a = await ServiceProcess.StartAsync(args);
        await using var b = await ServiceProcess.StartAsync(args);
        using var onA = a.Client();
        using var onB = b.Client();
        const string path = "/v1/db/truth_icebreaker_en_7/aggregate";
        var user = await Api.SignUpAsync(onA);
        Assert.Equal(HttpStatusCode.OK, (await Api.PutVoteAsync(onA, user, "truth_icebreaker_en_7", positive: true)).StatusCode);
        // Both instances now keep (1, 0) for a minute.
        Assert.Equal(new VoteCounts(1, 0), await onA.GetFromJsonAsync<VoteCounts>(path));
        Assert.Equal(new VoteCounts(1, 0), await onB.GetFromJsonAsync<VoteCounts>(path));

        Assert.Equal(HttpStatusCode.OK, (await Api.PutVoteAsync(onA, user, "truth_icebreaker_en_7", positive: false)).StatusCode);
        // The instance that answered the vote forgot the key before answering it.
        Assert.Equal(new VoteCounts(0, 1), await onA.GetFromJsonAsync<VoteCounts>(path));
        // The other one answers a fresh read at once, as the game asks after its own vote ...
        using (var fresh = new HttpRequestMessage(HttpMethod.Get, path))
        {
            fresh.Headers.CacheControl = new System.Net.Http.Headers.CacheControlHeaderValue { NoCache = true };
            using var response = await onB.SendAsync(fresh);
            Assert.Equal(new VoteCounts(0, 1), await response.Content.ReadFromJsonAsync<VoteCounts>());
        }
        // ... and forgets its copy when the vote's notification arrives, well before the copy's minute is up.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        VoteCounts? seen;
        while ((seen = await onB.GetFromJsonAsync<VoteCounts>(path)) != new VoteCounts(0, 1) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }
        Assert.Equal(new VoteCounts(0, 1), seen);
    }
}
