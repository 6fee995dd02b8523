namespace Flingdeck.Testing;

/// <summary>
/// A clock whose time, timers included, moves only when a test advances it: waits of minutes pass at once and in
/// order. Timers due by the new time fire during <see cref="Advance"/>, on the caller's thread (outside its
/// synchronization context), earliest first.
/// </summary>
internal sealed class SimulatedTime(DateTimeOffset start) : TimeProvider
{
    private readonly object gate = new();
    private readonly List<Timer> timers = [];
    private DateTimeOffset now = start;

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return now;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>How long from now each armed timer has left, soonest first.</summary>
    public IReadOnlyList<TimeSpan> Pending
    {
        get
        {
            lock (gate) return [.. timers.Where(t => t.due != null).Select(t => t.due!.Value - now).Order()];
        }
    }

    /// <summary>Moves the time on by <paramref name="by"/>, firing every timer that falls due on the way.</summary>
    public void Advance(TimeSpan by)
    {
        DateTimeOffset until;
        lock (gate) until = now + by;
        while (true)
        {
            Timer? next;
            lock (gate)
            {
                next = timers.Where(t => t.due <= until).MinBy(t => t.due);
                if (next == null)
                {
                    now = until;
                    return;
                }
                now = next.due!.Value;
                next.due = next.period > TimeSpan.Zero ? now + next.period : null;
            }
            // Without the caller's context: work the timer resumes inline must not come to belong to the caller's
            // thread (a game's frame loop, say) and wait on it from then on.
            var context = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null);
            try { next.callback(next.state); }
            finally { SynchronizationContext.SetSynchronizationContext(context); }
        }
    }

    private sealed class Timer(SimulatedTime time, TimerCallback callback, object? state) : ITimer
    {
        public readonly TimerCallback callback = callback;
        public readonly object? state = state;
        public DateTimeOffset? due;
        public TimeSpan period;
        private bool disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (time.gate)
            {
                if (disposed) return false;
                if (!time.timers.Contains(this)) time.timers.Add(this);
                due = dueTime == Timeout.InfiniteTimeSpan ? null : time.now + dueTime;
                this.period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
            }
            return true;
        }

        public void Dispose()
        {
            lock (time.gate)
            {
                disposed = true;
                time.timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
