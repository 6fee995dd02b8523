namespace Flingdeck.App;

/// <summary>
/// The game's calls to the online services that are under way, so the run can end them in order: cancel
/// them, wait until each has returned, and only then dispose the client they use.
/// </summary>
public sealed class OnlineCalls
{
    private readonly CancellationTokenSource stopping = new();
    private readonly Lock sync = new();
    private readonly TaskCompletionSource drained = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int running;

    /// <summary>Cancelled when the run ends.</summary>
    public CancellationToken stoppingToken => stopping.Token;

    /// <summary>Runs one call with a token that is cancelled by <paramref name="ct"/> or by the end of the run.</summary>
    public async Task<T> Run<T>(CancellationToken ct, Func<CancellationToken, Task<T>> call)
    {
        lock (sync) running++;
        try
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, stopping.Token);
            // Started off the caller's thread: called from the frame loop, the service's awaits would otherwise come
            // back through the main thread, which the end of the run blocks while it waits for the calls to drain.
            return await Task.Run(() => call(linked.Token)).ConfigureAwait(false);
        }
        finally
        {
            lock (sync)
            {
                if (--running == 0 && stopping.IsCancellationRequested) drained.TrySetResult();
            }
        }
    }

    public Task Run(CancellationToken ct, Func<CancellationToken, Task> call) => Run(ct, async t =>
    {
        await call(t).ConfigureAwait(false);
        return true;
    });

    /// <summary>Cancels every call under way and later ones (they end as cancelled).</summary>
    public void Cancel()
    {
        lock (sync)
        {
            if (stopping.IsCancellationRequested) return;
            stopping.Cancel();
            if (running == 0) drained.TrySetResult();
        }
    }

    /// <summary>Completes when every cancelled call has returned.</summary>
    public Task Drained => drained.Task;
}
