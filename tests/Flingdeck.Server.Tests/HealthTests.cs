/*
 * Reads the three health pages of a running host and shows that they answer for different things.
 * Liveness stays at 200 while the store or the push listener fails, readiness turns to 503, and
 * the overall page keeps its 200 even when its text says Degraded. The two failure tests first see
 * the host ready, then break one dependency, then restore it, so a later 503 can only come from
 * that break. AssertHealthAsync asks once and compares exactly; WaitForStatusAsync polls where the
 * state changes beside the test.
 */
using System.Net;
using Flingdeck.Server.Storage;
using Flingdeck.Server.Tests.Faults;
using Flingdeck.Server.Tests.Support;

namespace Flingdeck.Server.Tests;

/// <summary>The health pages a balancer or an orchestrator reads: alive, ready for traffic, and the store's own.</summary>
public sealed class HealthTests
{
    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task A_started_service_is_alive_and_becomes_ready(string storage)
    {
        await using var host = await ServerHost.StartAsync(storage);
        using var client = host.CreateClient();

        await AssertHealthAsync(client, "/healthz/live", HttpStatusCode.OK, "Healthy");
        // On PostgreSQL the push listener connects beside the start; ready follows once it listens.
        Assert.True(await WaitForStatusAsync(client, "/healthz/ready", HttpStatusCode.OK), "never became ready");
        await AssertHealthAsync(client, "/healthz", HttpStatusCode.OK, "Healthy");
    }

    [SkippableFact]
    public async Task Readiness_is_lost_while_the_store_is_read_only_and_comes_back_after()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite,
            new Dictionary<string, string?> { ["BusyTimeoutMilliseconds"] = "200" });
        var database = Path.Combine(host.DataDir, SqliteStore.FileName);
        using var client = host.CreateClient();
        await AssertHealthAsync(client, "/healthz/ready", HttpStatusCode.OK, "Healthy");

        // SQLite in WAL mode writes to the -wal file before the database file, so both are made
        // immutable to have a write refused. Leaving the block lifts this again, which the last
        // assertion depends on.
        await using (await ImmutableFiles.SetAsync([database, database + "-wal"]))
        {
            await AssertHealthAsync(client, "/healthz/ready", HttpStatusCode.ServiceUnavailable, "Degraded");
            // Still alive, and the overall page keeps its own answer.
            await AssertHealthAsync(client, "/healthz/live", HttpStatusCode.OK, "Healthy");
            await AssertHealthAsync(client, "/healthz", HttpStatusCode.OK, "Degraded");
        }
        // The refused writes are counted as database errors.
        using (var metrics = new HttpRequestMessage(HttpMethod.Get, "/metrics"))
        {
            metrics.Headers.Add("X-Admin-Key", host.AdminKey);
            using var scrape = await client.SendAsync(metrics);
            // A sample that is present but zero must not pass: a line ending in "} 0" is rejected,
            // while "} 10" passes because its last zero has no space before it.
            Assert.Contains(
                (await scrape.Content.ReadAsStringAsync()).Split('\n'),
                line => line.StartsWith("flingdeck_db_errors_total{", StringComparison.Ordinal)
                    && line.Contains("kind=\"SqliteException\"", StringComparison.Ordinal) && !line.EndsWith(" 0", StringComparison.Ordinal));
        }

        // Asked once without polling, so readiness has to be back on the first request after the
        // files are writable.
        await AssertHealthAsync(client, "/healthz/ready", HttpStatusCode.OK, "Healthy");
    }

    [Fact]
    public async Task Readiness_is_lost_while_the_push_listener_is_cut_off_and_comes_back_when_it_listens_again()
    {
        // Filled in by the callback given to Install while the host starts, hence the
        // null-forgiving use below.
        DroppingListenerStore? store = null;
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, services: DroppingListenerStore.Install(s => store = s));
        using var client = host.CreateClient();
        Assert.True(await WaitForStatusAsync(client, "/healthz/ready", HttpStatusCode.OK), "never became ready");

        store!.Drop();
        Assert.True(await WaitForStatusAsync(client, "/healthz/ready", HttpStatusCode.ServiceUnavailable), "still ready without a listener");
        await AssertHealthAsync(client, "/healthz/live", HttpStatusCode.OK, "Healthy");
        await AssertHealthAsync(client, "/healthz", HttpStatusCode.OK, "Healthy");

        store.Allow();
        Assert.True(await WaitForStatusAsync(client, "/healthz/ready", HttpStatusCode.OK), "not ready again once listening");
    }

    private static async Task AssertHealthAsync(HttpClient client, string path, HttpStatusCode status, string text)
    {
        using var response = await client.GetAsync(path);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(text, await response.Content.ReadAsStringAsync());
    }

    private static async Task<bool> WaitForStatusAsync(HttpClient client, string path, HttpStatusCode status)
    {
        // Up to 300 tries with 100 ms between them, so about 30 seconds plus the requests. Running
        // out returns false instead of throwing, which lets the caller say what was missing.
        for (var attempt = 0; attempt < 300; attempt++)
        {
            using var response = await client.GetAsync(path);
            if (response.StatusCode == status)
            {
                return true;
            }
            await Task.Delay(100);
        }
        return false;
    }
}
