using System.Globalization;
using System.Text;

namespace Flingdeck.Engine.Saving;

/// <summary>
/// Keeps one JSON text per saveable component in a slot file. Loaded before the scene wakes; every
/// saveable component gets its record as it wakes. <see cref="Save"/> (at pause, resume and quit) visits
/// registered objects in registration order and their saveable components in reverse order, then
/// rewrites the file atomically: a temporary file in the same folder, flushed to disk, renamed over the old one.
/// An unreadable file is moved aside and logged, never silently overwritten.
/// </summary>
public sealed class SaveSlotStore
{
    public const int GameVersion = 1;

    /// <summary>The most time played a slot records (a century); a larger stored value is refused as damaged.</summary>
    public static readonly TimeSpan MaxTimePlayed = TimeSpan.FromDays(36525);

    private readonly Log log;
    private readonly Dictionary<string, SlotEntry> entries = new(StringComparer.Ordinal);
    private readonly List<string> entryOrder = new();
    private readonly List<(GameObject obj, List<(Component c, ISaveable s)> comps)> registered = new();
    private readonly object gate = new();
    private readonly IClock clock;
    private readonly DateTime sessionStartUtc;
    private SlotMetaData meta = new();
    private TimeSpan playedBefore;

    public SaveSlotStore(string path, Log log, IClock? clock = null, string sceneName = "Main")
    {
        this.path = path;
        this.log = log;
        this.clock = clock ?? new SystemClock();
        this.sceneName = sceneName;
        sessionStartUtc = this.clock.UtcNow;
    }

    public string path { get; }
    public string sceneName { get; }
    public int saveCount { get; private set; }

    /// <summary>Why saving cannot work, once found (by <see cref="CheckFolder"/> or a failed write); null while it can.</summary>
    public DataFolderProblem? folderProblem { get; private set; }

    /// <summary>Checks that the data folder (the slot folder's parent) can be written, logging the cause in one line when not.</summary>
    public DataFolderProblem? CheckFolder()
    {
        var dataDir = Path.GetDirectoryName(Path.GetDirectoryName(path)!)!;
        var problem = DataFolderProblem.Check(dataDir);
        if (problem != null && folderProblem == null)
        {
            folderProblem = problem;
            log.Error(problem.Describe());
        }
        return problem;
    }

    /// <summary>Default slot path inside a data folder: SaveData/Slot{n}.savegame.</summary>
    public static string SlotPath(string dataDir, int slot = 0) =>
        Path.Combine(dataDir, "SaveData", "Slot" + slot.ToString(CultureInfo.InvariantCulture) + ".savegame");

    public static string KeyOf(Component c) => $"{c.gameObject.ObjectKey}-{c.componentId ?? c.GetType().Name}";

    /// <summary>Reads the slot. A missing file is an empty slot; an unreadable one is moved aside first.</summary>
    public void Load()
    {
        lock (gate)
        {
            entries.Clear();
            entryOrder.Clear();
            meta = new SlotMetaData { gameVersion = GameVersion, creationDate = clock.UtcNow.ToString("O", CultureInfo.InvariantCulture) };
            playedBefore = TimeSpan.Zero;
            RemoveAbandonedTemporaryFiles();
            if (!File.Exists(path)) return;
            string? problem;
            SlotFile? file = null;
            try
            {
                var text = File.ReadAllText(path, new UTF8Encoding(false, true));
                // The slot's own structure is read strictly: a damaged one is kept aside whole rather than
                // repaired by guesses (the records inside are each read field by field by their owners).
                if (Records.TryFromJson<SlotFile>(text, out var parsed, out problem) && Valid(parsed, out problem)) file = parsed;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
            {
                problem = e.Message;
            }
            if (file == null)
            {
                MoveAside(problem ?? "unreadable");
                return;
            }
            meta = file.metaData;
            if (string.IsNullOrEmpty(meta.creationDate)) meta.creationDate = clock.UtcNow.ToString("O", CultureInfo.InvariantCulture);
            if (TimeSpan.TryParse(meta.timePlayed, CultureInfo.InvariantCulture, out var played) && played >= TimeSpan.Zero && played <= MaxTimePlayed)
                playedBefore = played;
            else if (!string.IsNullOrEmpty(meta.timePlayed))
                log.Warning($"Slot file {path}: the time played '{meta.timePlayed}' is not a time from 0 to {MaxTimePlayed.Days} days; counting from zero.");
            foreach (var e in file.saveData)
            {
                if (!entries.ContainsKey(e.guid)) entryOrder.Add(e.guid);
                entries[e.guid] = e;
            }
        }
    }

    /// <summary>
    /// A save killed before its rename leaves its temporary file behind; the slot itself is intact. Files of
    /// processes that no longer run are removed so they do not pile up; a running process may still be writing its own.
    /// </summary>
    private void RemoveAbandonedTemporaryFiles()
    {
        var dir = Path.GetDirectoryName(path);
        if (dir == null || !Directory.Exists(dir)) return;
        var prefix = "." + Path.GetFileName(path) + ".";
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                var name = Path.GetFileName(file);
                var pid = name.AsSpan(prefix.Length, name.Length - prefix.Length - ".tmp".Length);
                if (!int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || IsRunning(id)) continue;
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not remove the temporary files of unfinished saves in {dir}: {e.Message}");
        }
    }

