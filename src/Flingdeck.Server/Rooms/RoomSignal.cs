using System.Collections.Concurrent;

namespace Flingdeck.Server.Rooms;

/// <summary>
/// Wakes the open streams of one room when it changes, here or (through <see cref="RoomWakeService"/>) in another
/// process, and every stream once when the server stops. A change wakes only the streams of its room.
/// </summary>
public sealed class RoomSignal
{
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<RoomWaiter, byte>> byRoom = new(StringComparer.Ordinal);
    private volatile bool stopping;

    public RoomSignal(IHostApplicationLifetime lifetime) => lifetime.ApplicationStopping.Register(Stop);

    public bool Stopping => stopping;

    /// <summary>Streams open on this process (all rooms).</summary>
    public int OpenStreams => byRoom.Values.Sum(waiters => waiters.Count);

    /// <summary>A waiter for a stream of <paramref name="code"/>; disposing it stops its wake-ups.</summary>
    public RoomWaiter Listen(string code)
    {
        var waiter = new RoomWaiter(this, code);
        byRoom.GetOrAdd(code, _ => new ConcurrentDictionary<RoomWaiter, byte>()).TryAdd(waiter, 0);
        if (stopping) waiter.Wake();
        return waiter;
    }

    public void Notify(string code)
    {
        if (byRoom.TryGetValue(code, out var waiters))
        {
            foreach (var waiter in waiters.Keys) waiter.Wake();
        }
    }

    public void NotifyAll()
    {
        foreach (var waiters in byRoom.Values)
        {
            foreach (var waiter in waiters.Keys) waiter.Wake();
        }
    }

    internal void Forget(RoomWaiter waiter)
    {
        if (byRoom.TryGetValue(waiter.Code, out var waiters))
        {
            waiters.TryRemove(waiter, out _);
            if (waiters.IsEmpty) byRoom.TryRemove(new KeyValuePair<string, ConcurrentDictionary<RoomWaiter, byte>>(waiter.Code, waiters));
        }
    }

    private void Stop()
    {
        stopping = true;
        NotifyAll();
    }
}

/// <summary>One stream's wake-up: a change that comes while the stream is busy is kept and ends its next wait at once.</summary>
public sealed class RoomWaiter : IDisposable
{
    private readonly RoomSignal signal;
    private readonly SemaphoreSlim woken = new(0, 1);

    internal RoomWaiter(RoomSignal signal, string code)
    {
        this.signal = signal;
        Code = code;
    }

    public string Code { get; }

    public bool Stopping => signal.Stopping;

    internal void Wake()
    {
        lock (woken)
        {
            if (woken.CurrentCount == 0) woken.Release();
        }
    }

    /// <summary>True when woken (a change, or the server stopping), false when <paramref name="wait"/> passed first.</summary>
    public Task<bool> WaitAsync(TimeSpan wait, CancellationToken ct) => woken.WaitAsync(wait, ct);

    public void Dispose()
    {
        signal.Forget(this);
        woken.Dispose();
    }
}
