using System.Collections.Concurrent;
using System.Diagnostics;

namespace Flingdeck.Server.Storage;

/// <summary>
/// Aggregates read lately, for reads that do not ask for a fresh answer. A key is dropped before a vote of this
/// process on it is answered, when a notification says another process's vote changed it, and when the entry is
/// older than <c>maxAge</c>; while the notifications may have been missed (<see cref="Listening"/> false) nothing
/// is served. A read that began before the key's last drop is not kept, so a slow read can never put back a value
/// older than a vote already answered.
/// </summary>
internal sealed class AggregateCache
{
    /// <summary>Keys kept at most; beyond it the cache starts again empty rather than grow without end.</summary>
    public const int MaxKeys = 100_000;

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> droppedAt = new(StringComparer.Ordinal);
    private readonly long maxAgeTicks;
    private long generation;
    private long floor;
    // Keys added since the last DropAll. ConcurrentDictionary.Count takes every lock of the dictionary, which on
    // every vote and read made the hot path wait on all the others; these only count up, so the cache starts
    // again empty after MaxKeys new keys at the latest.
    private long keptKeys;
    private long droppedKeys;
    private volatile bool listening;

    public AggregateCache(TimeSpan maxAge) => maxAgeTicks = (long)(maxAge.TotalSeconds * Stopwatch.Frequency);

    private sealed record Entry(VoteCounts? Counts, long ReadAt);

    public bool Enabled => maxAgeTicks > 0;

    /// <summary>Whether the notifications of other processes' votes are being received, so the entries can be trusted.</summary>
    public bool Listening
    {
        get => listening;
        set
        {
            if (value == listening) return;
            if (!value) DropAll();
            listening = value;
        }
    }

    /// <summary>The generation a read about to start will be kept under; pass it to <see cref="Keep"/>.</summary>
    public long Begin() => Interlocked.Read(ref generation);

    public bool TryGet(string key, out VoteCounts? counts)
    {
        counts = null;
        if (!listening || !entries.TryGetValue(key, out var entry)) return false;
        if (Stopwatch.GetTimestamp() - entry.ReadAt > maxAgeTicks)
        {
            entries.TryRemove(new KeyValuePair<string, Entry>(key, entry));
            return false;
        }
        counts = entry.Counts;
        return true;
    }

    /// <summary>Keeps what a read that began at <paramref name="begun"/> found, unless the key was dropped since.</summary>
    public void Keep(string key, VoteCounts? counts, long begun, long readAt)
    {
        if (!listening || !Enabled) return;
        var entry = new Entry(counts, readAt);
        if (entries.TryAdd(key, entry))
        {
            if (Interlocked.Increment(ref keptKeys) >= MaxKeys) DropAll();
        }
        else
        {
            entries[key] = entry;
        }
        // Checked after the entry is in: a drop either saw the entry and removed it, or its mark is seen here.
        if (Stale(key, begun)) entries.TryRemove(new KeyValuePair<string, Entry>(key, entry));
    }

    public void Drop(string key)
    {
        // Nothing is ever kept with the cache off, so there is nothing to forget.
        if (!Enabled) return;
        var now = Interlocked.Increment(ref generation);
        if (droppedAt.TryAdd(key, now))
        {
            if (Interlocked.Increment(ref droppedKeys) >= MaxKeys) DropAll();
        }
        else
        {
            // The latest mark wins, whichever of two concurrent drops writes last.
            droppedAt.AddOrUpdate(key, now, (_, earlier) => Math.Max(earlier, now));
        }
        entries.TryRemove(key, out _);
    }

    /// <summary>Drops every entry, and keeps no read that began before.</summary>
    public void DropAll()
    {
        Interlocked.Exchange(ref floor, Interlocked.Increment(ref generation));
        entries.Clear();
        droppedAt.Clear();
        Interlocked.Exchange(ref keptKeys, 0);
        Interlocked.Exchange(ref droppedKeys, 0);
    }

    private bool Stale(string key, long begun) =>
        begun < Interlocked.Read(ref floor) || (droppedAt.TryGetValue(key, out var dropped) && dropped > begun);
}
