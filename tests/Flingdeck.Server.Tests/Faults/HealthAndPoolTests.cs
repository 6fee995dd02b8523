/*
 * Runs the server on SQLite and checks what it reports under trouble and under load. One test
 * makes the database refuse writes, by a held lock or by immutable files, and follows health from
 * healthy to degraded and back. The other sends many requests at once and reads the store's peak
 * connection count.
 */
using System.Net;
using Flingdeck.Server.Storage;
using Flingdeck.Server.Tests.Support;

namespace Flingdeck.Server.Tests.Faults;

/// <summary>What operators read from the service: its health while the file refuses writes, and a bounded connection pool.</summary>
public sealed class HealthAndPoolTests
{
    [SkippableTheory]
    [InlineData(SqliteFaultTests.Locked)]
    [InlineData(SqliteFaultTests.ReadOnly)]
    public async Task Health_is_degraded_while_the_store_refuses_writes_and_healthy_again_after(string fault)
    {
        // A short busy timeout makes a write against the held lock give up quickly.
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite,
            new Dictionary<string, string?> { ["BusyTimeoutMilliseconds"] = "200" });
        var database = Path.Combine(host.DataDir, SqliteStore.FileName);
        using var client = host.CreateClient();
        Assert.Equal("Healthy", await client.GetStringAsync("/healthz"));

        // The -wal file is included because in write-ahead mode SQLite's writes go there first.
        IAsyncDisposable refusal = fault == SqliteFaultTests.Locked
            ? await HeldWriteLock.TakeAsync(database)
            : await ImmutableFiles.SetAsync([database, database + "-wal"]);
        // Leaving this block lifts the refusal, which the final health check depends on.
        await using (refusal)
        {
            Assert.Equal("Degraded", await client.GetStringAsync("/healthz"));
            using var refused = await client.PostAsync("/v1/auth/anonymous", null);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        }
        // The refusal's log line names the route that failed.
        Assert.Single(await host.Logs.WaitForAsync(l => l.Contains("POST /v1/auth/anonymous -> 503", StringComparison.Ordinal)));

        Assert.Equal("Healthy", await client.GetStringAsync("/healthz"));
    }

    [Fact]
    public async Task A_burst_of_requests_never_opens_more_sqlite_connections_than_the_cap()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite,
            new Dictionary<string, string?> { ["SqliteMaxConnections"] = "4" });
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);

        var answers = await Task.WhenAll(Enumerable.Range(0, 300).Select(async i =>
        {
            // Of 300 requests 30 are votes and 270 are reads. The reads share seven keys, of which
            // only k_en_0 is ever voted on, so keys without votes must answer OK too.
            if (i % 10 == 0)
            {
                using var vote = await Api.PutVoteAsync(client, user, $"k_en_{i}", true);
                return vote.StatusCode;
            }
            using var read = await client.GetAsync($"/v1/db/k_en_{i % 7}/aggregate");
            return read.StatusCode;
        }));

        Assert.All(answers, status => Assert.Equal(HttpStatusCode.OK, status));
        // The lower bound of 1 catches a counter that never counted.
        Assert.InRange(((SqliteStore)host.Store).PeakOpenConnections, 1, 4);
    }
}
