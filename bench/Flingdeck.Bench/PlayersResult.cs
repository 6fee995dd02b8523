/*
 * Merges the raw figures of the player groups into one result and prints it as a text report.
 * Merge takes the groups' samples and counts together with a partly filled result from the caller,
 * which holds what was measured outside the groups (memory, load, ramp-up), and builds a new
 * object from both. Percentiles are taken after the samples are pooled, so they describe the whole
 * run. Print reads the finished object, so it belongs after Merge.
 */
using System.Globalization;

namespace Flingdeck.Bench;

/// <summary>
/// The count is the number of latency samples pooled from the groups, which tells how far the p99
/// can be trusted: with fewer than 100 samples it is simply the slowest one.
/// </summary>
internal sealed record OperationFigure(string operation, int count, double p50Ms, double p99Ms);

/// <summary>The figures of one <see cref="PlayersBench"/> run, every group of players merged.</summary>
internal sealed class PlayersResult
{
    /// <summary>
    /// The object is also serialized as JSON under these property names, so renaming one changes
    /// the JSON output.
    /// </summary>
    public int players { get; init; }
    public int joined { get; init; }
    public int instances { get; init; }
    public int loadProcesses { get; init; }
    public double rampSeconds { get; init; }
    public double steadySeconds { get; init; }
    public double votesPerSecond { get; init; }
    public double bulkPerSecond { get; init; }
    public double serviceMiBBefore { get; init; }
    public double serviceMiBWithStreams { get; init; }
    public double serviceKiBPerStream { get; init; }
    public int fanoutReceived { get; init; }
    /// <summary>
    /// The three delivery times are NaN when no stream received the message; the JSON writer must
    /// therefore allow named floating-point literals.
    /// </summary>
    public double fanoutP50Ms { get; init; }
    public double fanoutP99Ms { get; init; }
    public double fanoutMaxMs { get; init; }
    public List<OperationFigure> operations { get; init; } = [];
    public int errors { get; init; }
    public string loadAverageAtStart { get; init; } = "";
    public string loadAverageAtEnd { get; init; } = "";
    /// <summary>
    /// Average number of cores kept busy: CPU seconds over the steady part's wall time, so 120 CPU
    /// seconds in 60 s give 2.0.
    /// </summary>
    public double loadGeneratorCores { get; init; }
    public double serviceCores { get; init; }
    public int sources { get; init; }
    public Dictionary<string, int> failures { get; init; } = [];

    /// <summary>The groups' figures merged; <paramref name="fanoutStart"/> is when the message was sent (Stopwatch ticks).</summary>
    public static PlayersResult Merge(IReadOnlyList<PlayerFigures> groups, long fanoutStart, int extraErrors, PlayersResult run)
    {
        // The longest group sets the time for the rates, so a group that finished early cannot
        // inflate them. Max throws on an empty list: at least one group is required.
        var steady = groups.Max(g => g.steadySeconds);
        // Receipt times and the start are Stopwatch ticks, so they must come from the same
        // machine's clock even when the groups are separate processes. At a frequency of
        // 1,000,000,000, a difference of 2,500,000 ticks is 2.5 ms.
        var delivery = groups.SelectMany(g => g.fanoutTicks)
            .Select(t => (t - fanoutStart) * 1000.0 / System.Diagnostics.Stopwatch.Frequency).Order().ToArray();
        // The same failure can occur in several groups; its counts are added under one key.
        var failures = new Dictionary<string, int>();
        foreach (var (what, n) in groups.SelectMany(g => g.failures)) failures[what] = failures.GetValueOrDefault(what) + n;
        return new PlayersResult
        {
            players = run.players,
            instances = run.instances,
            loadProcesses = groups.Count,
            rampSeconds = run.rampSeconds,
            serviceMiBBefore = run.serviceMiBBefore,
            serviceMiBWithStreams = run.serviceMiBWithStreams,
            loadAverageAtStart = run.loadAverageAtStart,
            loadAverageAtEnd = run.loadAverageAtEnd,
            serviceCores = run.serviceCores,
            sources = run.sources,
            joined = groups.Sum(g => g.joined),
            serviceKiBPerStream = groups.Sum(g => g.joined) is var joined and > 0
                ? (run.serviceMiBWithStreams - run.serviceMiBBefore) * 1024 / joined : 0,
            steadySeconds = steady,
            votesPerSecond = groups.Sum(g => g.votes) / steady,
            bulkPerSecond = groups.Sum(g => g.bulk) / steady,
            loadGeneratorCores = run.loadGeneratorCores + groups.Sum(g => g.cpuSeconds) / steady,
            fanoutReceived = delivery.Length,
            fanoutP50Ms = Percentile(delivery, 0.5),
            fanoutP99Ms = Percentile(delivery, 0.99),
            fanoutMaxMs = delivery.Length == 0 ? double.NaN : delivery[^1],
            operations = groups.SelectMany(g => g.latencies).GroupBy(l => l.Key).OrderBy(l => l.Key).Select(l =>
            {
                // Samples of one operation are pooled and sorted before ranking, because averaging
                // the groups' own percentiles would not give the percentile of the run.
                var sorted = l.SelectMany(x => x.Value).Order().ToArray();
                return new OperationFigure(l.Key, sorted.Length, Percentile(sorted, 0.5), Percentile(sorted, 0.99));
            }).ToList(),
            errors = groups.Sum(g => g.errors) + extraErrors,
            failures = failures.OrderBy(f => f.Key).ToDictionary(f => f.Key, f => f.Value),
        };
    }

