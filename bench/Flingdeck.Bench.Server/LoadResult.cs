namespace Flingdeck.Bench.Server;

/// <summary>What one load run achieved: completed requests per second and latency percentiles.</summary>
internal sealed record LoadResult(string Name, int Connections, long Requests, long Failures, double PerSecond, double P50Ms, double P99Ms)
{
    public override string ToString() =>
        $"{Name,-34} {Connections,5} conn {PerSecond,10:N0} /s   p50 {P50Ms,7:0.00} ms   p99 {P99Ms,7:0.00} ms   failures {Failures}";
}
