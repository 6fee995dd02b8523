using System.Data;
using Microsoft.Data.Sqlite;
using Flingdeck.Server.Metrics;

namespace Flingdeck.Server.Storage;

/// <summary>
/// Group commit for SQLite votes: one writer takes every vote waiting in its queue (up to
/// <see cref="MaxBatch"/>), applies them in arrival order in one transaction, adds each key's counter
/// changes once at the end (reading back each key's counters from the same statement), commits, and only then
/// answers each vote with its key's counters as the transaction left them. When the transaction fails (a held
/// lock, a read-only, full or failing file) it is rolled back whole and every vote of it gets the same
/// failure, so nothing is ever half written and no vote is answered before it is on disk.
/// </summary>
internal sealed class SqliteVoteWriter : IAsyncDisposable
{
    public const int MaxBatch = 512;

    // Votes waiting for the writer; it sleeps on this lock while there are none, and a new vote wakes it there.
    private readonly object sync = new();
    private readonly Queue<Pending> queue = new();
    private bool writerWaiting;
    private bool completed;
    private readonly Func<CancellationToken, ValueTask<SqliteConnection>> open;
    private readonly Func<CancellationToken, ValueTask<IDisposable>> enterWriter;
    private readonly Func<Exception, Exception> failure;
    private readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Only the writer's thread touches it.
    private Statements? held;

    /// <param name="open">Opens a connection of the store's pool.</param>
    /// <param name="enterWriter">Waits for the store's in-process writer gate; disposing the result leaves it.</param>
    /// <param name="failure">Called once per failed transaction: what each of its votes is failed with.</param>
    public SqliteVoteWriter(
        Func<CancellationToken, ValueTask<SqliteConnection>> open, Func<CancellationToken, ValueTask<IDisposable>> enterWriter,
        Func<Exception, Exception> failure)
    {
        this.open = open;
        this.enterWriter = enterWriter;
        this.failure = failure;
        // A thread of its own: SQLite answers in the calling thread, and a writer woken through the thread pool would
        // wait behind every request queued there before it could start the next batch.
        new Thread(Run) { IsBackground = true, Name = "SQLite vote writer" }.Start();
    }

    private sealed record Pending(string Key, string Uid, bool Positive, TaskCompletionSource<VoteOutcome> Done);

    public Task<VoteOutcome> PutAsync(string voteKey, string uid, bool positive)
    {
        var done = new TaskCompletionSource<VoteOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (sync)
        {
            if (!completed)
            {
                queue.Enqueue(new Pending(voteKey, uid, positive, done));
                if (writerWaiting) Monitor.Pulse(sync);
                return done.Task;
            }
        }
        done.SetException(new ObjectDisposedException(nameof(SqliteVoteWriter)));
        return done.Task;
    }

    private void Run()
    {
        try
        {
            var batch = new List<Pending>(MaxBatch);
            while (Take(batch))
            {
                VoteOutcome[] results;
                try
                {
                    results = Commit(batch);
                    ServerMetrics.VoteBatchCommitted(batch.Count);
                }
                catch (Exception e)
                {
                    Exception reported;
                    try
                    {
                        reported = failure(e);
                    }
                    catch (Exception unreported)
                    {
                        reported = unreported;
                    }
                    foreach (var vote in batch) vote.Done.TrySetException(reported);
                    continue;
                }
                for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
            }
        }
        finally
        {
            stopped.TrySetResult();
        }
    }

    /// <summary>Waits for votes and takes up to <see cref="MaxBatch"/> of them; false once stopped with none left.</summary>
    private bool Take(List<Pending> batch)
    {
        batch.Clear();
        lock (sync)
        {
            while (queue.Count == 0)
            {
                if (completed) return false;
                writerWaiting = true;
                Monitor.Wait(sync);
                writerWaiting = false;
            }
            while (batch.Count < MaxBatch && queue.TryDequeue(out var next)) batch.Add(next);
            return true;
        }
    }

    private VoteOutcome[] Commit(List<Pending> batch)
    {
        var statements = held ??= Statements.Open(Wait(open(CancellationToken.None)));
        try
        {
            using var gate = Wait(enterWriter(CancellationToken.None));
            return statements.Commit(batch);
        }
        catch
        {
            // A failed connection (read-only since the file was, or broken) is not used again: the next batch opens one.
            held = null;
            statements.Dispose();
            throw;
        }
    }

    /// <summary>Waits on the writer's own thread, which has nothing else to do meanwhile.</summary>
    private static T Wait<T>(ValueTask<T> pending) => pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// The writer's connection with its statements, prepared once and run as they are: SQLite answers in the
    /// calling thread, and every vote of a batch runs the same few statements. Kept while the writer runs, so a batch
    /// neither opens a connection nor prepares a statement.
    /// </summary>
    private sealed class Statements : IDisposable
    {
        private readonly SqliteConnection connection;
        private readonly SqliteCommand find;
        private readonly SqliteCommand insert;
        private readonly SqliteCommand update;
        private readonly SqliteCommand count;
        private readonly SqliteCommand read;
        private readonly SqliteCommand[] all;
        private readonly Dictionary<string, (long Positive, long Negative)> deltas = new(StringComparer.Ordinal);
        private readonly Dictionary<string, VoteCounts> counts = new(StringComparer.Ordinal);

