using System.Data;
using System.Threading.Channels;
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

    private readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<CancellationToken, ValueTask<SqliteConnection>> open;
    private readonly Func<CancellationToken, ValueTask<IDisposable>> enterWriter;
    private readonly Func<Exception, Exception> failure;
    private readonly Task running;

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
        running = Task.Run(RunAsync);
    }

    private sealed record Pending(string Key, string Uid, bool Positive, TaskCompletionSource<VoteOutcome> Done);

    public Task<VoteOutcome> PutAsync(string voteKey, string uid, bool positive)
    {
        var done = new TaskCompletionSource<VoteOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!queue.Writer.TryWrite(new Pending(voteKey, uid, positive, done)))
        {
            done.SetException(new ObjectDisposedException(nameof(SqliteVoteWriter)));
        }
        return done.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        var reader = queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var next)) batch.Add(next);
            if (batch.Count == 0) continue;
            VoteOutcome[] results;
            try
            {
                results = await CommitAsync(batch).ConfigureAwait(false);
                ServerMetrics.VoteBatchCommitted(batch.Count);
            }
            catch (Exception e)
            {
                var reported = failure(e);
                foreach (var vote in batch) vote.Done.TrySetException(reported);
                continue;
            }
            for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
        }
    }

    private async Task<VoteOutcome[]> CommitAsync(List<Pending> batch)
    {
        var changes = new VoteChange[batch.Count];
        var deltas = new Dictionary<string, (long positive, long negative)>(StringComparer.Ordinal);
        await using var connection = await open(CancellationToken.None).ConfigureAwait(false);
        using var gate = await enterWriter(CancellationToken.None).ConfigureAwait(false);
        // BEGIN IMMEDIATE: the write lock is taken up front, so the transaction cannot fail to upgrade later.
        await using var transaction = connection.BeginTransaction(IsolationLevel.Serializable, deferred: false);

        await using var find = Command(connection, transaction, "SELECT positive FROM votes WHERE vote_key = $key AND uid = $uid", "$key", "$uid");
        await using var insert = Command(connection, transaction,
            "INSERT INTO votes (vote_key, uid, positive) VALUES ($key, $uid, $positive)", "$key", "$uid", "$positive");
        await using var update = Command(connection, transaction,
            "UPDATE votes SET positive = $positive WHERE vote_key = $key AND uid = $uid", "$key", "$uid", "$positive");
        for (int i = 0; i < batch.Count; i++)
        {
            var vote = batch[i];
            find.Parameters[0].Value = vote.Key;
            find.Parameters[1].Value = vote.Uid;
            var before = await find.ExecuteScalarAsync().ConfigureAwait(false);
            (long dp, long dn) change;
            if (before is null or DBNull)
            {
                await Run(insert, vote).ConfigureAwait(false);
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
                await Run(update, vote).ConfigureAwait(false);
                changes[i] = VoteChange.Changed;
                change = vote.Positive ? (1, -1) : (-1, 1);
            }
            deltas.TryGetValue(vote.Key, out var sum);
            deltas[vote.Key] = (sum.positive + change.dp, sum.negative + change.dn);
        }

        // One counter write per key and batch, however many votes the key had in it; it answers the new counters.
        var counts = new Dictionary<string, VoteCounts>(deltas.Count, StringComparer.Ordinal);
        await using (var count = Command(connection, transaction,
            "INSERT INTO aggregates (vote_key, positive, negative) VALUES ($key, $dp, $dn) " +
            "ON CONFLICT (vote_key) DO UPDATE SET positive = aggregates.positive + excluded.positive, " +
            "negative = aggregates.negative + excluded.negative RETURNING positive, negative", "$key", "$dp", "$dn"))
        {
            foreach (var (key, (dp, dn)) in deltas)
            {
                count.Parameters[0].Value = key;
                count.Parameters[1].Value = dp;
                count.Parameters[2].Value = dn;
                counts[key] = await ReadCountsAsync(count).ConfigureAwait(false) ?? new VoteCounts(0, 0);
            }
        }
        // Keys whose votes all changed nothing: their counters as they stand, read in the same transaction.
        SqliteCommand? read = null;
        try
        {
            foreach (var vote in batch)
            {
                if (counts.ContainsKey(vote.Key)) continue;
                read ??= Command(connection, transaction, "SELECT positive, negative FROM aggregates WHERE vote_key = $key", "$key");
                read.Parameters[0].Value = vote.Key;
                counts[vote.Key] = await ReadCountsAsync(read).ConfigureAwait(false) ?? new VoteCounts(0, 0);
            }
        }
        finally
        {
            if (read is not null) await read.DisposeAsync().ConfigureAwait(false);
        }
        await transaction.CommitAsync().ConfigureAwait(false);
        var results = new VoteOutcome[batch.Count];
        for (int i = 0; i < batch.Count; i++) results[i] = new VoteOutcome(changes[i], counts[batch[i].Key]);
        return results;
    }

    private static async Task<VoteCounts?> ReadCountsAsync(SqliteCommand command)
    {
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        return await reader.ReadAsync().ConfigureAwait(false) ? new VoteCounts(reader.GetInt64(0), reader.GetInt64(1)) : null;
    }

    private static Task<int> Run(SqliteCommand command, Pending vote)
    {
        command.Parameters[0].Value = vote.Key;
        command.Parameters[1].Value = vote.Uid;
        command.Parameters[2].Value = vote.Positive;
        return command.ExecuteNonQueryAsync();
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql, params string[] names)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var name in names) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    /// <summary>Answers the votes still queued (committing them), then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await running.ConfigureAwait(false);
    }
}
