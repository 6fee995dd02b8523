using System.Collections.Concurrent;
using Flingdeck.Server.Storage;

namespace Flingdeck.Server.Rooms;

/// <summary>
/// Wakes the open streams of one room when it changes, here or (through <see cref="RoomWakeService"/>) in another
/// process, and every stream once when the server stops. A change wakes only the streams of its room. The phones'
/// streams of a room share one look at the store per change (<see cref="LookAsync"/>): eight phones woken by one
/// change read the room once, not eight times.
/// </summary>
public sealed class RoomSignal
{
    /// <summary>The streams of one room, its count of changes, and the look at the store made for the latest change.</summary>
    private sealed class RoomEntry
    {
        public readonly HashSet<RoomWaiter> waiters = new();
        public bool removed;
        public long changes;
        public long lookedAt = -1;
        public Task<RoomLook>? look;
    }

    private readonly ConcurrentDictionary<string, RoomEntry> byRoom = new(StringComparer.Ordinal);
    private volatile bool stopping;

    public RoomSignal(IHostApplicationLifetime lifetime) => lifetime.ApplicationStopping.Register(Stop);

    public bool Stopping => stopping;

    /// <summary>Streams open on this process (all rooms).</summary>
    public int OpenStreams => byRoom.Values.Sum(entry => { lock (entry) return entry.waiters.Count; });

    /// <summary>A waiter for a stream of <paramref name="code"/>; disposing it stops its wake-ups.</summary>
    public RoomWaiter Listen(string code)
    {
        var waiter = new RoomWaiter(this, code);
        while (true)
        {
            var entry = byRoom.GetOrAdd(code, _ => new RoomEntry());
            lock (entry)
            {
                // An entry the last stream of its room just left is gone from the map: take a fresh one.
                if (entry.removed) continue;
                entry.waiters.Add(waiter);
                break;
            }
        }
        if (stopping) waiter.Wake();
        return waiter;
    }

    public void Notify(string code)
    {
        if (!byRoom.TryGetValue(code, out var entry)) return;
        RoomWaiter[] woken;
        lock (entry)
        {
            // Counted before the streams wake, so each of them looks anew.
            entry.changes++;
            woken = [.. entry.waiters];
        }
        foreach (var waiter in woken) waiter.Wake();
    }

    public void NotifyAll()
    {
        foreach (var code in byRoom.Keys) Notify(code);
    }

    /// <summary>
    /// The room as the store has it since its latest change: the look one of its streams made for that change, or a new
    /// one. Runs without the stream's cancellation, which the other streams sharing it do not share. A stream's first
    /// look is its own (<paramref name="fresh"/>): it may have joined on another process whose change has not reached
    /// this one yet.
    /// </summary>
    public Task<RoomLook> LookAsync(string code, bool fresh, Func<Task<RoomLook>> load)
    {
        if (fresh || !byRoom.TryGetValue(code, out var entry)) return load();
        TaskCompletionSource<RoomLook> made;
        lock (entry)
        {
            if (entry.look != null && entry.lookedAt == entry.changes) return entry.look;
            made = new TaskCompletionSource<RoomLook>(TaskCreationOptions.RunContinuationsAsynchronously);
            entry.look = made.Task;
            entry.lookedAt = entry.changes;
        }
        _ = Complete(made, load);
        return made.Task;
    }

    private static async Task Complete(TaskCompletionSource<RoomLook> made, Func<Task<RoomLook>> load)
    {
        try
        {
            made.SetResult(await load());
        }
        catch (Exception e)
        {
            made.SetException(e);
        }
    }

    internal void Forget(RoomWaiter waiter)
    {
        if (!byRoom.TryGetValue(waiter.Code, out var entry)) return;
        lock (entry)
        {
            entry.waiters.Remove(waiter);
            if (entry.waiters.Count > 0) return;
            entry.removed = true;
            byRoom.TryRemove(new KeyValuePair<string, RoomEntry>(waiter.Code, entry));
        }
    }

    private void Stop()
    {
        stopping = true;
        NotifyAll();
    }
}

/// <summary>A room as one look at the store found it: the room (null once closed or idle) and the ids of its phones.</summary>
public sealed record RoomLook(RoomRow? Room, IReadOnlySet<string> PhoneIds);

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
