/*
 * Checks when StatementBatcher starts a statement and how many requests it puts in, using a fake
 * statement runner that holds each statement until the test releases it. HeldStatements records
 * the items of each start and how many statements were running beside it; the tests queue
 * requests, read that record, then release statements one by one. Held statements cannot finish by
 * themselves, so the batch sizes do not depend on timing. Each test releases everything it started
 * and awaits the answers with a time limit, so a lost request fails the test instead of hanging
 * it.
 */
using Flingdeck.Server.Storage;

namespace Flingdeck.Server.Tests;

/// <summary>How requests are grouped into statements: at once when idle, in few and growing batches when busy.</summary>
public sealed class StatementBatcherTests
{
    /// <summary>Statements that run until the test lets them finish; each answers its items times ten.</summary>
    private sealed class HeldStatements
    {
        /// <summary>
        /// Guards the list and the counter, since statements resume on pool threads while the test
        /// reads.
        /// </summary>
        private readonly object gate = new();
        private readonly List<(int[] Items, int RunningBefore, TaskCompletionSource Release)> started = [];
        private int running;

        /// <summary>
        /// The batch limit of 256 is far above the 41 requests used here, so it never cuts a batch
        /// short.
        /// </summary>
        public StatementBatcher<int, int> Batcher(int concurrency) => new(RunAsync, concurrency, maxBatch: 256);

        public IReadOnlyList<(int[] Items, int RunningBefore)> Started
        {
            get
            {
                // Returns a copy made under the lock, so a caller can go through it while further
                // statements start.
                lock (gate) return started.Select(s => (s.Items, s.RunningBefore)).ToList();
            }
        }

        public void ReleaseFirstHeld()
        {
            TaskCompletionSource release;
            // Picks the oldest statement not yet released and throws if none is held. Completing
            // it marks its task at once, so calls in a row release different statements.
            lock (gate) release = started.First(s => !s.Release.Task.IsCompleted).Release;
            release.SetResult();
        }

        private async Task<int[]> RunAsync(IReadOnlyList<int> items)
        {
            // Without this option, SetResult could run the rest of the statement, and the
            // batcher's next start with it, inside the releasing call.
            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (gate)
            {
                // The count is taken before this statement adds itself, so the first one records
                // 0.
                started.Add((items.ToArray(), running, release));
                running++;
            }
            await release.Task;
            // Lowered before the answer is returned, so a statement the batcher starts after this
            // one no longer counts it.
            lock (gate) running--;
            return items.Select(i => i * 10).ToArray();
        }
    }

    [Fact]
    public async Task A_request_to_an_idle_batcher_runs_at_once_alone()
    {
        var statements = new HeldStatements();
        var answer = statements.Batcher(8).RunAsync(7);

        // Read without waiting: an idle batcher must have started the statement before RunAsync
        // returned its task.
        var only = Assert.Single(statements.Started);
        Assert.Equal([7], only.Items);
        Assert.Equal(0, only.RunningBefore);
        statements.ReleaseFirstHeld();
        Assert.Equal(70, await answer.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task Requests_arriving_while_statements_run_go_in_batches_that_carry_them_together()
    {
        const int concurrency = 8;
        var statements = new HeldStatements();
        var batcher = statements.Batcher(concurrency);
        var answers = Enumerable.Range(0, 41).Select(batcher.RunAsync).ToList();

        // A statement started beside others carries at least as many requests as were running; the rest wait.
        var first = statements.Started;
        Assert.Equal(concurrency, first.Count);
        Assert.All(first, s => Assert.True(s.Items.Length >= Math.Max(1, s.RunningBefore),
            $"a statement of {s.Items.Length} started beside {s.RunningBefore}"));
        // With the batch sizes of the test below, 29 requests are under way and 12 wait, so the
        // follow-up statement must carry 29 to 40.
        var waiting = 41 - first.Sum(s => s.Items.Length);
        Assert.True(waiting > 0);

        // The first statement to finish takes every waiting request, in arrival order, in one statement.
        statements.ReleaseFirstHeld();
        await answers[0].WaitAsync(TimeSpan.FromSeconds(10));
        // The first answer can arrive before the next statement is recorded, so the start is
        // polled for.
        await WaitUntil(() => statements.Started.Count == concurrency + 1);
        Assert.Equal(Enumerable.Range(41 - waiting, waiting), statements.Started[^1].Items);

        // Seven of the first eight are still held, and the follow-up makes eight again.
        for (var i = 0; i < concurrency; i++) statements.ReleaseFirstHeld();
        var results = await Task.WhenAll(answers).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(Enumerable.Range(0, 41).Select(i => i * 10), results);
    }

    [Fact]
    public async Task A_new_statement_starts_as_soon_as_as_many_requests_wait_as_statements_run()
    {
        const int concurrency = 8;
        var statements = new HeldStatements();
        var batcher = statements.Batcher(concurrency);
        var answers = Enumerable.Range(0, 41).Select(batcher.RunAsync).ToList();

        // The first alone; the second beside it; then each start waits for one more request than the one before.
        Assert.Equal([1, 1, 2, 3, 4, 5, 6, 7], statements.Started.Select(s => s.Items.Length));
        // With n statements running, the next starts once n requests wait, or one if n is 0:
        // request 0, then 1, then 2 and 3, then 4 to 6, up to 22 to 28 beside seven.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], statements.Started.Select(s => s.RunningBefore));

        statements.ReleaseFirstHeld();
        await answers[0].WaitAsync(TimeSpan.FromSeconds(10));
        await WaitUntil(() => statements.Started.Count == concurrency + 1);
        for (var i = 0; i < concurrency; i++) statements.ReleaseFirstHeld();
        Assert.Equal(Enumerable.Range(0, 41).Select(i => i * 10), await Task.WhenAll(answers).WaitAsync(TimeSpan.FromSeconds(10)));
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        // Fails after ten seconds, so a start that never comes does not hang the run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            await Task.Delay(5);
        }
    }
}
