using System.Text.RegularExpressions;

namespace Flingdeck.Bench;

/// <summary>
/// The PostgreSQL database for the server figures: FLINGDECK_TEST_POSTGRES when set, else a local cluster that
/// scripts/postgres.sh starts (as root), with a role and database of the benchmark's own so that its fresh
/// password never disturbs a test run using the test role. The connection string holds a password: it is
/// passed on in the environment only, never printed.
/// </summary>
internal static partial class PostgresSetup
{
    public const string Variable = "FLINGDECK_TEST_POSTGRES";

    /// <returns>The connection string, or null with the reason.</returns>
    public static string? Find(string? repoRoot, out string note)
    {
        var given = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrWhiteSpace(given))
        {
            note = $"PostgreSQL from {Variable} ({Where(given)})";
            return given;
        }
        var script = repoRoot == null ? null : Path.Combine(repoRoot, "scripts", "postgres.sh");
        if (script == null || !File.Exists(script))
        {
            note = $"PostgreSQL skipped: no {Variable} and no scripts/postgres.sh";
            return null;
        }
        var start = ChildProcess.Command("bash", script);
        start.Environment["FLINGDECK_TEST_PG_ROLE"] = "flingdeck_bench";
        start.Environment["FLINGDECK_TEST_PG_DATABASE"] = "flingdeck_bench";
        var result = ChildProcess.Run(start, TimeSpan.FromMinutes(5));
        var last = result.stdout.Count > 0 ? result.stdout[^1].text : "";
        var m = Export().Match(last);
        if (!result.ok || !m.Success)
        {
            note = $"PostgreSQL skipped: scripts/postgres.sh failed (exit code {result.exitCode}): " +
                   string.Join(" / ", result.stderr.TakeLast(3).Select(l => l.text));
            return null;
        }
        note = $"PostgreSQL started by scripts/postgres.sh ({Where(m.Groups[1].Value)}, role flingdeck_bench)";
        return m.Groups[1].Value;
    }

    /// <summary>Host and port of a connection string, nothing else of it.</summary>
    private static string Where(string connection)
    {
        string host = "?", port = "5432";
        foreach (var part in connection.Split(';'))
        {
            var kv = part.Split('=', 2);
            if (kv.Length != 2) continue;
            if (kv[0].Trim().Equals("Host", StringComparison.OrdinalIgnoreCase)) host = kv[1].Trim();
            else if (kv[0].Trim().Equals("Port", StringComparison.OrdinalIgnoreCase)) port = kv[1].Trim();
        }
        return host + ":" + port;
    }

    [GeneratedRegex("^export " + Variable + "='([^']*)'$")]
    private static partial Regex Export();
}
