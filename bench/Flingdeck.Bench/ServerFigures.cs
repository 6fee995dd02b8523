namespace Flingdeck.Bench;

/// <summary>The server benchmark's figures (bench/Flingdeck.Bench.Server, <c>--json</c>), read back by <c>all</c>.</summary>
internal sealed record ServerFigures(int Cores, int Seconds, double WarmupSeconds, int Keys, bool Postgres,
    List<double> EmbeddedStartupMs, List<LoadFigure> Results, List<BaselineFigure> Baselines, List<IdleFigure> Idle,
    double ServicePeakMiB, double LoadGeneratorPeakMiB, int SettleSeconds = 0, List<LoadFigure>? Settling = null)
{
    /// <summary>The one-second windows of <paramref name="name"/> while the service settled after its start, in order.</summary>
    public List<LoadFigure> SettlingOf(string name) =>
        (Settling ?? []).Where(r => r.Name.StartsWith(name + " settling", StringComparison.Ordinal)).ToList();

    public LoadFigure? Find(string name, int connections) => Results.Find(r => r.Name == name && r.Connections == connections);

    /// <summary>The best rate over the connection counts of the runs named <paramref name="name"/>.</summary>
    public double? Peak(string name) => Results.Where(r => r.Name == name).Select(r => (double?)r.PerSecond).Max();

    public double? Baseline(string name, int connections = 64) => Baselines.Find(b => b.Name == name && b.Connections == connections)?.PerSecond;

    public IdleFigure? IdleOf(string name) => Idle.Find(i => i.Name == name);
}
