using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Npgsql;

namespace Flingdeck.Bench.Server;

/// <summary>
/// pgbench running the service's vote transaction (insert-or-nothing, change, counter upsert) in
/// the same schema: the database's own ceiling for that work.
/// </summary>
internal static partial class Pgbench
{
    private const string Script = """
        \set k random(0, 999)
        \set u random(1, 256)
        \set p random(0, 1)
        BEGIN;
        INSERT INTO votes (vote_key, uid, positive) VALUES ('card_en_' || :k, 'bench' || :u, :p = 1) ON CONFLICT (vote_key, uid) DO NOTHING;
        UPDATE votes SET positive = (:p = 1) WHERE vote_key = 'card_en_' || :k AND uid = 'bench' || :u AND positive <> (:p = 1);
        INSERT INTO aggregates (vote_key, positive, negative) VALUES ('card_en_' || :k, :p, 1 - :p) ON CONFLICT (vote_key) DO UPDATE SET positive = aggregates.positive + excluded.positive, negative = aggregates.negative + excluded.negative;
        COMMIT;
        """;

    /// <summary>Transactions per second, or null when pgbench is not installed.</summary>
    public static async Task<double?> RunAsync(string connectionString, string schema, int clients, TimeSpan duration)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        var scriptFile = Path.GetTempFileName();
        await File.WriteAllTextAsync(scriptFile, Script);
        try
        {
            var start = new ProcessStartInfo("pgbench")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var arg in new[]
            {
                "-n", "-f", scriptFile, "-c", clients.ToString(CultureInfo.InvariantCulture),
                "-j", Math.Min(clients, Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture),
                "-T", ((int)duration.TotalSeconds).ToString(CultureInfo.InvariantCulture),
            })
            {
                start.ArgumentList.Add(arg);
            }
            start.Environment["PGHOST"] = settings.Host;
            start.Environment["PGPORT"] = settings.Port.ToString(CultureInfo.InvariantCulture);
            start.Environment["PGUSER"] = settings.Username;
            start.Environment["PGPASSWORD"] = settings.Password;
            start.Environment["PGDATABASE"] = settings.Database;
            start.Environment["PGOPTIONS"] = $"-c search_path={schema}";
            Process process;
            try
            {
                process = Process.Start(start)!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null;
            }
            using (process)
            {
                var output = process.StandardOutput.ReadToEndAsync();
                var error = process.StandardError.ReadToEndAsync();
                await process.WaitForExitAsync();
                var match = Tps().Match(await output);
                if (process.ExitCode != 0 || !match.Success)
                {
                    Console.Error.WriteLine($"pgbench failed: {await error}");
                    return null;
                }
                return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            File.Delete(scriptFile);
        }
    }

    [GeneratedRegex(@"tps = ([0-9.]+)")]
    private static partial Regex Tps();
}
