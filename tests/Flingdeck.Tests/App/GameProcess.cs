/*
 * Starts the built game through dotnet as a child process, waits up to the given timeout and
 * returns its exit code with both output streams. A run that overstays is killed with its child
 * processes and ends in a TimeoutException.
 */
using System.Diagnostics;

namespace Flingdeck.Tests.App;

/// <summary>Runs the real flingdeck executable (built beside the tests) and captures its output.</summary>
public static class GameProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "flingdeck.dll");

    public static (int exitCode, string stdout, string stderr) Run(TimeSpan timeout, IDictionary<string, string>? env = null, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs, because a child blocks once a pipe nobody
        // reads is full, and the wait below would then time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("flingdeck did not exit in time: " + string.Join(' ', args));
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }
}
