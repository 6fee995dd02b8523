using System.Globalization;
using System.Text;
using System.Text.Json;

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

    /// <summary>The file operations of a write (the real ones unless a test records them).</summary>
    internal SlotFiles files = SlotFiles.Real;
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

    /// <summary>
    /// Reads the slot. A missing file is an empty slot; one that is not a slot at all (not JSON, no list of records)
    /// is moved aside first. Inside a readable slot each record stands alone: one that cannot be read (not an
    /// object, no key, its text not text) is left out, as is a metadata field of the wrong type, and a copy of the
    /// file as it was is kept beside it; every other record is loaded.
    /// </summary>
    public void Load()
    {
        lock (gate)
        {
            entries.Clear();
            entryOrder.Clear();
            meta = new SlotMetaData { gameVersion = GameVersion, creationDate = Now() };
            playedBefore = TimeSpan.Zero;
            RemoveAbandonedTemporaryFiles();
            if (!File.Exists(path)) return;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                MoveAside(e.Message);
                return;
            }
            var damage = new List<string>();
            int kept;
            try
            {
                var text = bytes.AsMemory();
                if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
                using var doc = JsonDocument.Parse(text);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("saveData", out var list) || list.ValueKind != JsonValueKind.Array)
                {
                    MoveAside("it holds no list of records (saveData)");
                    return;
                }
                ReadMeta(root, damage);
                kept = ReadEntries(list, damage);
            }
            catch (JsonException e)
            {
                MoveAside(e.Message);
                return;
            }
            if (TimeSpan.TryParse(meta.timePlayed, CultureInfo.InvariantCulture, out var played) && played >= TimeSpan.Zero && played <= MaxTimePlayed)
                playedBefore = played;
            else if (!string.IsNullOrEmpty(meta.timePlayed))
                log.Warning($"Slot file {path}: the time played '{meta.timePlayed}' is not a time from 0 to {MaxTimePlayed.Days} days; counting from zero.");
            if (damage.Count > 0) CopyAside(damage, kept);
        }
    }

    private string Now() => clock.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>The metadata field by field: one of the wrong type takes its default and is named in <paramref name="damage"/>.</summary>
    private void ReadMeta(JsonElement root, List<string> damage)
    {
        if (!root.TryGetProperty("metaData", out var m) || m.ValueKind != JsonValueKind.Object)
        {
            damage.Add("metaData is not an object");
            return;
        }
        if (m.TryGetProperty("gameVersion", out var version))
        {
            if (version.ValueKind == JsonValueKind.Number && version.TryGetInt32(out int v)) meta.gameVersion = v;
            else damage.Add("metaData.gameVersion is not a whole number");
        }
        if (Text(m, "creationDate", damage, "metaData.creationDate") is { Length: > 0 } created) meta.creationDate = created;
        if (Text(m, "timePlayed", damage, "metaData.timePlayed") is { } played) meta.timePlayed = played;
    }

    /// <summary>Takes every readable entry (a later one of the same key wins); returns how many were taken.</summary>
    private int ReadEntries(JsonElement list, List<string> damage)
    {
        int index = 0, kept = 0;
        foreach (var e in list.EnumerateArray())
        {
            index++;
            string where = "record " + index.ToString(CultureInfo.InvariantCulture);
            if (e.ValueKind != JsonValueKind.Object)
            {
                damage.Add($"{where} is {(e.ValueKind == JsonValueKind.Null ? "null" : "not an object")}");
                continue;
            }
            var guid = Text(e, "guid", damage, where + "'s guid");
            if (string.IsNullOrEmpty(guid))
            {
                if (guid != null || !e.TryGetProperty("guid", out _)) damage.Add(where + " has no guid");
                continue;
            }
            where += " (" + guid + ")";
            var data = Text(e, "data", damage, where + "'s data");
            if (data == null)
            {
                if (!e.TryGetProperty("data", out _)) damage.Add(where + " has no data");
                continue;
            }
            var scene = Text(e, "scene", damage, where + "'s scene") ?? sceneName;
            if (!entries.ContainsKey(guid)) entryOrder.Add(guid);
            entries[guid] = new SlotEntry { guid = guid, data = data, scene = scene };
            kept++;
        }
        return kept;
    }

    /// <summary>
    /// A text property: null when it is absent, and null with a line in <paramref name="damage"/> when it is not
    /// text (another type, or a string that is no text: invalid UTF-8 or half a surrogate pair).
    /// </summary>
    private static string? Text(JsonElement obj, string name, List<string> damage, string what)
    {
        if (!obj.TryGetProperty(name, out var value)) return null;
        if (value.ValueKind != JsonValueKind.String)
        {
            damage.Add($"{what} is {(value.ValueKind == JsonValueKind.Null ? "null" : "not text")}");
            return null;
        }
        try { return value.GetString(); }
        catch (InvalidOperationException)
        {
            damage.Add($"{what} is not valid UTF-8 text");
            return null;
        }
    }

    /// <summary>Keeps a copy of the slot file as it was, when some of it could not be read, and says what was left out.</summary>
    private void CopyAside(List<string> damage, int kept)
    {
        var what = string.Join("; ", damage.Take(5)) + (damage.Count > 5 ? $"; and {damage.Count - 5} more" : "");
        if (KeepCopy("corrupt", out var aside) is { } failure)
            log.Error($"Slot file {path}: part of it could not be read ({what}); that part is left out and the {kept} readable records are kept (no copy could be made: {failure}).");
        else
            log.Error($"Slot file {path}: part of it could not be read ({what}); that part is left out, the {kept} readable records are kept, and the file as it was is kept as {aside}.");
    }

    /// <summary>Copies the slot file beside itself, readable by its owner only; null once done, or why it could not be.</summary>
    private string? KeepCopy(string why, out string aside)
    {
        aside = AsidePath(why);
        try
        {
            File.Copy(path, aside, overwrite: false);
            OwnerOnlyFiles.Restrict(aside);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private string AsidePath(string why) => path + "." + why + "-" + clock.UtcNow.ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture);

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

    private void MoveAside(string problem)
    {
        var aside = AsidePath("corrupt");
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
            LimitUnclaimedRecords();
            var file = new SlotFile { metaData = meta };
            foreach (var k in entryOrder) file.saveData.Add(entries[k]);
            return WriteAtomically(Records.ToJson(file), reason);
        }
    }

    /// <summary>
    /// Records no component of this run has claimed are kept for a later run (a panel that has not woken yet, a pack
    /// that is back after an update), but only up to <see cref="MaxUnclaimedRecordChars"/> each and
    /// <see cref="MaxUnclaimedChars"/> together, in slot order: nothing the game writes comes near either, so a larger
    /// one is no record of this game and would only be rewritten at every save. The first time one is dropped, the
    /// slot file as it was is kept beside it.
    /// </summary>
    private void LimitUnclaimedRecords()
    {
        HashSet<string>? claimed = null;
        long total = 0;
        for (int i = 0; i < entryOrder.Count; i++)
        {
            var key = entryOrder[i];
            claimed ??= ClaimedKeys();
            if (claimed.Contains(key)) continue;
            var length = entries[key].data.Length;
            if (length <= MaxUnclaimedRecordChars && total + length <= MaxUnclaimedChars)
            {
                total += length;
                continue;
            }
            KeepOriginalOnce();
            log.Warning($"Save slot: the record {key} ({length} characters) belongs to nothing in this game and is larger than the " +
                        $"{MaxUnclaimedRecordChars} characters (or the {MaxUnclaimedChars} together) kept of such records; it is dropped.");
            entries.Remove(key);
            entryOrder.RemoveAt(i);
            i--;
        }
    }

    /// <summary>The longest record kept that no component of the run claims (64 Ki characters).</summary>
    public const int MaxUnclaimedRecordChars = 64 * 1024;
    /// <summary>The most characters of such records kept together (256 Ki characters).</summary>
    public const int MaxUnclaimedChars = 256 * 1024;

    private bool originalKept;

    private void KeepOriginalOnce()
    {
        if (originalKept || !File.Exists(path)) return;
        originalKept = true;
        if (KeepCopy("dropped", out var aside) is { } failure)
            log.Warning($"Save slot: no copy of {path} could be kept before dropping records ({failure}).");
        else
            log.Info($"Save slot: the slot file as it was before dropping records is kept as {aside}.");
    }

    private HashSet<string> ClaimedKeys()
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, comps) in registered)
            foreach (var (c, _) in comps)
                keys.Add(KeyOf(c));
        return keys;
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
            files.WriteDurably(tmp, json);
            // A temporary file left by an older version keeps its mode through FileMode.Create.
            files.Restrict(tmp);
            files.Replace(tmp, path);
            // The rename is an entry of the folder: flushed with it, a power cut cannot undo it.
            files.FlushFolder(dir);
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