    private static bool IsRunning(int processId)
    {
        if (processId == Environment.ProcessId) return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool Valid(SlotFile f, out string? problem)
    {
        problem = null;
        if (f.metaData == null || f.saveData == null) { problem = "metaData or saveData missing"; return false; }
        foreach (var e in f.saveData)
            if (e == null || e.guid == null || e.data == null) { problem = "an entry lacks guid or data"; return false; }
        return true;
    }

    private void MoveAside(string problem)
    {
        var aside = path + ".corrupt-" + clock.UtcNow.ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: false);
            log.Error($"Slot file {path} could not be read ({problem}); moved it to {aside} and started with an empty slot.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Slot file {path} could not be read ({problem}) nor moved aside ({e.Message}); starting with an empty slot, the file is left as it is.");
        }
    }

    /// <summary>The stored text of a key, or null.</summary>
    public string? Get(string key)
    {
        lock (gate) return entries.TryGetValue(key, out var e) ? e.data : null;
    }

    /// <summary>Registers a woken saveable component and hands it its stored record.</summary>
    public void Register(Component c, ISaveable s)
    {
        var list = registered.Find(r => ReferenceEquals(r.obj, c.gameObject)).comps;
        if (list == null)
        {
            list = new List<(Component, ISaveable)>();
            registered.Add((c.gameObject, list));
        }
        list.Add((c, s));
        var data = Get(KeyOf(c));
        try { s.OnLoad(data); }
        catch (Exception e) { log.Error($"{c.GetType().Name} could not load its record: {e}"); }
    }

    /// <summary>Collects every record and rewrites the slot file. Returns false when the write failed.</summary>
    public bool Save(string reason = "")
    {
        lock (gate)
        {
            for (int i = 0; i < registered.Count; i++)
            {
                var (obj, comps) = registered[i];
                for (int j = comps.Count - 1; j >= 0; j--)
                {
                    var (c, s) = comps[j];
                    if (c.IsDestroyed)
                    {
                        log.Info($"Save slot: {KeyOf(c)} was destroyed; its record is no longer collected.");
                        comps.RemoveAt(j);
                        continue;
                    }
                    try
                    {
                        if (!s.OnSaveCondition()) continue;
                        var key = KeyOf(c);
                        if (!entries.ContainsKey(key)) entryOrder.Add(key);
                        entries[key] = new SlotEntry { guid = key, data = s.OnSave(), scene = sceneName };
                    }
                    catch (Exception e) { log.Error($"{c.GetType().Name} could not save its record: {e}"); }
                }
                if (comps.Count == 0) { registered.RemoveAt(i); i--; }
            }
            meta.gameVersion = GameVersion;
            meta.timePlayed = TimePlayed().ToString("c", CultureInfo.InvariantCulture);
            var file = new SlotFile { metaData = meta };
            foreach (var k in entryOrder) file.saveData.Add(entries[k]);
            return WriteAtomically(Records.ToJson(file), reason);
        }
    }

    /// <summary>The time played before this run plus this run's, never below zero nor above <see cref="MaxTimePlayed"/>.</summary>
    private TimeSpan TimePlayed()
    {
        var session = clock.UtcNow - sessionStartUtc;
        if (session < TimeSpan.Zero) session = TimeSpan.Zero;
        return session >= MaxTimePlayed - playedBefore ? MaxTimePlayed : playedBefore + session;
    }

    private bool WriteAtomically(string json, string reason)
    {
        var dir = Path.GetDirectoryName(path)!;
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            OwnerOnlyFiles.CreateFolder(dir);
            using (var fs = new FileStream(tmp, OwnerOnlyFiles.Options(FileMode.Create, FileAccess.Write)))
            {
                var bytes = new UTF8Encoding(false).GetBytes(json);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // A temporary file left by an older version keeps its mode through FileMode.Create.
            OwnerOnlyFiles.Restrict(tmp);
            File.Move(tmp, path, overwrite: true);
            // The rename is an entry of the folder: flushed with it, a power cut cannot undo it.
            OwnerOnlyFiles.FlushFolder(dir);
            saveCount++;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The cause is said once; later failures of the same folder are no news.
            if (folderProblem == null)
            {
                folderProblem = DataFolderProblem.Check(Path.GetDirectoryName(dir)!)
                                ?? new DataFolderProblem(DataFolderProblemKind.Unwritable, dir, e.Message);
                log.Error($"Could not write the slot file {path} ({reason}): {e.Message}");
            }
            else log.Debug($"Could not write the slot file {path} ({reason}): {e.Message}");
            try { File.Delete(tmp); } catch (Exception) { }
            return false;
        }
    }
}
