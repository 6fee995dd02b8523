using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Npgsql;

namespace Flingdeck.Bench.Server;

/// <summary>
/// pgbench running the service's own statements in the same schema, simple or prepared (<c>-M</c>): the
/// database's ceiling for the same work. <see cref="Vote"/> is the service's vote (one statement: the entry
/// upsert and a counter shard), <see cref="Read"/> its aggregate read, <see cref="HotVote"/> the same vote on one
/// key, and <see cref="RowLockedHotVote"/> the vote as one transaction with one counter row per key (the
/// form before shards) on one key: the figure a hot key is compared with.
/// </summary>
internal static partial class Pgbench
{
    private const string VoteStatement =
        "WITH entry AS (INSERT INTO votes (vote_key, uid, positive) VALUES (KEY, 'bench' || :u, :p = 1) " +
        "ON CONFLICT (vote_key, uid) DO UPDATE SET positive = excluded.positive WHERE votes.positive <> excluded.positive " +
        "RETURNING (xmax = 0) AS inserted), counted AS (INSERT INTO aggregate_shards (vote_key, shard, positive, negative) " +
        "SELECT KEY, :s, CASE WHEN :p = 1 THEN 1 WHEN entry.inserted THEN 0 ELSE -1 END, " +
        "CASE WHEN :p = 0 THEN 1 WHEN entry.inserted THEN 0 ELSE -1 END FROM entry " +
        "ON CONFLICT (vote_key, shard) DO UPDATE SET positive = aggregate_shards.positive + excluded.positive, " +
        "negative = aggregate_shards.negative + excluded.negative) SELECT inserted FROM entry;";

    private const string Variables = """
        \set k random(0, 999)
        \set u random(1, 256)
        \set p random(0, 1)
        \set s random(0, 15)

        """;

    public static readonly string Vote = Variables + VoteStatement.Replace("KEY", "'card_en_' || :k", StringComparison.Ordinal);

    public static readonly string HotVote = Variables + VoteStatement.Replace("KEY", "'" + ServerTarget.HotKey + "'", StringComparison.Ordinal);

    public static readonly string Read = Variables +
        "SELECT SUM(positive)::BIGINT, SUM(negative)::BIGINT FROM aggregate_shards WHERE vote_key = 'card_en_' || :k;";

    public static readonly string RowLockedHotVote = Variables + $"""
        BEGIN;
        INSERT INTO votes (vote_key, uid, positive) VALUES ('{ServerTarget.HotKey}', 'bench' || :u, :p = 1) ON CONFLICT (vote_key, uid) DO NOTHING;
        UPDATE votes SET positive = (:p = 1) WHERE vote_key = '{ServerTarget.HotKey}' AND uid = 'bench' || :u AND positive <> (:p = 1);
        INSERT INTO aggregates (vote_key, positive, negative) VALUES ('{ServerTarget.HotKey}', :p, 1 - :p) ON CONFLICT (vote_key) DO UPDATE SET positive = aggregates.positive + excluded.positive, negative = aggregates.negative + excluded.negative;
        COMMIT;
        """;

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
