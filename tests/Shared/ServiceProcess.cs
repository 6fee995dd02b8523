/*
 * Starts the server assembly as a child process and hands out its address, an HTTP client, its id
 * and its memory use. StartAsync is the only way in: it reads standard output until a line
 * contains the loopback address, and only then builds the instance, so an instance has an address
 * from the start. The caller owns the process and ends it with DisposeAsync.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Flingdeck.Testing;

/// <summary>The shipped service as a process of its own on a free loopback port, with its shipped defaults.</summary>
/// <remarks>Shared by the server tests and the benchmarks (linked into both).</remarks>
internal sealed partial class ServiceProcess : IAsyncDisposable
{
    private readonly Process process;

    private ServiceProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    public int Id => process.Id;

    public HttpClient Client() => new() { BaseAddress = Address };

    public static async Task<ServiceProcess> StartAsync(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Flingdeck.Server.dll"));
        // Port 0 lets the system pick a free port, which is why the real address has to be read
        // from the output.
        foreach (var arg in args.Concat(["--urls", "http://127.0.0.1:0"]))
        {
            psi.ArgumentList.Add(arg);
        }
        var process = Process.Start(psi)!;
        // One limit of 60 seconds covers the whole wait, not each line.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(guard.Token) is { } line)
        {
            if (Listening().Match(line) is { Success: true } match)
            {
                // Both pipes are read on for as long as the process lives, since a full pipe would
                // block its next write. Neither read is awaited, because it ends only with the
                // process.
                _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                _ = process.StandardError.ReadToEndAsync(CancellationToken.None);
                return new ServiceProcess(process, new Uri(match.Value + "/"));
            }
        }
        var error = await process.StandardError.ReadToEndAsync(CancellationToken.None);
        process.Dispose();
        throw new InvalidOperationException("The service ended before listening: " + error);
    }

    /// <summary>Resident memory in bytes, from /proc (0 elsewhere).</summary>
    public long ResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    // The value is in kB: "VmRSS:  12345 kB" is cut to "12345" and gives 12641280
                    // bytes.
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }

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
