namespace Flingdeck.Server.Push;

/// <summary>
/// Wakes this process's open streams when a message is published, here or (through <see cref="PushWakeService"/>)
/// elsewhere, and once more when the server stops, so the streams end instead of holding the shutdown up.
/// </summary>
public sealed class PushSignal
{
    private CancellationTokenSource next = new();
    private long notifications;
    private long lastNotifiedAt;
    private volatile bool stopping;

    public PushSignal(IHostApplicationLifetime lifetime) => lifetime.ApplicationStopping.Register(Stop);

    /// <summary>True once the server is stopping; every wake-up after that ends the stream it wakes.</summary>
    public bool Stopping => stopping;

    /// <summary>How many times the streams were woken so far (a publication here, or one another process announced).</summary>
    public long Notifications => Interlocked.Read(ref notifications);

    /// <summary>
    /// A token cancelled at the next publication after this call, or at once when the server is stopping. A stream
    /// registers on it once per publication, not per keep-alive wait; awaiting one shared task instead made every
    /// timer of every stream remove itself from one long list of continuations.
    /// </summary>
    public CancellationToken Next => Volatile.Read(ref next).Token;

    /// <summary>The <see cref="System.Diagnostics.Stopwatch"/> time of the latest wake-up, for the fan-out delay.</summary>
    public long LastNotifiedAt => Interlocked.Read(ref lastNotifiedAt);

    /// <summary>Wakes the waiting streams on a pool thread, not the publisher's.</summary>
    public void Notify()
    {
        Interlocked.Exchange(ref lastNotifiedAt, System.Diagnostics.Stopwatch.GetTimestamp());
        Interlocked.Increment(ref notifications);
        if (stopping)
        {
            return;
        }
        _ = Interlocked.Exchange(ref next, new CancellationTokenSource()).CancelAsync();
    }

    /// <summary>Wakes every stream for the last time: the current token is cancelled and stays the one handed out.</summary>
    private void Stop()
    {
        stopping = true;
        _ = Volatile.Read(ref next).CancelAsync();
    }
}
