namespace Flingdeck.Bench.Server;

/// <summary>Every figure of a run, as <c>--json</c> writes it. Load results and baselines are told apart by their names.</summary>
internal sealed record ServerReport(int Cores, int Seconds, double WarmupSeconds, int Keys, bool Postgres,
    List<double> EmbeddedStartupMs, List<LoadResult> Results, List<Baseline> Baselines, List<IdleResult> Idle,
    double ServicePeakMiB, double LoadGeneratorPeakMiB);
