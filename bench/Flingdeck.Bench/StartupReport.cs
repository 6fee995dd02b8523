namespace Flingdeck.Bench;

/// <summary>
/// Start-up figures: per run, the time from process start to the first presented frame as each process measured
/// it, the same as this benchmark saw it (from starting the process to reading its line), and peak memory.
/// </summary>
internal sealed record StartupReport(string window, double? firstLaunchMs, List<double> gameMs, List<double> gameSeenMs,
    List<double> bareMs, List<double> bareSeenMs, double? gameStartupPeakMiB, double? sessionPeakMiB, double sessionSeconds)
{
    public double gameMedianMs => Stats.Median(gameMs);
    public double bareMedianMs => Stats.Median(bareMs);
}
