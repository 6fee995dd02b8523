using System.Diagnostics;

namespace Flingdeck.Bench.Server;

/// <summary>
/// Runs a fixed number of workers for a fixed time against one request, each a thread of its own with its own
/// keep-alive connection (<see cref="RawConnection"/>). Closed loop by default; with a target rate each worker
/// keeps a schedule instead, so latency is measured at a chosen load.
/// </summary>
internal static class LoadRunner
{
    /// <summary>
    /// Unmeasured closed-loop time before each run. One request per connection opens the connections but
    /// leaves the code in the JIT's first tier: whichever target ran first then looked slower than it is.
    /// </summary>
    public static TimeSpan Warmup { get; set; } = TimeSpan.FromSeconds(2);

    /// <param name="request">Sends worker <c>i</c>'s next request on its connection; true when it was answered with success.</param>
    public static Task<LoadResult> RunAsync(
        string name, Uri baseAddress, int connections, TimeSpan duration,
        Func<RawConnection, int, Random, bool> request, double? targetPerSecond = null, TimeSpan? warmup = null) =>
        Task.Factory.StartNew(() => Run(name, baseAddress, connections, duration, request, targetPerSecond, warmup ?? Warmup),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static LoadResult Run(
        string name, Uri baseAddress, int connections, TimeSpan duration,
        Func<RawConnection, int, Random, bool> request, double? targetPerSecond, TimeSpan warming)
    {
        var clock = new Stopwatch();
        // Every worker passes each phase's start together, and the clock restarts as they do: connected, warmed.
        using var phases = new Barrier(connections, _ => clock.Restart());
        var latencies = new List<double>[connections];
        var failures = new long[connections];
        var interval = targetPerSecond is { } rate ? TimeSpan.FromSeconds(connections / rate) : TimeSpan.Zero;
        Exception? fault = null;
        var threads = Enumerable.Range(0, connections).Select(worker => new Thread(() =>
        {
            using var connection = new RawConnection(baseAddress);
            try
            {
                // Open the connection with one request, then keep it busy until the JIT has settled.
                var random = new Random(worker);
                Send(connection, request, worker, random);
                phases.SignalAndWait();
                random = new Random(500 + worker);
                while (clock.Elapsed < warming)
                {
                    Send(connection, request, worker, random);
                }
                phases.SignalAndWait();

                random = new Random(1000 + worker);
                var mine = latencies[worker] = new List<double>(16384);
                // Spread the workers' schedules over one interval.
                var next = interval * (worker / (double)connections);
                while (clock.Elapsed < duration)
                {
                    if (interval > TimeSpan.Zero)
                    {
                        var wait = next - clock.Elapsed;
                        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                        next += interval;
                    }
                    var started = Stopwatch.GetTimestamp();
                    var ok = Send(connection, request, worker, random);
                    mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    if (!ok) failures[worker]++;
                }
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref fault, e, null);
                phases.RemoveParticipant();
            }
        })
        { IsBackground = true, Name = $"load {worker}" }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        if (fault is not null) throw new InvalidOperationException($"{name}: a worker failed", fault);
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new LoadResult(name, connections, all.Length, failures.Sum(), all.Length / elapsed,
            Percentile(all, 0.50), Percentile(all, 0.99));
    }

    /// <summary>One request; one on a connection that failed counts as a failure (the next opens it again).</summary>
    private static bool Send(RawConnection connection, Func<RawConnection, int, Random, bool> request, int worker, Random random)
    {
        try
        {
            return request(connection, worker, random);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidDataException)
        {
            return false;
        }
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
