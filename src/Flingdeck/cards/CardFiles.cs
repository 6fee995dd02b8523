using Flingdeck.Engine;

namespace Flingdeck.Cards;

/// <summary>
/// Reads shipped card files ahead, on worker threads, so a pack that needs them finds them parsed: the selected
/// language's while the window opens and the fonts load, every other language's after the first frame, one file
/// after the other on one worker. Only reading and parsing happen off the main thread; a pack takes a file with
/// <see cref="Take"/> on the main thread (at once when it is ready, else waiting for it or reading it there), and
/// the log lines about it are said then. Kept per world.
/// </summary>
public sealed class CardFiles
{
    private readonly Dictionary<(CardPack pack, string language), Entry> entries = new();

    /// <summary>The last read-ahead on one worker: done once it has read its files and posted what follows them.</summary>
    public Task readingAhead { get; private set; } = Task.CompletedTask;

    public static CardFiles Of(World world) => world.GetTypeState(typeof(CardFiles), static () => new CardFiles());

    /// <summary>One file to read: whoever claims it first (a worker or the main thread) reads it.</summary>
    private sealed class Entry(CardPack pack, string language, Resources resources)
    {
        private int claimed;
        private readonly TaskCompletionSource<CardFile> done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Reads the file unless someone else has; true when this call read it.</summary>
        public bool TryRead()
        {
            if (Interlocked.Exchange(ref claimed, 1) != 0) return false;
            try { done.SetResult(CardFile.Read(resources, pack, language)); }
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
    /// Starts reading each file of <paramref name="wanted"/> not yet asked for: each on a worker of its own when
    /// <paramref name="oneWorker"/> is false (what the first frame waits for), else all in turn on one worker, each
    /// followed by <paramref name="read"/> posted to the main thread, and <paramref name="whenAllRead"/> after the last.
    /// </summary>
    public void ReadAhead(World world, IEnumerable<(CardPack pack, string language)> wanted, bool oneWorker, Action<CardPack, string>? read = null,
        Action? whenAllRead = null)
    {
        var fresh = new List<(CardPack, string, Entry)>();
        lock (entries)
        {
            foreach (var (pack, language) in wanted)
            {
                if (entries.ContainsKey((pack, language))) continue;
                var entry = new Entry(pack, language, world.resources);
                entries[(pack, language)] = entry;
                fresh.Add((pack, language, entry));
            }
        }
        var log = world.log;
        var main = world.syncContext;
        if (fresh.Count == 0)
        {
            if (whenAllRead != null) main.Post(_ => whenAllRead(), null);
            return;
        }
        if (!oneWorker)
        {
            foreach (var (_, _, entry) in fresh) _ = Task.Run(() => entry.TryRead());
            return;
        }
        readingAhead = Task.Run(() =>
        {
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
