using System.Diagnostics;

namespace Flingdeck.Bench.Server;

/// <summary>
/// Runs a fixed number of workers, each with its own connection, for a fixed time against one
/// request. Closed loop by default; with a target rate each worker keeps a schedule instead, so
/// latency is measured at a chosen load.
/// </summary>
internal static class LoadRunner
{
    /// <summary>
    /// Unmeasured closed-loop time before each run. One request per connection opens the connections but
    /// leaves the code in the JIT's first tier: whichever target ran first then looked slower than it is.
    /// </summary>
    public static TimeSpan Warmup { get; set; } = TimeSpan.FromSeconds(2);

    public static async Task<LoadResult> RunAsync(
        string name, Uri baseAddress, int connections, TimeSpan duration,
        Func<HttpClient, int, Random, Task<bool>> request, double? targetPerSecond = null, TimeSpan? warmup = null)
    {
        var warming = warmup ?? Warmup;
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var client = new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };

        // Warm up: open the connections, then keep them busy until the JIT has settled.
        await Task.WhenAll(Enumerable.Range(0, connections).Select(i => request(client, i, new Random(i))));
        var warmed = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, connections).Select(worker => Task.Run(async () =>
        {
            var random = new Random(500 + worker);
            while (warmed.Elapsed < warming)
            {
                await request(client, worker, random);
            }
        })));

        var latencies = new List<double>[connections];
        var failures = new long[connections];
        var stopwatch = Stopwatch.StartNew();
        var interval = targetPerSecond is { } rate ? TimeSpan.FromSeconds(connections / rate) : TimeSpan.Zero;
        await Task.WhenAll(Enumerable.Range(0, connections).Select(worker => Task.Run(async () =>
        {
            var random = new Random(1000 + worker);
            var mine = latencies[worker] = new List<double>(16384);
            // Spread the workers' schedules over one interval.
            var next = interval * (worker / (double)connections);
            while (stopwatch.Elapsed < duration)
            {
                if (interval > TimeSpan.Zero)
                {
                    var wait = next - stopwatch.Elapsed;
                    if (wait > TimeSpan.Zero)
                    {
                        await Task.Delay(wait);
                    }
                    next += interval;
                }
                var started = Stopwatch.GetTimestamp();
                var ok = await request(client, worker, random);
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (!ok)
                {
                    failures[worker]++;
                }
            }
        })));
        var elapsed = stopwatch.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new LoadResult(name, connections, all.Length, failures.Sum(), all.Length / elapsed,
            Percentile(all, 0.50), Percentile(all, 0.99));
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
