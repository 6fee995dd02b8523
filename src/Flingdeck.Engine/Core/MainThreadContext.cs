using System.Collections.Concurrent;

namespace Flingdeck.Engine;

/// <summary>
/// Synchronisation context of the frame loop's thread: continuations posted from any thread run
/// on the main thread when the next frame pumps the queue, so <c>await</c> in game code resumes there.
/// </summary>
public sealed class MainThreadContext(Log log) : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> queue = new();

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Synchronous sends to the main thread would deadlock the frame loop.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; work queued while pumping waits for the next frame.</summary>
    public void Pump()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            try { item.callback(item.state); }
            catch (Exception e) { log.Error("Main-thread continuation failed: " + e); }
        }
    }

    public int Pending => queue.Count;
}
