namespace Flingdeck.Server.Push;

/// <summary>Wakes this process's open streams when a message is published, here or (through <see cref="PushWakeService"/>) elsewhere.</summary>
public sealed class PushSignal
{
    private CancellationTokenSource next = new();
    private long notifications;

    /// <summary>How many times the streams were woken so far (a publication here, or one another process announced).</summary>
    public long Notifications => Interlocked.Read(ref notifications);

    /// <summary>
    /// A token cancelled at the next publication after this call. A stream waits on it together with its keep-alive
    /// timer through a linked source, whose registration leaves in constant time when the timer fires first; awaiting
    /// one shared task instead made every timer of every stream remove itself from one long list of continuations.
    /// </summary>
    public CancellationToken Next => Volatile.Read(ref next).Token;

    /// <summary>Wakes the waiting streams on a pool thread, not the publisher's.</summary>
    public void Notify()
    {
        Interlocked.Increment(ref notifications);
        _ = Interlocked.Exchange(ref next, new CancellationTokenSource()).CancelAsync();
    }
}