    /// <summary>
    /// Numbers are formatted with the invariant culture, so the decimal point does not depend on
    /// the machine's locale.
    /// </summary>
    public void Print(TextWriter output, string storage)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "players {0} ({1} joined) against {2} instance(s), {3}; ramp-up {4:0.0} s, steady {5:0.0} s",
            players, joined, instances, storage, rampSeconds, steadySeconds));
        output.WriteLine(string.Format(c, "  votes {0:0} /s, bulk fetches {1:0.0} /s, errors {2}{3}", votesPerSecond, bulkPerSecond, errors,
            failures.Count == 0 ? "" : " (" + string.Join(", ", failures.Select(f => f.Key + " ×" + f.Value)) + ")"));
        // The last figure scales KiB per stream to MiB per 1,000 streams: growth from 100 to 150
        // MiB over 1,000 joined players is 51.2 KiB each, printed again as 50.0 MiB.
        output.WriteLine(string.Format(c, "  service memory {0:0} MiB before streams, {1:0} MiB with them: {2:0.0} KiB per stream ({3:0.0} MiB per 1,000)",
            serviceMiBBefore, serviceMiBWithStreams, serviceKiBPerStream, serviceKiBPerStream * 1000 / 1024));
        output.WriteLine(string.Format(c, "  load average {0} at the steady part's start, {1} at its end; CPU in it: load generator {2:0.0} cores " +
            "({3} process(es), {4} loopback source address(es)), services {5:0.0} cores",
            loadAverageAtStart, loadAverageAtEnd, loadGeneratorCores, loadProcesses, sources, serviceCores));
        output.WriteLine(string.Format(c, "  one message to every stream: {0} received, p50 {1:0} ms, p99 {2:0} ms, max {3:0} ms",
            fanoutReceived, fanoutP50Ms, fanoutP99Ms, fanoutMaxMs));
        output.WriteLine("  | operation | count | p50 ms | p99 ms |");
        output.WriteLine("  |---|---|---|---|");
        foreach (var o in operations)
        {
            output.WriteLine(string.Format(c, "  | {0} | {1} | {2:0.0} | {3:0.0} |", o.operation, o.count, o.p50Ms, o.p99Ms));
        }
    }

    /// <summary>
    /// Nearest rank, without interpolation: the result is a measured sample. The array must be
    /// sorted ascending. With 10 samples, p 0.5 gives index 4 (the fifth) and p 0.99 gives ceiling
    /// 9.9 = 10, so index 9, the largest. An empty array gives NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
