namespace Flingdeck.Bench.Server;

/// <summary>Every figure of a run, as <c>--json</c> writes it. Load results and baselines are told apart by their names; <c>Settling</c> holds each service's one-second windows right after its start, before its measured runs.</summary>
internal sealed record ServerReport(int Cores, int Seconds, double WarmupSeconds, int Keys, bool Postgres,
    List<double> EmbeddedStartupMs, List<LoadResult> Results, List<Baseline> Baselines, List<IdleResult> Idle,
    double ServicePeakMiB, double LoadGeneratorPeakMiB, int SettleSeconds, List<LoadResult> Settling);
