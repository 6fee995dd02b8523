/*
 * Runs the service's DLL through the dotnet command and learns its address from what it prints.
 * StartAsync returns only after a line with a loopback address appears, so Client can connect to a
 * known port. DisposeAsync ends the process and waits for it to be gone.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Flingdeck.Server.Tests.Support;

/// <summary>The built service as a process of its own on a free loopback port; killed on dispose.</summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<ServerProcess> StartAsync(params string[] args)
    {
        // Redirecting the output requires UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Flingdeck.Server.dll"));
        // Port 0 asks the system for a free port, which is why the real one has to be read from
        // the output.
        foreach (var arg in args.Concat(["--urls", "http://127.0.0.1:0"]))
        {
            psi.ArgumentList.Add(arg);
        }
        var process = Process.Start(psi)!;
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // A null line means the output has ended without an address; the loop then falls through
        // to the exception. Silence for 60 seconds cancels the read instead.
        while (await process.StandardOutput.ReadLineAsync(guard.Token) is { } line)
        {
            if (Listening().Match(line) is { Success: true } match)
            {
                // Keep reading so a full pipe never stalls the service.
                _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                _ = process.StandardError.ReadToEndAsync(CancellationToken.None);
                return new ServerProcess(process, new Uri(match.Value + "/"));
            }
        }
        // Standard error is read to its end so that the exception carries the service's own
        // account of the failed start.
        var error = await process.StandardError.ReadToEndAsync(CancellationToken.None);
        process.Dispose();
        throw new InvalidOperationException("The service ended before listening: " + error);
    }

    public HttpClient Client() => new() { BaseAddress = Address };

    /// <summary>
    /// Kill only requests the end, so the wait follows before the handle is released. Child
    /// processes are killed too.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
        await process.WaitForExitAsync();
        process.Dispose();
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex Listening();
}
