using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Flingdeck.Server.Tests.Faults;

/// <summary>
/// A throwaway PostgreSQL server of its own (initdb in a temp folder, a free loopback port, a random
/// password), so a test may stop and restart it without disturbing the shared server other tests use.
/// As root the server runs as the postgres user, since PostgreSQL refuses to run as root.
/// </summary>
internal sealed class ScratchPostgres : IAsyncDisposable
{
    private const string Role = "flingdeck_fault";

    private readonly string binDir;
    private readonly string? runAs;
    private readonly string dir;

    private ScratchPostgres(string binDir, string? runAs, string dir, int port, string password)
    {
        this.binDir = binDir;
        this.runAs = runAs;
        this.dir = dir;
        ConnectionString = new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1",
            Port = port,
            Username = Role,
            Password = password,
            Database = "postgres",
            MaxPoolSize = 50,
            Timeout = 5,
        }.ToString();
    }

    public string ConnectionString { get; }

    private string DataDir => Path.Combine(dir, "data");

    // Always given: without it the server would write to pg_ctl's output, which this process reads to its end.
    private string LogFile => Path.Combine(dir, "server.log");

    /// <summary>
    /// Creates and starts the server. Where that is impossible here (no server binaries, root without a
    /// postgres user) the test is skipped with the reason, except under CI=true on a machine where
    /// PostgreSQL is configured for the tests: there a restart test that cannot run is a failure.
    /// </summary>
    public static async Task<ScratchPostgres> StartAsync()
    {
        var (binDir, runAs, problem) = Locate();
        if (problem is not null)
        {
            var configured = !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Support.PostgresSchema.Variable));
            if (configured && string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException($"CI=true and PostgreSQL is configured, but no server of its own can be started: {problem}");
            }
            Skip.If(true, $"No PostgreSQL server of its own can be started: {problem}");
        }

        // As root the folder is made by the postgres user, so it is that user's alone from the start.
        var dir = (await RunAsync(runAs, "mktemp", ["-d", Path.Combine(Path.GetTempPath(), "flingdeck-pg-fault-XXXXXX")])).Trim();
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        try
        {
            // The password travels through a file only the server's user can read, never a command line.
            var passwordFile = Path.Combine(dir, "password");
            await RunAsync(runAs, "sh", ["-c", "umask 077 && cat > \"$1\"", "sh", passwordFile], stdin: password);
            await RunAsync(runAs, Path.Combine(binDir!, "initdb"),
                ["-D", Path.Combine(dir, "data"), "-U", Role, $"--pwfile={passwordFile}", "--auth=scram-sha-256", "-E", "UTF8", "--no-sync", "--no-instructions"]);
            File.Delete(passwordFile);
            var port = FreeLoopbackPort();
            // Later lines win. Durability against power loss is not under test, so fsync is off to keep restarts quick.
            await File.AppendAllTextAsync(Path.Combine(dir, "data", "postgresql.conf"),
                $"\nlisten_addresses = '127.0.0.1'\nport = {port}\nunix_socket_directories = '{dir}'\nmax_connections = 200\nfsync = off\n");
            var server = new ScratchPostgres(binDir!, runAs, dir, port, password);
            await server.StartServerAsync();
            return server;
        }
        catch
        {
            await RemoveAsync(runAs, dir);
            throw;
        }
    }

    /// <summary>Restarts the server; <paramref name="mode"/> is pg_ctl's shutdown mode (fast, or immediate, which needs crash recovery).</summary>
    public Task RestartAsync(string mode) => PgCtlAsync("restart", "-m", mode, "-l", LogFile);

    public Task StopAsync(string mode) => PgCtlAsync("stop", "-m", mode);

    public Task StartServerAsync() => PgCtlAsync("start", "-l", LogFile);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await PgCtlAsync("stop", "-m", "immediate");
        }
        catch (InvalidOperationException)
        {
            // Already stopped.
        }
        await RemoveAsync(runAs, dir);
    }

    private Task<string> PgCtlAsync(string action, params string[] options) =>
        RunAsync(runAs, Path.Combine(binDir, "pg_ctl"), [action, "-D", DataDir, "-w", "-t", "60", .. options]);

    private static (string? BinDir, string? RunAs, string? Problem) Locate()
    {
        if (!OperatingSystem.IsLinux())
        {
            return (null, null, "the restart test runs on Linux only");
        }
        var binDir = BinDirCandidates().FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
        if (binDir is null)
        {
            return (null, null, "no initdb and pg_ctl found (/usr/lib/postgresql/*/bin or PATH)");
        }
        if (Environment.UserName != "root")
        {
            return (binDir, null, null);
        }
        if (!File.Exists("/usr/sbin/runuser") && !File.Exists("/sbin/runuser") && !File.Exists("/usr/bin/runuser"))
        {
            return (null, null, "running as root, and without runuser the server cannot be started as another user");
        }
        return File.ReadLines("/etc/passwd").Any(line => line.StartsWith("postgres:", StringComparison.Ordinal))
            ? (binDir, "postgres", null)
            : (null, null, "running as root, and there is no postgres user to run the server as");
    }

    /// <summary>Debian's versioned folders, newest first, then whatever PATH offers.</summary>
    private static IEnumerable<string> BinDirCandidates()
    {
        const string debian = "/usr/lib/postgresql";
        if (Directory.Exists(debian))
        {
            foreach (var version in Directory.GetDirectories(debian)
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
            {
                yield return Path.Combine(version, "bin");
            }
        }
        foreach (var entry in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            yield return entry;
        }
    }

    private static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task RemoveAsync(string? runAs, string dir)
    {
        try
        {
            await RunAsync(runAs, "rm", ["-rf", dir]);
        }
        catch (InvalidOperationException)
        {
            // Left to the temp folder's cleanup.
        }
    }

    /// <summary>Runs a tool (as <paramref name="runAs"/> when given) and returns its output; a non-zero exit throws with what it printed.</summary>
    private static async Task<string> RunAsync(string? runAs, string file, IReadOnlyList<string> args, string? stdin = null)
    {
        var psi = new ProcessStartInfo(runAs is null ? file : "runuser")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // The postgres user cannot enter the test's working folder.
            WorkingDirectory = Path.GetTempPath(),
        };
        if (runAs is not null)
        {
            foreach (var a in new[] { "-u", runAs, "--", file })
            {
                psi.ArgumentList.Add(a);
            }
        }
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var process = Process.Start(psi)!;
        if (stdin is not null)
        {
            await process.StandardInput.WriteLineAsync(stdin);
        }
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await process.WaitForExitAsync(guard.Token);
        // A server started without a log file would hold the pipes open after the tool exits.
        var output = await stdout.WaitAsync(TimeSpan.FromSeconds(10));
        var errors = await stderr.WaitAsync(TimeSpan.FromSeconds(10));
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)} exited {process.ExitCode}: {errors}{output}");
        }
        return output;
    }
}
