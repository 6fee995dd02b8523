using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Flingdeck.Testing;

/// <summary>The shipped service as a process of its own on a free loopback port, with its shipped defaults.</summary>
/// <remarks>Shared by the server tests and the benchmarks (linked into both).</remarks>
internal sealed partial class ServiceProcess : IAsyncDisposable
{
    private const int KeptLines = 100_000;

    private readonly Process process;
    private readonly ConcurrentQueue<string> output;
    private readonly Task<string> errors;
    private readonly Task outputRead;

    private ServiceProcess(Process process, Uri address, ConcurrentQueue<string> output)
    {
        this.process = process;
        Address = address;
        this.output = output;
        outputRead = ReadLinesAsync(process.StandardOutput, output);
        errors = process.StandardError.ReadToEndAsync(CancellationToken.None);
    }

    public Uri Address { get; }

    public int Id => process.Id;

    public HttpClient Client() => new() { BaseAddress = Address };

    /// <summary>The lines the service wrote on its standard output so far (the first <see cref="KeptLines"/>).</summary>
    public IReadOnlyCollection<string> OutputLines => output;

    public bool HasExited => process.HasExited;

    /// <summary>The lines of standard output matching <paramref name="match"/> once there is one (none after a generous wait).</summary>
    public async Task<IReadOnlyList<string>> WaitForOutputAsync(Func<string, bool> match)
    {
        for (var attempt = 0; attempt < 400 && !output.Any(match); attempt++)
        {
            await Task.Delay(50);
        }
        return [.. output.Where(match)];
    }

    /// <summary>Sends SIGTERM, as a service manager stops a service, and waits for the exit: its code and standard error.</summary>
    public async Task<(int ExitCode, string Error)> TerminateAsync(TimeSpan guard)
    {
        using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", process.Id.ToString(CultureInfo.InvariantCulture) } })!)
        {
            await kill.WaitForExitAsync();
        }
        using var timeout = new CancellationTokenSource(guard);
        await process.WaitForExitAsync(timeout.Token);
        await outputRead;
        return (process.ExitCode, await errors);
    }

    /// <summary>Starts the service on a free loopback port (or on <paramref name="urls"/>) and waits until it listens.</summary>
    public static async Task<ServiceProcess> StartAsync(string[] args, string urls = "http://127.0.0.1:0")
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Flingdeck.Server.dll"));
        foreach (var arg in args.Concat(["--urls", urls]))
        {
            psi.ArgumentList.Add(arg);
        }
        var process = Process.Start(psi)!;
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var output = new ConcurrentQueue<string>();
        while (await process.StandardOutput.ReadLineAsync(guard.Token) is { } line)
        {
            output.Enqueue(line);
            if (Listening().Match(line) is { Success: true } match)
            {
                return new ServiceProcess(process, new Uri(match.Value + "/"), output);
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

    private static async Task ReadLinesAsync(StreamReader reader, ConcurrentQueue<string> lines)
    {
        while (await reader.ReadLineAsync(CancellationToken.None) is { } line)
        {
            if (lines.Count < KeptLines)
            {
                lines.Enqueue(line);
            }
        }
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

    [GeneratedRegex(@"https?://127\.0\.0\.1:\d+")]
    private static partial Regex Listening();
}
