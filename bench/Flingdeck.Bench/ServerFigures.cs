namespace Flingdeck.Bench;

/// <summary>The server benchmark's figures (bench/Flingdeck.Bench.Server, <c>--json</c>), read back by <c>all</c>.</summary>
internal sealed record ServerFigures(int Cores, int Seconds, double WarmupSeconds, int Keys, bool Postgres,
    List<double> EmbeddedStartupMs, List<LoadFigure> Results, List<PgbenchFigure> Pgbench, double PeakResidentMiB)
{
    public LoadFigure? Find(string name, int connections) => Results.Find(r => r.Name == name && r.Connections == connections);

    /// <summary>The best rate over the connection counts of the runs named <paramref name="name"/>.</summary>
    public double? Peak(string name) => Results.Where(r => r.Name == name).Select(r => (double?)r.PerSecond).Max();

    public double? PgbenchPeak => Pgbench.Count == 0 ? null : Pgbench.Max(p => p.Tps);
}
