using System.Diagnostics;

namespace Flingdeck.Bench;

/// <summary>
/// Runs one of this machine's programs as a child process, bounded in time: its lines are collected (and can be
/// passed on as they arrive) and its peak resident memory is sampled while it runs.
/// </summary>
internal static class ChildProcess
{
    /// <summary>
    /// A program built beside this one (the game, this benchmark): its own launcher when there is one, as a player
    /// starts it, else through the dotnet host.
    /// </summary>
    public static ProcessStartInfo Beside(string name, params string[] args)
    {
        var launcher = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? name + ".exe" : name);
        ProcessStartInfo start;
        if (File.Exists(launcher)) start = new ProcessStartInfo(launcher);
        else
        {
            start = new ProcessStartInfo(DotnetHost());
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, name + ".dll"));
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>The dotnet host running this process, or the one on the path.</summary>
    public static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? self : "dotnet";
    }

    public static ProcessStartInfo Command(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <param name="onLine">Called for each line as it arrives (text, whether it came on standard error), on a reader thread.</param>
    public static ChildResult Run(ProcessStartInfo start, TimeSpan timeout, Action<string, bool>? onLine = null)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.RedirectStandardInput = true;
        start.UseShellExecute = false;
        var stdout = new List<(TimeSpan, string)>();
        var stderr = new List<(TimeSpan, string)>();
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Collect(e.Data, stdout, false);
        process.ErrorDataReceived += (_, e) => Collect(e.Data, stderr, true);
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        double? peak = null;
        bool timedOut = false;
        while (!process.WaitForExit(10))
        {
            if (PeakMemory.Of(process) is { } now) peak = Math.Max(peak ?? 0, now);
            if (clock.Elapsed > timeout)
            {
                timedOut = true;
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                break;
            }
        }
        // Drains the streams.
        process.WaitForExit();
        var elapsed = clock.Elapsed;
        lock (stdout) lock (stderr)
            return new ChildResult(timedOut ? -1 : process.ExitCode, timedOut, elapsed, peak, [.. stdout], [.. stderr]);

        void Collect(string? line, List<(TimeSpan, string)> into, bool isError)
        {
            if (line == null) return;
            var at = clock.Elapsed;
            lock (into) into.Add((at, line));
            onLine?.Invoke(line, isError);
        }
    }
}