        private Statements(SqliteConnection connection)
        {
            this.connection = connection;
            find = Command("SELECT positive FROM votes WHERE vote_key = $key AND uid = $uid", "$key", "$uid");
            insert = Command("INSERT INTO votes (vote_key, uid, positive) VALUES ($key, $uid, $positive)", "$key", "$uid", "$positive");
            update = Command("UPDATE votes SET positive = $positive WHERE vote_key = $key AND uid = $uid", "$key", "$uid", "$positive");
            // One counter write per key and batch, however many votes the key had in it; it answers the new counters.
            count = Command("INSERT INTO aggregates (vote_key, positive, negative) VALUES ($key, $dp, $dn) " +
                "ON CONFLICT (vote_key) DO UPDATE SET positive = aggregates.positive + excluded.positive, " +
                "negative = aggregates.negative + excluded.negative RETURNING positive, negative", "$key", "$dp", "$dn");
            read = Command("SELECT positive, negative FROM aggregates WHERE vote_key = $key", "$key");
            all = [find, insert, update, count, read];
        }

        public static Statements Open(SqliteConnection connection)
        {
            try
            {
                return new Statements(connection);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }

        public VoteOutcome[] Commit(List<Pending> batch)
        {
            var changes = new VoteChange[batch.Count];
            deltas.Clear();
            counts.Clear();
            // BEGIN IMMEDIATE: the write lock is taken up front, so the transaction cannot fail to upgrade later.
            using var transaction = connection.BeginTransaction(IsolationLevel.Serializable, deferred: false);
            foreach (var command in all) command.Transaction = transaction;
            for (int i = 0; i < batch.Count; i++)
            {
                var vote = batch[i];
                find.Parameters[0].Value = vote.Key;
                find.Parameters[1].Value = vote.Uid;
                var before = find.ExecuteScalar();
                (long dp, long dn) change;
                if (before is null or DBNull)
                {
                    Run(insert, vote);
                    changes[i] = VoteChange.Added;
                    change = vote.Positive ? (1, 0) : (0, 1);
                }
                else if (Convert.ToInt64(before, System.Globalization.CultureInfo.InvariantCulture) != 0 == vote.Positive)
                {
                    changes[i] = VoteChange.Unchanged;
                    continue;
                }
                else
                {
                    Run(update, vote);
                    changes[i] = VoteChange.Changed;
                    change = vote.Positive ? (1, -1) : (-1, 1);
                }
                deltas.TryGetValue(vote.Key, out var sum);
                deltas[vote.Key] = (sum.Positive + change.dp, sum.Negative + change.dn);
            }
            foreach (var (key, (dp, dn)) in deltas)
            {
                count.Parameters[0].Value = key;
                count.Parameters[1].Value = dp;
                count.Parameters[2].Value = dn;
                counts[key] = ReadCounts(count) ?? new VoteCounts(0, 0);
            }
            // Keys whose votes all changed nothing: their counters as they stand, read in the same transaction.
            foreach (var vote in batch)
            {
                if (counts.ContainsKey(vote.Key)) continue;
                read.Parameters[0].Value = vote.Key;
                counts[vote.Key] = ReadCounts(read) ?? new VoteCounts(0, 0);
            }
            transaction.Commit();
            var results = new VoteOutcome[batch.Count];
            for (int i = 0; i < batch.Count; i++) results[i] = new VoteOutcome(changes[i], counts[batch[i].Key]);
            return results;
        }

        private static VoteCounts? ReadCounts(SqliteCommand command)
        {
            using var reader = command.ExecuteReader();
            return reader.Read() ? new VoteCounts(reader.GetInt64(0), reader.GetInt64(1)) : null;
        }

        private static void Run(SqliteCommand command, Pending vote)
        {
            command.Parameters[0].Value = vote.Key;
            command.Parameters[1].Value = vote.Uid;
            command.Parameters[2].Value = vote.Positive;
            command.ExecuteNonQuery();
        }

        private SqliteCommand Command(string sql, params string[] names)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var name in names) command.Parameters.Add(new SqliteParameter { ParameterName = name });
            command.Prepare();
            return command;
        }

        public void Dispose()
        {
            foreach (var command in all) command.Dispose();
            connection.Dispose();
        }
    }

    /// <summary>Answers the votes still queued (committing them), then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        lock (sync)
        {
            completed = true;
            Monitor.Pulse(sync);
        }
        await stopped.Task.ConfigureAwait(false);
        // The writer's thread has ended: its connection goes back to the pool.
        held?.Dispose();
        held = null;
    }
}
