using System.Diagnostics;
using System.Net.Http.Json;

namespace Flingdeck.Bench.Server;

/// <summary>
/// What a number of open, idle streams cost a server process: memory per stream and CPU while idle; for the service also
/// what it allocated per opening and its store operations (from its own metrics) and table scans while idle.
/// </summary>
internal sealed record IdleResult(string Name, int Streams, double MiBBefore, double MiBAfter, double KiBPerStream, double CpuPercentIdle,
    double IdleSeconds, long? DatabaseTransactions, double? KiBAllocatedPerOpening = null, long? StoreOperations = null, double WaitSeconds = 0)
{
    public override string ToString() =>
        $"{Name,-34} {Streams,6} streams  +{KiBPerStream,6:0.0} KiB each ({MiBBefore:0} -> {MiBAfter:0} MiB)  " +
        $"CPU {CpuPercentIdle,5:0.0}% of a core over {IdleSeconds:0} s idle (after {WaitSeconds:0} s)" +
        (KiBAllocatedPerOpening is { } a ? $", {a:0.0} KiB allocated per opening" : "") +
        (StoreOperations is { } o ? $", {o} store operations" : "") +
        (DatabaseTransactions is { } t ? $", {t} table scans in the service's schema" : "");
}

/// <summary>The service's own counts, read from its metrics: bytes it allocated so far and store operations it ran.</summary>
internal readonly record struct ServiceCounters(double AllocatedBytes, double StoreOperations);

/// <summary>Opens idle streams against a server process and reads its memory and CPU time from /proc.</summary>
internal static class IdleStreams
{
    /// <param name="open">Sends the request of stream <c>i</c> (headers read, body left open).</param>
    /// <param name="transactions">Reads a count of the service's database work (table scans of its schema), when there is a database to ask.</param>
    /// <param name="counters">Reads the service's own counts, for a target that has them.</param>
    /// <param name="wait">The least time between the last stream opened and the idle window.</param>
    public static async Task<IdleResult> MeasureAsync(string name, ChildServer server, int streams, TimeSpan idle,
        Func<HttpClient, int, Task<HttpResponseMessage>> open, Func<Task<long>>? transactions = null,
        Func<Task<ServiceCounters>>? counters = null, TimeSpan? wait = null)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = streams + 16, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var client = new HttpClient(handler) { BaseAddress = server.BaseAddress, Timeout = Timeout.InfiniteTimeSpan };
        // Settle the process first, so the figure is the streams' and not a collection that happens to follow them;
        // both readings follow a forced full collection, so neither counts garbage.
        await Task.Delay(1000);
        await server.CollectGarbageAsync();
        var before = server.Memory()?.Now ?? double.NaN;
        var countersBefore = counters is null ? (ServiceCounters?)null : await counters();
        var responses = new List<HttpResponseMessage>(streams);
        var bodies = new List<Stream>(streams);
        try
        {
            for (var batch = 0; batch < streams; batch += 500)
            {
                var opened = await Task.WhenAll(Enumerable.Range(batch, Math.Min(500, streams - batch)).Select(i => Retried(() => open(client, i))));
                foreach (var response in opened)
                {
                    responses.Add(response);
                    bodies.Add(await response.Content.ReadAsStreamAsync());
                }
            }
            var afterOpening = counters is null ? (ServiceCounters?)null : await counters();
            // PostgreSQL's backends report their table statistics up to 10 s after their last query, and later on a
            // loaded machine, so the openings' own scans (about four each) may arrive well after the streams are open:
            // the window starts once 11 s have added fewer scans than one per hundred streams (the process's own clocked
            // jobs, its console heartbeat every 5 s, still scan). Every target waits at least as long as the service
            // before it (wait), so each window holds the same keep-alive lines.
            var clockWait = Stopwatch.StartNew();
            await Task.Delay(wait ?? TimeSpan.FromSeconds(12));
            if (transactions is not null)
            {
                for (var settled = await transactions(); clockWait.Elapsed < TimeSpan.FromSeconds(90);)
                {
                    await Task.Delay(TimeSpan.FromSeconds(11));
                    var now = await transactions();
                    if (now - settled < streams / 100) break;
                    settled = now;
                }
            }
            var waited = clockWait.Elapsed.TotalSeconds;
            var cpuStart = server.CpuTime();
            var transactionsStart = transactions is null ? (long?)null : await transactions();
            var countersStart = counters is null ? (ServiceCounters?)null : await counters();
            var clock = Stopwatch.StartNew();
            await Task.Delay(idle);
            var seconds = clock.Elapsed.TotalSeconds;
            var cpuEnd = server.CpuTime();
            var transactionsEnd = transactions is null ? (long?)null : await transactions();
            var countersEnd = counters is null ? (ServiceCounters?)null : await counters();
            await server.CollectGarbageAsync();
            var after = server.Memory()?.Now ?? double.NaN;
            var cpu = cpuStart is { } a && cpuEnd is { } b ? (b - a).TotalSeconds / seconds * 100 : double.NaN;
            var work = transactionsEnd - transactionsStart;
            // Reading the metrics allocates too, a few kilobytes a read: nothing beside the streams' 10,000 openings.
            var allocated = afterOpening is { } o && countersBefore is { } b0 ? (o.AllocatedBytes - b0.AllocatedBytes) / 1024 / streams : (double?)null;
            var operations = countersEnd is { } e && countersStart is { } s0 ? (long)(e.StoreOperations - s0.StoreOperations) : (long?)null;
            return new IdleResult(name, streams, before, after, (after - before) * 1024 / streams, cpu, seconds, work, allocated, operations, waited);
        }
        finally
        {
            foreach (var body in bodies) await body.DisposeAsync();
            foreach (var response in responses) response.Dispose();
        }
    }

    /// <summary>A request sent again while the service answers 503 (its database busy under the machine's load), up to 50 times.</summary>
    private static async Task<HttpResponseMessage> Retried(Func<Task<HttpResponseMessage>> send)
    {
        for (var attempt = 0; ; attempt++)
        {
            var response = await send();
            if (response.StatusCode != System.Net.HttpStatusCode.ServiceUnavailable || attempt == 50)
            {
                response.EnsureSuccessStatusCode();
                return response;
            }
            response.Dispose();
            await Task.Delay(200);
        }
    }

    /// <summary>Registers <paramref name="installations"/> installations subscribed to one topic; streams take turns with their tokens.</summary>
    public static async Task<string[]> RegisterAsync(Uri baseAddress, int installations)
    {
        using var client = new HttpClient { BaseAddress = baseAddress };
        var tokens = new string[installations];
        for (var i = 0; i < installations; i++)
        {
            using var response = await Retried(() => client.PostAsync("v1/push/register", null));
            var body = await response.Content.ReadFromJsonAsync<Dictionary<string, object>>();
            tokens[i] = body!["registrationToken"].ToString()!;
            var token = tokens[i];
            using var subscribed = await Retried(() =>
            {
                var subscribe = new HttpRequestMessage(HttpMethod.Put, "v1/push/subscriptions/notifications_en");
                subscribe.Headers.Add("X-Registration-Token", token);
                return client.SendAsync(subscribe);
            });
        }
        return tokens;
    }

    public static Task<HttpResponseMessage> OpenStream(HttpClient client, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "v1/push/stream");
        request.Headers.Add("X-Registration-Token", token);
        return client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }
}
