using System.Diagnostics;

namespace Flingdeck.Engine;

/// <summary>
/// Marks on the way to the first frame, for finding where start-up spends its time: with the environment variable
/// <c>FLINGDECK_STARTUP_TRACE=1</c> each mark writes one line to standard error (milliseconds since the process
/// started, CPU time of all threads so far, the thread); without it a mark costs one field read.
/// </summary>
public static class StartupTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("FLINGDECK_STARTUP_TRACE") == "1";
    private static DateTime started;

    public static bool enabled => On;

    public static void Mark(string what)
    {
        if (!On) return;
        if (started == default)
        {
            using var self = Process.GetCurrentProcess();
            started = self.StartTime;
        }
        Console.Error.WriteLine($"[startup] {(DateTime.Now - started).TotalMilliseconds,7:0.0} ms  cpu {Environment.CpuUsage.TotalTime.TotalMilliseconds,7:0.0} ms  " +
            $"jit {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds,6:0.0} ms/{System.Runtime.JitInfo.GetCompiledMethodCount(),5}  " +
            $"t{Environment.CurrentManagedThreadId,-3} {what}");
    }
}
