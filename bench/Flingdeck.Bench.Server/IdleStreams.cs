using System.Diagnostics;
using System.Net.Http.Json;

namespace Flingdeck.Bench.Server;

/// <summary>What a number of open, idle streams cost a server process: memory per stream and CPU while idle.</summary>
internal sealed record IdleResult(string Name, int Streams, double MiBBefore, double MiBAfter, double KiBPerStream, double CpuPercentIdle,
    double IdleSeconds, long? DatabaseTransactions)
{
    public override string ToString() =>
        $"{Name,-34} {Streams,6} streams  +{KiBPerStream,6:0.0} KiB each ({MiBBefore:0} -> {MiBAfter:0} MiB)  " +
        $"CPU {CpuPercentIdle,5:0.0}% of a core over {IdleSeconds:0} s idle" +
        (DatabaseTransactions is { } t ? $", {t} table scans in the service's schema" : "");
}

/// <summary>Opens idle streams against a server process and reads its memory and CPU time from /proc.</summary>
internal static class IdleStreams
{
    /// <param name="open">Sends the request of stream <c>i</c> (headers read, body left open).</param>
    /// <param name="transactions">Reads a count of the service's database work (table scans of its schema), when there is a database to ask.</param>
    public static async Task<IdleResult> MeasureAsync(string name, ChildServer server, int streams, TimeSpan idle,
        Func<HttpClient, int, Task<HttpResponseMessage>> open, Func<Task<long>>? transactions = null)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = streams + 16, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var client = new HttpClient(handler) { BaseAddress = server.BaseAddress, Timeout = Timeout.InfiniteTimeSpan };
        // Settle the process first, so the figure is the streams' and not a collection that happens to follow them;
        // both readings follow a forced full collection, so neither counts garbage.
        await Task.Delay(1000);
        await server.CollectGarbageAsync();
        var before = server.Memory()?.Now ?? double.NaN;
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
            // PostgreSQL's backends report their statistics up to 10 s after their last query: wait that out, so the
            // streams' first looks (one each as it opens) are not counted as idle work. Every target waits as long, so
            // each window holds the same keep-alive lines (every 15 s, the first ones 15 s after opening).
            await Task.Delay(12000);
            var cpuStart = server.CpuTime();
            var transactionsStart = transactions is null ? (long?)null : await transactions();
            var clock = Stopwatch.StartNew();
            await Task.Delay(idle);
            var seconds = clock.Elapsed.TotalSeconds;
            var cpuEnd = server.CpuTime();
            var transactionsEnd = transactions is null ? (long?)null : await transactions();
            await server.CollectGarbageAsync();
            var after = server.Memory()?.Now ?? double.NaN;
            var cpu = cpuStart is { } a && cpuEnd is { } b ? (b - a).TotalSeconds / seconds * 100 : double.NaN;
            var work = transactionsEnd - transactionsStart;
            return new IdleResult(name, streams, before, after, (after - before) * 1024 / streams, cpu, seconds, work);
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
