namespace Flingdeck.Server.Storage;

/// <summary>
/// Runs requests to the database in batches, one statement per batch. A request that finds no batch running starts
/// one at once, so a quiet service adds no wait. While batches run, a new one starts only when the requests waiting
/// are at least as many as the batches running (and fewer than <c>concurrency</c> run); otherwise the waiting
/// requests go together in the next batch that frees. Answers of one commit come back together, and a greedy start
/// spent most statements on a single request while the rest queued behind them. Each request is answered
/// from its own batch, and a batch only starts after every request in it arrived, so what a request reads is at
/// least as new as anything acknowledged before it was made. A batch that fails fails each of its requests with
/// its exception. Requests that <c>sameEntry</c> calls equal never share a batch and keep their arrival order.
/// </summary>
internal sealed class StatementBatcher<TItem, TResult>
    where TItem : notnull
{
    private readonly object gate = new();
    private readonly Queue<Pending> queue = new();
    private readonly Func<IReadOnlyList<TItem>, Task<TResult[]>> run;
    private readonly IEqualityComparer<TItem>? sameEntry;
    private readonly int concurrency;
    private readonly int maxBatch;
    private int running;

    /// <param name="run">Runs one batch; answers one result per item, in the items' order.</param>
    public StatementBatcher(Func<IReadOnlyList<TItem>, Task<TResult[]>> run, int concurrency, int maxBatch, IEqualityComparer<TItem>? sameEntry = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(concurrency, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBatch, 1);
        this.run = run;
        this.concurrency = concurrency;
        this.maxBatch = maxBatch;
        this.sameEntry = sameEntry;
    }

    private readonly record struct Pending(TItem Item, TaskCompletionSource<TResult> Done);

    public Task<TResult> RunAsync(TItem item)
    {
        var pending = new Pending(item, new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously));
        bool start;
        lock (gate)
        {
            queue.Enqueue(pending);
            start = running < concurrency && queue.Count >= running;
            if (start) running++;
        }
        if (start)
        {
            // Started on the caller's thread: an idle service's request goes to the database without a thread hop.
            _ = DrainAsync();
        }
        return pending.Done.Task;
    }

    private async Task DrainAsync()
    {
        var batch = new List<Pending>();
        var items = new List<TItem>();
        var entries = sameEntry is null ? null : new HashSet<TItem>(sameEntry);
        while (true)
        {
            batch.Clear();
            items.Clear();
            entries?.Clear();
            lock (gate)
            {
                while (batch.Count < maxBatch && queue.TryPeek(out var next))
                {
                    if (entries is not null && !entries.Add(next.Item)) break;
                    queue.Dequeue();
                    batch.Add(next);
                    items.Add(next.Item);
                }
                if (batch.Count == 0)
                {
                    running--;
                    return;
                }
            }
            TResult[] results;
            try
            {
                results = await run(items).ConfigureAwait(false);
                if (results.Length != batch.Count)
                {
                    throw new InvalidOperationException($"A batch of {batch.Count} answered {results.Length} results.");
                }
            }
            catch (Exception e)
            {
                foreach (var pending in batch) pending.Done.TrySetException(e);
                continue;
            }
            for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
        }
    }
}
