namespace Flingdeck.Bench;

/// <summary>What one group of simulated players measured: every latency (ms) by operation, and the steady part's counts.</summary>
internal sealed class PlayerFigures
{
    /// <summary>Players whose stream opened.</summary>
    public int joined { get; init; }
    public int votes { get; init; }
    public int bulk { get; init; }
    public double steadySeconds { get; init; }
    /// <summary>CPU time the group's process spent in the steady part.</summary>
    public double cpuSeconds { get; init; }
    /// <summary>When each stream saw the message (<see cref="System.Diagnostics.Stopwatch"/> ticks: one clock for every process of the machine).</summary>
    public long[] fanoutTicks { get; init; } = [];
    public Dictionary<string, double[]> latencies { get; init; } = [];
    public Dictionary<string, int> failures { get; init; } = [];
    public int errors { get; init; }
}
