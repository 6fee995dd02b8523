using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Npgsql;

namespace Flingdeck.Bench.Server;

/// <summary>
/// pgbench running the service's own statements in the same schema, simple or prepared (<c>-M</c>): the
/// database's ceiling for the same work. <see cref="Vote"/> is the store's vote statement itself, its arrays holding
/// one vote (the entry upsert, a counter shard and the key's counts answered); <see cref="Read"/> the store's
/// aggregate read for one key; <see cref="HotVote"/> the same vote on one key; and <see cref="RowLockedHotVote"/>
/// the plain way to count on one key: one statement upserting the entry and one counter row per key, answering
/// the counts, so every vote on the key waits for the row's lock. Clients pick keys, users and sides at random.
/// </summary>
internal static partial class Pgbench
{
    private const string Variables = """
        \set k random(0, 999)
        \set u random(1, 256)
        \set p random(0, 1)
        \set s random(0, 15)

        """;

    /// <summary>The store's vote statement with one vote in its arrays.</summary>
    private static string OneVote(string key) =>
        Variables + Flingdeck.Server.Storage.PostgresStore.VoteBatchStatement
            .Replace("$1", $"ARRAY[{key}]", StringComparison.Ordinal)
            .Replace("$2", "ARRAY['bench' || :u]", StringComparison.Ordinal)
            .Replace("$3", "ARRAY[:p = 1]", StringComparison.Ordinal)
            .Replace("$4", ":s", StringComparison.Ordinal) + ";";

    public static readonly string Vote = OneVote("'card_en_' || :k");

    public static readonly string HotVote = OneVote("'" + ServerTarget.HotKey + "'");

    public static readonly string Read = Variables +
        Flingdeck.Server.Storage.PostgresStore.AggregateBatchQuery.Replace("$1", "ARRAY['card_en_' || :k]", StringComparison.Ordinal) + ";";

    public static readonly string RowLockedHotVote = Variables +
        $"WITH entry AS (INSERT INTO votes (vote_key, uid, positive) VALUES ('{ServerTarget.HotKey}', 'bench' || :u, :p = 1) " +
        "ON CONFLICT (vote_key, uid) DO UPDATE SET positive = excluded.positive WHERE votes.positive <> excluded.positive " +
        "RETURNING positive, (xmax = 0) AS inserted) " +
        $"INSERT INTO aggregates (vote_key, positive, negative) SELECT '{ServerTarget.HotKey}', " +
        "CASE WHEN positive THEN 1 WHEN inserted THEN 0 ELSE -1 END, CASE WHEN NOT positive THEN 1 WHEN inserted THEN 0 ELSE -1 END FROM entry " +
        "ON CONFLICT (vote_key) DO UPDATE SET positive = aggregates.positive + excluded.positive, " +
        "negative = aggregates.negative + excluded.negative RETURNING positive, negative;";

    /// <summary>Transactions per second, or null when pgbench is not installed.</summary>
    /// <param name="prepared">-M prepared (each statement parsed once per client) instead of -M simple.</param>
    public static async Task<double?> RunAsync(string connectionString, string schema, string script, bool prepared, int clients, TimeSpan duration)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        var scriptFile = Path.GetTempFileName();
        await File.WriteAllTextAsync(scriptFile, script);
        try
        {
            var start = new ProcessStartInfo("pgbench")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var arg in new[]
            {
                "-n", "-M", prepared ? "prepared" : "simple", "-f", scriptFile, "-c", clients.ToString(CultureInfo.InvariantCulture),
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
