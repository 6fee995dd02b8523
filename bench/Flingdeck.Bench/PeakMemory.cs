using System.Diagnostics;

namespace Flingdeck.Bench;

/// <summary>Peak resident memory (the kernel's high-water mark) in MiB.</summary>
internal static class PeakMemory
{
    public static double OfThisProcess()
    {
        using var self = Process.GetCurrentProcess();
        return Of(self) ?? 0;
    }

    /// <summary>Of a running process; null once it has exited.</summary>
    public static double? Of(Process process)
    {
        try
        {
            process.Refresh();
            return process.PeakWorkingSet64 / (1024.0 * 1024.0);
        }
        catch (InvalidOperationException) { return null; }
    }
}
