using System.Diagnostics;

namespace Flingdeck.Server.Tests.Support;

/// <summary>Runs a program to its end with its output captured; one that outlives its guard is killed, never left running.</summary>
internal static class ChildProcess
{
    public static async Task<(int ExitCode, string Output, string Error)> RunAsync(string program, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            psi.ArgumentList.Add(arg);
        }
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(guard.Token);
        }
        finally
        {
            // A service that started when it should not have is not left running.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        return (process.ExitCode, await output, await error);
    }

    /// <summary>The service's own executable, as the tests' build put it beside them.</summary>
    public static Task<(int ExitCode, string Output, string Error)> RunServerAsync(IEnumerable<string> args) =>
        RunAsync("dotnet", args.Prepend(Path.Combine(AppContext.BaseDirectory, "Flingdeck.Server.dll")));
}
