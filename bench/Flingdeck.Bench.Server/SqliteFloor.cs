using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Flingdeck.Testing;

namespace Flingdeck.Bench.Server;

/// <summary>
/// The floor for SQLite votes: the vote transaction (look up the entry, insert or change it, upsert the key's
/// counter, commit) from one writer in a bare loop, WAL and synchronous=NORMAL as the service runs its file, one
/// transaction per vote. No HTTP, no queue: what the file itself takes one vote at a time.
/// </summary>
internal static class SqliteFloor
{
    /// <summary>Votes per second over <paramref name="duration"/> on <paramref name="keys"/> keys (1: one hot key), after <paramref name="warmup"/> unmeasured.</summary>
    public static double Run(int keys, TimeSpan duration, TimeSpan warmup)
    {
        // Disposed after the finally below, once the pools have let go of the file.
        using var temp = new TempFolder("flingdeck-bench-sqlite-floor-");
        var dir = temp.path;
        try
        {
            using var connection = new SqliteConnection($"Data Source={Path.Combine(dir, "floor.db")};Pooling=False");
            connection.Open();
            Execute(connection, null, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;");
            Execute(connection, null, "CREATE TABLE votes (vote_key TEXT NOT NULL, uid TEXT NOT NULL, positive BOOLEAN NOT NULL, PRIMARY KEY (vote_key, uid))");
            Execute(connection, null, "CREATE TABLE aggregates (vote_key TEXT PRIMARY KEY, positive INTEGER NOT NULL, negative INTEGER NOT NULL)");
            var random = new Random(7);
            // Unmeasured first, as every load run of the service is, so the loop is measured past the JIT's first tiers.
            Loop(connection, keys, random, warmup);
            var clock = Stopwatch.StartNew();
            var votes = Loop(connection, keys, random, duration);
            return votes / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
        }
    }

    private static long Loop(SqliteConnection connection, int keys, Random random, TimeSpan length)
    {
        long votes = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < length)
        {
            var key = keys == 1 ? ServerTarget.HotKey : "card_en_" + random.Next(keys);
            var uid = "bench" + random.Next(256);
            var positive = random.Next(2) == 0;
            using var transaction = connection.BeginTransaction(System.Data.IsolationLevel.Serializable, deferred: false);
            using var find = Command(connection, transaction, "SELECT positive FROM votes WHERE vote_key = $k AND uid = $u", key, uid);
            var before = find.ExecuteScalar();
            long dp = 0, dn = 0;
            if (before is null)
            {
                using var insert = Command(connection, transaction, "INSERT INTO votes VALUES ($k, $u, $p)", key, uid, positive);
                insert.ExecuteNonQuery();
                (dp, dn) = positive ? (1L, 0L) : (0L, 1L);
            }
            else if ((long)before != 0 != positive)
            {
                using var update = Command(connection, transaction, "UPDATE votes SET positive = $p WHERE vote_key = $k AND uid = $u", key, uid, positive);
                update.ExecuteNonQuery();
                (dp, dn) = positive ? (1L, -1L) : (-1L, 1L);
            }
            if (dp != 0 || dn != 0)
            {
                using var count = Command(connection, transaction,
                    "INSERT INTO aggregates VALUES ($k, $dp, $dn) ON CONFLICT (vote_key) DO UPDATE SET " +
                    "positive = aggregates.positive + excluded.positive, negative = aggregates.negative + excluded.negative", key, dp, dn);
                count.ExecuteNonQuery();
            }
            transaction.Commit();
            votes++;
        }
        return votes;
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = Command(connection, transaction, sql);
        command.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params object[] values)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        var names = new[] { "$k", "$u", "$p" };
        if (sql.Contains("$dp", StringComparison.Ordinal)) names = ["$k", "$dp", "$dn"];
        for (var i = 0; i < values.Length; i++) command.Parameters.AddWithValue(names[i], values[i]);
        return command;
    }
}
