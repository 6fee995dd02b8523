namespace Flingdeck.Bench;

/// <summary>
/// Start-up figures: per run, the time from process start to the first presented frame as each process measured
/// it, the same as this benchmark saw it (from starting the process to reading its line), the CPU time (all
/// threads) each process had used by then, the cores it ran on, and peak memory.
/// </summary>
internal sealed record StartupReport(string window, double? firstLaunchMs, List<double> gameMs, List<double> gameSeenMs,
    List<double> bareMs, List<double> bareSeenMs, double? gameStartupPeakMiB, double? sessionPeakMiB, double sessionSeconds,
    double? firstLaunchCpuMs, List<double> gameCpuMs, List<double> bareCpuMs, int cores)
{
    public double gameMedianMs => Stats.Median(gameMs);
    public double bareMedianMs => Stats.Median(bareMs);
    public double? gameCpuMedianMs => gameCpuMs.Count == 0 ? null : Stats.Median(gameCpuMs);
    public double? bareCpuMedianMs => bareCpuMs.Count == 0 ? null : Stats.Median(bareCpuMs);
}
