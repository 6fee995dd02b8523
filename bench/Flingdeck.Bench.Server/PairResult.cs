namespace Flingdeck.Bench.Server;

/// <summary>One interleaved pair: the service's rate and its baseline's, measured one after the other, and the machine's load then.</summary>
internal sealed record PairResult(string Name, string BaselineName, int Pair, double Service, double ServiceP99Ms, long ServiceFailures, double Baseline, double LoadAverage)
{
    public double Ratio => Service / Baseline;

    public override string ToString() =>
        $"pair {Pair}: {Name,-30} {Service,10:N0} /s (p99 {ServiceP99Ms:0.0} ms, {ServiceFailures} failed)   {BaselineName}: {Baseline,10:N0} /s   ratio {Ratio:0.00}   load {LoadAverage:0.0}";
}
