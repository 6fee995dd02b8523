using System.Threading.Tasks.Sources;

namespace Flingdeck.Server.Push;

/// <summary>
/// What one push stream waits on between its writes: its keep-alive time, the next publication and the client
/// leaving. One object with one timer per stream, made once and reused by every wait, so an idle stream holds no
/// cancellation source, no delay task and no registration beyond one on the request's end and one on the signal.
/// A publication that comes while the stream is busy (looking or writing) is kept and ends the next wait at once.
/// </summary>
internal sealed class PushStreamWaiter : IValueTaskSource, IDisposable
{
    private static readonly TimerCallback TimerFired = static state => ((PushStreamWaiter)state!).Release();
    private static readonly Action<object?> Published = static state => ((PushStreamWaiter)state!).Publish();

    private readonly PushSignal signal;
    private readonly ITimer timer;
    private ManualResetValueTaskSourceCore<bool> waiting = new() { RunContinuationsAsynchronously = true };
    private CancellationTokenRegistration aborted;
    private CancellationTokenRegistration publication;
    private int armed;
    private volatile bool published;
    private volatile bool ended;

    public PushStreamWaiter(PushSignal signal, TimeProvider time, CancellationToken requestAborted)
    {
        this.signal = signal;
        timer = time.CreateTimer(TimerFired, this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        publication = signal.Next.UnsafeRegister(Published, this);
        aborted = requestAborted.UnsafeRegister(static state => ((PushStreamWaiter)state!).End(), this);
    }

    /// <summary>Whether a publication came that <see cref="TakePublication"/> has not taken yet.</summary>
    internal bool PublicationWaiting => published;

    /// <summary>The client left or the server is stopping: the stream ends.</summary>
    public bool Ended => ended || signal.Stopping;

    /// <summary>
    /// True once after each publication since the last call, which then listens for the next one; called before a
    /// look at the store, so a publication during the look ends the next wait.
    /// </summary>
    public bool TakePublication()
    {
        if (!published)
        {
            return false;
        }
        published = false;
        publication.Dispose();
        publication = signal.Next.UnsafeRegister(Published, this);
        return true;
    }

    /// <summary>Waits until <paramref name="wait"/> has passed, a publication came or the stream ended, whichever is first.</summary>
    public ValueTask WaitAsync(TimeSpan wait)
    {
        waiting.Reset();
        // A full fence before the flags are read, pairing with the one in Release after they are set.
        Interlocked.Exchange(ref armed, 1);
        if (published || Ended)
        {
            Release();
        }
        else
        {
            timer.Change(wait, Timeout.InfiniteTimeSpan);
        }
        return new ValueTask(this, waiting.Version);
    }

    private void Publish()
    {
        published = true;
        Release();
    }

    private void End()
    {
        ended = true;
        Release();
    }

    /// <summary>Ends the wait in progress, if any; a late timer or a second source finds none and does nothing.</summary>
    private void Release()
    {
        if (Interlocked.Exchange(ref armed, 0) == 1)
        {
            waiting.SetResult(true);
        }
    }

    public void Dispose()
    {
        aborted.Dispose();
        publication.Dispose();
        timer.Dispose();
    }

    void IValueTaskSource.GetResult(short token) => waiting.GetResult(token);

    ValueTaskSourceStatus IValueTaskSource.GetStatus(short token) => waiting.GetStatus(token);

    void IValueTaskSource.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        waiting.OnCompleted(continuation, state, token, flags);
}
