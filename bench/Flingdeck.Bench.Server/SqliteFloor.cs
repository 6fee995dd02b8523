using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Flingdeck.Testing;

namespace Flingdeck.Bench.Server;

/// <summary>
/// The floor for SQLite votes: the service's vote work (look up the entry, insert or change it, upsert the key's
/// counter answering the counts, or read them when the vote changed nothing, commit) from one writer in a bare
/// loop, one transaction per vote, WAL and synchronous=NORMAL as the service runs its file. Its statements are
/// prepared once, and its file is at the service's steady state before anything is measured: every user of the
/// benchmark has voted on every key, so votes change or repeat entries of a full table, as the service's do
/// after its first seconds. No HTTP, no queue: what the file itself takes one vote at a time. One file serves
/// every run of a process, so repeated runs go on from the state the last left.
/// </summary>
internal sealed class SqliteFloor : IDisposable
{
    private const int Users = 256;

    private readonly TempFolder temp = new("flingdeck-bench-sqlite-floor-");
    private readonly SqliteConnection connection;
    private readonly SqliteCommand begin;
    private readonly SqliteCommand commit;
    private readonly SqliteCommand find;
    private readonly SqliteCommand insert;
    private readonly SqliteCommand update;
    private readonly SqliteCommand count;
    private readonly SqliteCommand read;
    private readonly Random random = new(7);

    /// <param name="keys">The card keys the steady state holds (the hot key is always there too).</param>
    public SqliteFloor(int keys)
    {
        connection = new SqliteConnection($"Data Source={Path.Combine(temp.path, "floor.db")};Pooling=False");
        connection.Open();
        Execute("PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;");
        Execute("CREATE TABLE votes (vote_key TEXT NOT NULL, uid TEXT NOT NULL, positive BOOLEAN NOT NULL, PRIMARY KEY (vote_key, uid))");
        Execute("CREATE TABLE aggregates (vote_key TEXT PRIMARY KEY, positive INTEGER NOT NULL, negative INTEGER NOT NULL)");
        Fill(keys);
        begin = Prepare("BEGIN IMMEDIATE");
        commit = Prepare("COMMIT");
        find = Prepare("SELECT positive FROM votes WHERE vote_key = $k AND uid = $u", "$k", "$u");
        insert = Prepare("INSERT INTO votes (vote_key, uid, positive) VALUES ($k, $u, $p)", "$k", "$u", "$p");
        update = Prepare("UPDATE votes SET positive = $p WHERE vote_key = $k AND uid = $u", "$k", "$u", "$p");
        count = Prepare("INSERT INTO aggregates (vote_key, positive, negative) VALUES ($k, $dp, $dn) ON CONFLICT (vote_key) DO UPDATE SET " +
            "positive = aggregates.positive + excluded.positive, negative = aggregates.negative + excluded.negative RETURNING positive, negative",
            "$k", "$dp", "$dn");
        read = Prepare("SELECT positive, negative FROM aggregates WHERE vote_key = $k", "$k");
    }

    /// <summary>Every user's vote on every key, and the counters they make, in one transaction.</summary>
    private void Fill(int keys)
    {
        var fill = new Random(11);
        using var transaction = connection.BeginTransaction();
        using var vote = connection.CreateCommand();
        vote.Transaction = transaction;
        vote.CommandText = "INSERT INTO votes (vote_key, uid, positive) VALUES ($k, $u, $p)";
        var k = vote.Parameters.Add("$k", SqliteType.Text);
        var u = vote.Parameters.Add("$u", SqliteType.Text);
        var p = vote.Parameters.Add("$p", SqliteType.Integer);
        vote.Prepare();
        using var counter = connection.CreateCommand();
        counter.Transaction = transaction;
        counter.CommandText = "INSERT INTO aggregates (vote_key, positive, negative) VALUES ($k, $p, $n)";
        var ck = counter.Parameters.Add("$k", SqliteType.Text);
        var cp = counter.Parameters.Add("$p", SqliteType.Integer);
        var cn = counter.Parameters.Add("$n", SqliteType.Integer);
        counter.Prepare();
        foreach (var key in Enumerable.Range(0, keys).Select(Key).Append(ServerTarget.HotKey))
        {
            long positives = 0;
            for (var user = 0; user < Users; user++)
            {
                var positive = fill.Next(2) == 0;
                positives += positive ? 1 : 0;
                (k.Value, u.Value, p.Value) = (key, "bench" + user, positive);
                vote.ExecuteNonQuery();
            }
            (ck.Value, cp.Value, cn.Value) = (key, positives, Users - positives);
            counter.ExecuteNonQuery();
        }
        transaction.Commit();
        Execute("PRAGMA wal_checkpoint(TRUNCATE)");
    }

    private static string Key(int n) => "card_en_" + n;

    /// <summary>Votes per second over <paramref name="duration"/> on <paramref name="keys"/> keys (1: the hot key), after <paramref name="warmup"/> unmeasured.</summary>
    public double Run(int keys, TimeSpan duration, TimeSpan warmup)
    {
        // Unmeasured first, as every load run of the service is, so the loop is measured past the JIT's first tiers.
        Loop(keys, warmup);
        var clock = Stopwatch.StartNew();
        var votes = Loop(keys, duration);
        return votes / clock.Elapsed.TotalSeconds;
    }

    private long Loop(int keys, TimeSpan length)
    {
        long votes = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < length)
        {
            var key = keys == 1 ? ServerTarget.HotKey : Key(random.Next(keys));
            var uid = "bench" + random.Next(Users);
            var positive = random.Next(2) == 0;
            begin.ExecuteNonQuery();
            (find.Parameters[0].Value, find.Parameters[1].Value) = (key, uid);
            var before = find.ExecuteScalar();
            long dp = 0, dn = 0;
            if (before is null)
            {
                (insert.Parameters[0].Value, insert.Parameters[1].Value, insert.Parameters[2].Value) = (key, uid, positive);
                insert.ExecuteNonQuery();
                (dp, dn) = positive ? (1L, 0L) : (0L, 1L);
            }
            else if ((long)before != 0 != positive)
            {
                (update.Parameters[0].Value, update.Parameters[1].Value, update.Parameters[2].Value) = (key, uid, positive);
                update.ExecuteNonQuery();
                (dp, dn) = positive ? (1L, -1L) : (-1L, 1L);
            }
            var counts = dp != 0 || dn != 0 ? count : read;
            counts.Parameters[0].Value = key;
            if (counts == count) (count.Parameters[1].Value, count.Parameters[2].Value) = (dp, dn);
            using (var reader = counts.ExecuteReader())
            {
                reader.Read();
            }
            commit.ExecuteNonQuery();
            votes++;
        }
        return votes;
    }

    private void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in names) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        command.Prepare();
        return command;
    }

    public void Dispose()
    {
        foreach (var command in new[] { begin, commit, find, insert, update, count, read }) command.Dispose();
        connection.Dispose();
        SqliteConnection.ClearAllPools();
        temp.Dispose();
    }
}
