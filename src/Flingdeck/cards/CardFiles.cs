using Flingdeck.Engine;

namespace Flingdeck.Cards;

/// <summary>
/// Reads shipped card files ahead, on a worker thread, so a pack that needs them finds them parsed: the selected
/// language's while the window opens and the fonts load, every other language's after the first frame, one file
/// after the other. Only reading and parsing happen off the main thread; a pack takes a file with
/// <see cref="Take"/> on the main thread (at once when it is ready, else waiting for it or reading it there), and
/// the log lines about it are said then. Kept per world.
/// </summary>
public sealed class CardFiles
{
    private readonly Dictionary<(CardPack pack, string language), Entry> entries = new();

    /// <summary>The last read-ahead: done once it has read its files and posted what follows them.</summary>
    public Task readingAhead { get; private set; } = Task.CompletedTask;

    public static CardFiles Of(World world) => world.GetTypeState(typeof(CardFiles), static () => new CardFiles());

    /// <summary>One file to read: whoever claims it first (a worker or the main thread) reads it.</summary>
    private sealed class Entry(CardPack pack, string language, Resources resources, bool readTags)
    {
        private int claimed;
        private readonly TaskCompletionSource<CardFile> done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Reads the file unless someone else has; true when this call read it.</summary>
        public bool TryRead()
        {
            if (Interlocked.Exchange(ref claimed, 1) != 0) return false;
            try { done.SetResult(CardFile.Read(resources, pack, language, readTags)); }
            catch (Exception e) { done.SetException(e); }
            return true;
        }

        public CardFile Result()
        {
            TryRead();
            return done.Task.GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Starts reading each file of <paramref name="wanted"/> not yet asked for, in turn on one worker (one is enough,
    /// and more only contend with the frame loop's thread for cores), with every card's tag when
    /// <paramref name="readTags"/> (else a tag is read when asked for, or by <paramref name="tagChecks"/> of a later
    /// read-ahead); each file followed by <paramref name="read"/> posted to the main thread, and
    /// <paramref name="whenAllRead"/> after the last. <paramref name="tagChecks"/> come first: the tags of cards loaded
    /// without them, whose malformed ones are then said in the log from the main thread.
    /// </summary>
    public void ReadAhead(World world, IEnumerable<(CardPack pack, string language)> wanted, bool readTags, Action<CardPack, string>? read = null,
        Action? whenAllRead = null, IReadOnlyList<(CardPack pack, string language, Card[] cards)>? tagChecks = null)
    {
        var fresh = new List<(CardPack, string, Entry)>();
        lock (entries)
        {
            foreach (var (pack, language) in wanted)
            {
                if (entries.ContainsKey((pack, language))) continue;
                var entry = new Entry(pack, language, world.resources, readTags);
                entries[(pack, language)] = entry;
                fresh.Add((pack, language, entry));
            }
        }
        var log = world.log;
        var main = world.syncContext;
        if (fresh.Count == 0 && tagChecks is not { Count: > 0 })
        {
            if (whenAllRead != null) main.Post(_ => whenAllRead(), null);
            return;
        }
        readingAhead = Task.Run(() =>
        {
            foreach (var (pack, language, cards) in tagChecks ?? [])
            {
                var problems = CardFile.CheckTags(cards);
                if (problems.Count > 0) main.Post(_ => { if (!pack.IsDestroyed) CardFile.ReportTags(log, pack.key, language, problems); }, null);
            }
            foreach (var (pack, language, entry) in fresh)
            {
                entry.TryRead();
                if (read != null) main.Post(_ => read(pack, language), null);
            }
            if (whenAllRead != null) main.Post(_ => whenAllRead(), null);
        });
        readingAhead.ContinueWith(t => log.Error($"Reading card files ahead failed: {t.Exception!.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>
    /// The file of <paramref name="pack"/> in <paramref name="language"/>, parsed: as read ahead (waiting for a read
    /// under way), or read now. Taken once: a later call reads the file again.
    /// </summary>
    public CardFile Take(World world, CardPack pack, string language)
    {
        Entry? entry;
        lock (entries)
        {
            if (entries.Remove((pack, language), out entry)) { }
        }
        return entry != null ? entry.Result() : CardFile.Read(world.resources, pack, language);
    }

    /// <summary>Forgets what was read ahead for <paramref name="pack"/> (its files are to be read afresh).</summary>
    public void Forget(CardPack pack)
    {
        lock (entries)
        {
            foreach (var key in entries.Keys.Where(k => ReferenceEquals(k.pack, pack)).ToList()) entries.Remove(key);
        }
    }
}
