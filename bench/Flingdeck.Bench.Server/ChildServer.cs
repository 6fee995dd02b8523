using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Flingdeck.Bench.Server;

/// <summary>
/// A server in a process of its own on a loopback port (the shipped service, or this program's bare endpoint),
/// its output read and dropped as a log collector would take it, with its CPU time and resident memory read
/// from /proc.
/// </summary>
internal sealed class ChildServer : IAsyncDisposable
{
    private readonly Process process;

    private ChildServer(Process process, Uri baseAddress)
    {
        this.process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public int ProcessId => process.Id;

    /// <summary>Starts <paramref name="file"/> with <paramref name="args"/> plus <c>--urls</c>, and waits until <paramref name="readyPath"/> answers.</summary>
    /// <param name="environment">Settings for the process's environment, where a secret stays out of the process list.</param>
    public static async Task<ChildServer> StartAsync(
        string file, IEnumerable<string> args, string readyPath, IReadOnlyDictionary<string, string>? environment = null)
    {
        var port = FreePort();
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"http://127.0.0.1:{port}");
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        var tail = new Queue<string>();
        void Keep(string? line)
        {
            if (line is null) return;
            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > 20) tail.Dequeue();
            }
        }
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var address = new Uri($"http://127.0.0.1:{port}/");
        using var client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (process.HasExited) break;
            try
            {
                using var response = await client.GetAsync(readyPath);
                if (response.IsSuccessStatusCode) return new ChildServer(process, address);
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(100);
        }
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        string last;
        lock (tail) last = string.Join(Environment.NewLine, tail);
        throw new InvalidOperationException($"{file} did not answer {readyPath}:{Environment.NewLine}{last}");
    }

    /// <summary>The shipped service's executable beside this program (its apphost, else the dll through this host).</summary>
    public static (string File, string[] Prefix) Service()
    {
        var dir = AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? "Flingdeck.Server.exe" : "Flingdeck.Server");
        if (File.Exists(apphost)) return (apphost, []);
        return (Environment.ProcessPath!, [Path.Combine(dir, "Flingdeck.Server.dll")]);
    }

    /// <summary>This program again, for a server mode of its own.</summary>
    public static (string File, string[] Prefix) Self()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Flingdeck.Bench.Server.dll");
        var host = Environment.ProcessPath!;
        // Started by its own executable (as `dotnet run` does) this program is that executable; under `dotnet` it is the dll.
        var own = Path.GetFileName(host) is "Flingdeck.Bench.Server" or "Flingdeck.Bench.Server.exe";
        return own ? (host, []) : (host, [dll]);
    }

    /// <summary>User plus system CPU time of the process so far, from /proc (null where there is none).</summary>
    public TimeSpan? CpuTime()
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{process.Id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name.
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
        catch (IOException) { return null; }
    }

    /// <summary>
    /// Makes the process run a full, blocking collection (as a heap snapshot tool does, through the runtime's diagnostic
    /// port), so resident memory read afterwards holds what is alive rather than garbage not yet collected.
    /// </summary>
    public async Task CollectGarbageAsync()
    {
        try
        {
            var client = new Microsoft.Diagnostics.NETCore.Client.DiagnosticsClient(process.Id);
            const long gcHeapCollect = 0x800000;
            using var session = client.StartEventPipeSession(
                new Microsoft.Diagnostics.NETCore.Client.EventPipeProvider("Microsoft-Windows-DotNETRuntime",
                    System.Diagnostics.Tracing.EventLevel.Informational, gcHeapCollect | 0x1),
                requestRundown: false, circularBufferMB: 16);
            var drained = session.EventStream.CopyToAsync(Stream.Null);
            await Task.Delay(1500);
            await session.StopAsync(CancellationToken.None);
            await drained;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"forced collection of process {process.Id} failed: {e.Message}");
        }
    }

    /// <summary>Resident memory now and its peak, in MiB, from /proc.</summary>
    public (double Now, double Peak)? Memory()
    {
        try
        {
            double now = 0, peak = 0;
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) now = Kib(line) / 1024;
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kib(line) / 1024;
            }
            return (now, peak);
        }
        catch (IOException) { return null; }

        static double Kib(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // SIGTERM: the service stops as an operator's stop would (streams closed, pool released).
            Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            try { await process.WaitForExitAsync(patience.Token); }
            catch (OperationCanceledException) { process.Kill(entireProcessTree: true); }
        }
        process.Dispose();
    }
}
