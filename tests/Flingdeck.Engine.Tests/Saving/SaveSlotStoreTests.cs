/*
 * Exercises SaveSlotStore on real files in a temporary folder: round trips, damaged slots, size
 * and time limits, the order of file operations and sudden kills. NewWorld loads the slot from
 * disk and attaches the store, LoadScene then hands the records to the Rec components, and Save
 * writes their OnSave texts back. Calling NewWorld again on the same folder plays the part of a
 * restart. Log messages gather in `lines`, which tests search for the expected warnings and
 * errors. xUnit makes a new instance for each test, so the folder and the messages aren't shared
 * between tests.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Testing;

namespace Flingdeck.Engine.Tests.Saving;

public sealed class SaveSlotStoreTests : IDisposable
{
    private readonly TempFolder temp = new("fd-slot-");
    private string dir => temp.path;
    private readonly List<(string, LogType)> lines = new();
    private string SlotPath => SaveSlotStore.SlotPath(dir);

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// A saveable component that remembers what it was given. Its value goes into the JSON
    /// unescaped, so tests must use values without quotes or backslashes.
    /// </summary>
    private sealed class Rec : Component, ISaveable
    {
        public string? loaded;
        public string value = "";
        public bool allowed = true;
        public int loads;
        public string OnSave() => "{\"v\":\"" + value + "\"}";
        public void OnLoad(string? data) { loaded = data; loads++; }
        public bool OnSaveCondition() => allowed;
    }

    private (World world, SaveSlotStore store) NewWorld()
    {
        var log = new Log { writeToStderr = false };
        log.MessageLogged += (m, _, t) => lines.Add((m, t));
        var world = new World(new WorldServices { log = log });
        var store = new SaveSlotStore(SlotPath, log);
        // Loading comes before any scene is loaded, since components receive their records during
        // the scene load.
        store.Load();
        world.saveStore = store;
        return (world, store);
    }

    /// <summary>
    /// Reuses a root object of the same id, so two calls can put two components on one object. The
    /// ids form the record's key: "sys" and "a" give "sys-a". They are set after AddComponent, so
    /// call this inside a LoadScene callback, where loading the records waits until the callback
    /// ends.
    /// </summary>
    private static Rec AddRec(World w, string objectId, string componentId, string value = "")
    {
        var o = w.FindRoot(objectId) ?? w.CreateObject(objectId);
        o.objectId = objectId;
        var r = o.AddComponent<Rec>();
        r.componentId = componentId;
        r.value = value;
        return r;
    }

    [Fact]
    public void Records_round_trip_under_stable_keys_in_the_slot_format()
    {
        var (w1, s1) = NewWorld();
        w1.LoadScene(() => { AddRec(w1, "sys", "a", "one"); AddRec(w1, "sys", "b", "two"); });
        Assert.True(s1.Save());

        using (var doc = JsonDocument.Parse(File.ReadAllText(SlotPath)))
        {
            var root = doc.RootElement;
            Assert.Equal(SaveSlotStore.GameVersion, root.GetProperty("metaData").GetProperty("gameVersion").GetInt32());
            Assert.False(string.IsNullOrEmpty(root.GetProperty("metaData").GetProperty("creationDate").GetString()));
            Assert.False(string.IsNullOrEmpty(root.GetProperty("metaData").GetProperty("timePlayed").GetString()));
            var entries = root.GetProperty("saveData").EnumerateArray().ToList();
            // Components of one object are visited in reverse order.
            Assert.Equal(["sys-b", "sys-a"], entries.Select(e => e.GetProperty("guid").GetString()));
            Assert.Equal("{\"v\":\"two\"}", entries[0].GetProperty("data").GetString());
            Assert.Equal("Main", entries[0].GetProperty("scene").GetString());
        }

        // A second world on the same folder reads what the first one saved. Only "sys-a" matches a
        // stored key; "other-c" has no record, so its text stays null.
        var (w2, _) = NewWorld();
        Rec a = null!, c = null!;
        w2.LoadScene(() => { a = AddRec(w2, "sys", "a"); c = AddRec(w2, "other", "c"); });
        Assert.Equal("{\"v\":\"one\"}", a.loaded);
        Assert.Null(c.loaded);
        Assert.Equal(1, a.loads);
    }

    [Fact]
    public void A_record_whose_condition_is_false_keeps_its_earlier_entry_and_destroyed_ones_are_dropped()
    {
        var (w, s) = NewWorld();
        Rec a = null!, b = null!;
        w.LoadScene(() => { a = AddRec(w, "x", "a", "first"); b = AddRec(w, "y", "b", "b1"); });
        s.Save();
        a.value = "second";
        a.allowed = false;
        w.DestroyImmediate(b.gameObject);
        s.Save();
        // Still the text of the first save: a false condition skips OnSave's new value without
        // removing the old entry.
        Assert.Equal("{\"v\":\"first\"}", ReadEntry("x-a"));
        // What is dropped is the destroyed component, not its data: the entry from the first save
        // stays in the file, and the log names the key.
        Assert.Equal("{\"v\":\"b1\"}", ReadEntry("y-b"));
        Assert.Contains(lines, l => l.Item1.Contains("y-b", StringComparison.Ordinal) && l.Item1.Contains("destroyed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the file itself, not the store's memory, so it shows what a restart would find. Gives
    /// null when no entry has the key.
    /// </summary>
    private string? ReadEntry(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(SlotPath));
        foreach (var e in doc.RootElement.GetProperty("saveData").EnumerateArray())
            if (e.GetProperty("guid").GetString() == key) return e.GetProperty("data").GetString();
        return null;
    }

    [Fact]
    public void Quitting_after_a_request_to_quit_still_saves_once()
    {
        var (w, s) = NewWorld();
        w.LoadScene(() => AddRec(w, "x", "a", "v"));
        w.RequestQuit();
        Assert.True(w.quitRequested);
        w.Quit();
        w.Quit();
        // One save for the request and two quits together: the request doesn't use up the save,
        // and the second Quit adds none.
        Assert.Equal(1, s.saveCount);
        Assert.Equal("{\"v\":\"v\"}", ReadEntry("x-a"));
    }

    /// <summary>
    /// Cut-off JSON, plain text, an empty file, a bare null, and valid JSON whose saveData is an
    /// object instead of a list. In each case the slot as a whole is given up.
    /// </summary>
    [Theory]
    [InlineData("{\"metaData\":{\"gameVersion\":1}")]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"metaData\":{\"gameVersion\":1},\"saveData\":{\"x-a\":\"{}\"}}")]
    public void An_unreadable_slot_is_moved_aside_logged_and_replaced_by_an_empty_slot(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SlotPath)!);
        File.WriteAllText(SlotPath, content);
        var (w, s) = NewWorld();
        Rec a = null!;
        w.LoadScene(() => a = AddRec(w, "x", "a", "fresh"));
        // Null even for the last row, whose text mentions x-a: nothing is salvaged from a saveData
        // of the wrong shape.
        Assert.Null(a.loaded);
        var aside = Directory.GetFiles(Path.GetDirectoryName(SlotPath)!, "Slot0.savegame.corrupt-*");
        Assert.Single(aside);
        // The file set aside keeps its exact content, so nothing is lost by starting afresh.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(lines, l => l.Item2 == LogType.Error && l.Item1.Contains("moved it to", StringComparison.Ordinal));
        Assert.True(s.Save());
        Assert.Equal("{\"v\":\"fresh\"}", ReadEntry("x-a"));
    }

    /// <summary>
    /// An undamaged record. Its data is JSON held as text inside JSON, hence the double escaping;
    /// once parsed, it is {"v":"kept"}.
    /// </summary>
    private const string Good = "{\"guid\":\"x-a\",\"data\":\"{\\\"v\\\":\\\"kept\\\"}\",\"scene\":\"Main\"}";
    private const string Meta = "{\"gameVersion\":1,\"creationDate\":\"2027-01-01T10:00:00.0000000Z\",\"timePlayed\":\"01:00:00\"}";

    /// <summary>
    /// Each row gives a label, the slot's text and the words the error must contain. Records are
    /// counted from 1 in file order, so the damaged one placed after the good one is "record 2".
    /// </summary>
    [Theory]
    [InlineData("null entry", "{\"metaData\":" + Meta + ",\"saveData\":[null," + Good + "]}", "record 1 is null")]
    [InlineData("null data", "{\"metaData\":" + Meta + ",\"saveData\":[{\"guid\":\"x-b\",\"data\":null}," + Good + "]}", "record 1 (x-b)'s data is null")]
    [InlineData("data an object", "{\"metaData\":" + Meta + ",\"saveData\":[" + Good + ",{\"guid\":\"x-b\",\"data\":{\"v\":1}}]}", "record 2 (x-b)'s data is not text")]
    [InlineData("null guid", "{\"metaData\":" + Meta + ",\"saveData\":[{\"guid\":null,\"data\":\"x\"}," + Good + "]}", "record 1's guid is null")]
    [InlineData("number as date", "{\"metaData\":{\"gameVersion\":1,\"creationDate\":5,\"timePlayed\":\"01:00:00\"},\"saveData\":[" + Good + "]}", "metaData.creationDate is not text")]
    [InlineData("text as version", "{\"metaData\":{\"gameVersion\":\"one\",\"creationDate\":\"2027-01-01T10:00:00.0000000Z\",\"timePlayed\":\"01:00:00\"},\"saveData\":[" + Good + "]}", "metaData.gameVersion is not a whole number")]
    [InlineData("invalid UTF-8", "{\"metaData\":" + Meta + ",\"saveData\":[{\"guid\":\"x-b\",\"data\":\"{\\\"name\\\":\\\"An\u00FFna\\\"}\"}," + Good + "]}", "record 1 (x-b)'s data is not valid UTF-8 text")]
    public void Damage_inside_a_slot_costs_only_the_damaged_part_and_a_copy_of_the_file_is_kept(string name, string content, string named)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SlotPath)!);
        // U+00FF stands for one byte that is no UTF-8 (0xFF) inside a record's text.
        var bytes = Encoding.UTF8.GetBytes(content.Replace("\u00FF", "\u0001", StringComparison.Ordinal)).Select(b => b == 1 ? (byte)0xFF : b).ToArray();
        // Written as bytes because a text write would encode U+00FF as two valid bytes. U+0001
        // takes one byte in UTF-8 and occurs nowhere else in the rows, so it can be swapped for
        // 0xFF after encoding.
        File.WriteAllBytes(SlotPath, bytes);
        var (w, s) = NewWorld();
        Rec a = null!, b = null!;
        w.LoadScene(() => { a = AddRec(w, "x", "a", "fresh"); b = AddRec(w, "x", "b", "new"); });
        Assert.Equal("{\"v\":\"kept\"}", a.loaded);
        Assert.Null(b.loaded);
        var aside = Directory.GetFiles(Path.GetDirectoryName(SlotPath)!, "Slot0.savegame.corrupt-*");
        Assert.True(aside.Length == 1, name);
        Assert.Equal(bytes, File.ReadAllBytes(aside[0]));
        // One error for the whole load, naming the damage and how many records survived.
        var error = Assert.Single(lines, l => l.Item2 == LogType.Error).Item1;
        Assert.Contains(named, error, StringComparison.Ordinal);
        Assert.Contains("the 1 readable records are kept", error, StringComparison.Ordinal);
        Assert.True(s.Save());
        Assert.Equal("{\"v\":\"fresh\"}", ReadEntry("x-a"));
        Assert.Equal("{\"v\":\"new\"}", ReadEntry("x-b"));
        using var saved = JsonDocument.Parse(File.ReadAllText(SlotPath));
        var created = saved.RootElement.GetProperty("metaData").GetProperty("creationDate").GetString();
        // An undamaged creation date must survive the rescue and the next save. In the row where
        // the date itself is damaged, any date that parses will do.
        if (name != "number as date") Assert.Equal("2027-01-01T10:00:00.0000000Z", created);
        else Assert.True(DateTime.TryParse(created, System.Globalization.CultureInfo.InvariantCulture, out _));
    }

    [Fact]
    public void Records_nothing_claims_are_kept_up_to_their_cap_and_a_larger_one_is_dropped_once()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SlotPath)!);
        // Serializing the data escapes its quotes, so it is stored as text, as the store expects.
        string Entry(string key, string data) => "{\"guid\":\"" + key + "\",\"data\":" + JsonSerializer.Serialize(data) + ",\"scene\":\"Main\"}";
        var small = "{\"v\":\"" + new string('s', 1000) + "\"}";
        // The wrapper {"v":""} adds 8 characters, so this record is 8 over the cap for a single
        // record.
        var huge = "{\"v\":\"" + new string('h', SaveSlotStore.MaxUnclaimedRecordChars) + "\"}";
        // Each filler is 12 characters under the single cap (20 fewer, plus the 8 of the wrapper),
        // so only the total can rule one out.
        var fillers = Enumerable.Range(0, 5).Select(i => Entry("later-" + i, "{\"v\":\"" + new string('f', SaveSlotStore.MaxUnclaimedRecordChars - 20) + "\"}"));
        File.WriteAllText(SlotPath, "{\"metaData\":" + Meta + ",\"saveData\":[" + string.Join(",", [Entry("gone-a", small), Entry("gone-b", huge), .. fillers]) + "]}");
        var (w, s) = NewWorld();
        w.LoadScene(() => AddRec(w, "x", "a", "fresh"));
        Assert.True(s.Save());
        // Kept: the small one and fillers while they fit in the total; dropped: the one over the cap and the filler past the total.
        Assert.Equal(small, ReadEntry("gone-a"));
        Assert.Null(ReadEntry("gone-b"));
        // The small record and fillers 0 to 2 fit in the total; filler 3 would pass it, and so
        // would filler 4.
        Assert.NotNull(ReadEntry("later-2"));
        Assert.Null(ReadEntry("later-3"));
        Assert.Null(ReadEntry("later-4"));
        // One warning for each dropped record: gone-b, later-3 and later-4.
        Assert.Equal(3, lines.Count(l => l.Item2 == LogType.Warning && l.Item1.Contains("belongs to nothing", StringComparison.Ordinal)));
        // Dropped records aren't lost outright: one copy beside the slot still holds their text.
        var copy = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SlotPath)!, "Slot0.savegame.dropped-*"));
        Assert.Contains(new string('h', 100), File.ReadAllText(copy), StringComparison.Ordinal);
        // The cap counts the records' data; the 4096 leaves room for keys, metadata and escaping.
        Assert.True(new FileInfo(SlotPath).Length < SaveSlotStore.MaxUnclaimedChars + 4096);
        // Nothing more is dropped or copied at the next save.
        lines.Clear();
        Assert.True(s.Save());
        Assert.DoesNotContain(lines, l => l.Item2 == LogType.Warning);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SlotPath)!, "Slot0.savegame.dropped-*"));
    }

    /// <summary>
    /// Time moves only when a test sets it, so the time played comes out exact.
    /// </summary>
    private sealed class StepClock(DateTime start) : IClock
    {
        public DateTime UtcNow { get; set; } = start;
        public DateTime LocalNow => UtcNow.ToLocalTime();
    }

    /// <summary>
    /// The accepted range runs from zero to 36525 days inclusive; one second more is refused. A
    /// refused value counts as zero, which leaves this run's ten minutes. The sum is held to the
    /// same limit: 36524.23:55:00 plus ten minutes would be 36525.00:05:00 and is saved as
    /// 36525.00:00:00.
    /// </summary>
    [Theory]
    // The largest TimeSpan: adding this run's time to it overflowed and every save failed.
    [InlineData("10675199.02:48:05.4775807", "00:10:00")]
    [InlineData("-1.00:00:00", "00:10:00")]
    [InlineData("36525.00:00:01", "00:10:00")]
    [InlineData("eleven hours", "00:10:00")]
    // In range: kept, and this run's ten minutes are added.
    [InlineData("36525.00:00:00", "36525.00:00:00")]
    [InlineData("36524.23:55:00", "36525.00:00:00")]
    [InlineData("2.03:00:00", "2.03:10:00")]
    public void Time_played_out_of_range_is_refused_on_load_and_the_sum_never_overflows(string stored, string saved)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SlotPath)!);
        File.WriteAllText(SlotPath, $"{{\"metaData\":{{\"gameVersion\":1,\"creationDate\":\"x\",\"timePlayed\":\"{stored}\"}},\"saveData\":[{{\"guid\":\"x-a\",\"data\":\"kept\",\"scene\":\"Main\"}}]}}");
        var log = new Log { writeToStderr = false };
        log.MessageLogged += (m, _, t) => lines.Add((m, t));
        var clock = new StepClock(new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var store = new SaveSlotStore(SlotPath, log, clock);
        store.Load();
        // Moved after loading, so this run has lasted ten minutes when it saves.
        clock.UtcNow += TimeSpan.FromMinutes(10);

        Assert.True(store.Save("pause"));
        // A second save at the same instant must not count the run twice: 2.03:00:00 becomes
        // 2.03:10:00, not 2.03:20:00.
        Assert.True(store.Save("resume"));

        using var doc = JsonDocument.Parse(File.ReadAllText(SlotPath));
        Assert.Equal(saved, doc.RootElement.GetProperty("metaData").GetProperty("timePlayed").GetString());
        // A refused time costs nothing else: the record is kept and the slot isn't set aside.
        Assert.Equal("kept", store.Get("x-a"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(SlotPath)!, "*.corrupt-*"));
        // The refused rows are those that end with this run's ten minutes alone.
        var refused = saved == "00:10:00";
        Assert.Equal(refused, lines.Exists(l => l.Item2 == LogType.Warning && l.Item1.Contains("time played", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_new_slot_and_its_folder_are_owner_only_and_the_folder_can_be_flushed()
    {
        var (w, s) = NewWorld();
        w.LoadScene(() => AddRec(w, "x", "a", "v"));
        Assert.True(s.Save());
        // A folder that can't be opened gives false, not an exception.
        Assert.False(OwnerOnlyFiles.FlushFolder(Path.Combine(dir, "missing")));
        // Unix file modes can't be read on Windows, where the call throws.
        if (OperatingSystem.IsWindows()) return;

        Assert.True(OwnerOnlyFiles.FlushFolder(Path.GetDirectoryName(SlotPath)!));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SlotPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(SlotPath)!));
    }

    /// <summary>The real file operations, each one noted as it is done.</summary>
    private sealed class RecordedFiles(List<string> steps, string slotFolder) : SlotFiles
    {
        /// <summary>
        /// Relative to the slot's folder, so the folder itself is noted as ".".
        /// </summary>
        private string Name(string path) => Path.GetRelativePath(slotFolder, path);

        public override void WriteDurably(string path, string text)
        {
            base.WriteDurably(path, text);
            // The temporary file's name varies with the process, so it is noted simply as "temp".
            // The step is added after the write, so a write that throws leaves none.
            steps.Add("write and flush " + (Name(path).EndsWith(".tmp", StringComparison.Ordinal) ? "temp" : Name(path)));
        }

        public override void Replace(string from, string to)
        {
            // Noted before the rename, while the temporary file can still be read; True means it
            // already had content.
            steps.Add($"rename temp over {Name(to)} ({File.ReadAllText(from).Length > 0})");
            base.Replace(from, to);
        }

        public override bool FlushFolder(string folder)
        {
            steps.Add("flush folder " + Name(folder));
            return base.FlushFolder(folder);
        }
    }

    [Fact]
    public void A_save_writes_and_flushes_a_temporary_file_renames_it_over_the_slot_and_then_flushes_the_folder()
    {
        var (w, s) = NewWorld();
        var steps = new List<string>();
        var folder = Path.GetDirectoryName(SlotPath)!;
        // Swapped in after NewWorld, so the steps of loading aren't recorded.
        s.files = new RecordedFiles(steps, folder);
        w.LoadScene(() => AddRec(w, "x", "a", "v"));
        Assert.True(s.Save());
        Assert.True(s.Save());

        // The order is what protects the slot. Flushing before the rename means the slot's name
        // never points at half-written data, and flushing the folder afterwards makes the rename
        // itself last through a power cut.
        string[] one = ["write and flush temp", $"rename temp over {Path.GetFileName(SlotPath)} (True)", "flush folder ."];
        Assert.Equal([.. one, .. one], steps);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [SkippableFact]
    public void Loading_removes_the_temporary_files_of_dead_processes_only()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "Uses the sleep and true commands.");
        var folder = Path.GetDirectoryName(SlotPath)!;
        Directory.CreateDirectory(folder);
        using var finished = Process.Start("true")!;
        // Once it has been waited for, its id belongs to no running process, as with a game that
        // died while saving.
        finished.WaitForExit();
        // Runs long enough for its id to count as alive throughout the test.
        using var running = Process.Start("sleep", "60")!;
        try
        {
            // Follows the store's naming, where the part before .tmp is the id of the process that
            // wrote the file.
            string Temporary(string id) => Path.Combine(folder, ".Slot0.savegame." + id + ".tmp");
            var dead = Temporary(finished.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var live = Temporary(running.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var own = Temporary(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Not a process id, so the file can't be tied to a dead process and must stay.
            var notOurs = Temporary("backup");
            foreach (var file in new[] { dead, live, own, notOurs }) File.WriteAllText(file, "{}");

            // Called only for the store's Load, which does the cleaning.
            NewWorld();

            Assert.False(File.Exists(dead));
            Assert.True(File.Exists(live));
            Assert.True(File.Exists(own));
            Assert.True(File.Exists(notOurs));
        }
        finally
        {
            // Done in finally, so a failed assert doesn't leave the sleep command running.
            running.Kill();
            running.WaitForExit();
        }
    }

    [Fact]
    public void Killing_the_process_during_repeated_saves_never_leaves_an_unreadable_slot()
    {
        // A separate program, so that it can be killed without ending the test run; it must lie
        // beside the test assembly.
        var stress = Path.Combine(AppContext.BaseDirectory, "Flingdeck.SaveStress.dll");
        Assert.True(File.Exists(stress), "stress program missing: " + stress);
        // A fixed seed repeats the delays, though not the exact point in a save where a kill
        // lands.
        var rng = new Random(1234);
        long lastSeen = 0;
        for (int run = 0; run < 12; run++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(stress);
            psi.ArgumentList.Add(SlotPath);
            using var p = Process.Start(psi)!;
            long lastCompleted = 0;
            // Reads on its own thread, so the main one is free to time the kill and the child
            // isn't blocked by a full pipe. A line such as "saved 41" stores 41; Volatile makes it
            // visible to the main thread.
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null)
                    if (line.StartsWith("saved ", StringComparison.Ordinal)) Volatile.Write(ref lastCompleted, long.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture));
            });
            reader.Start();
            // Wait until it is saving, then kill it at a random moment.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (Volatile.Read(ref lastCompleted) == 0 && DateTime.UtcNow < until && !p.HasExited) Thread.Sleep(5);
            // Between 1 and 59 ms, so that kills fall at different stages of a save.
            Thread.Sleep(rng.Next(1, 60));
            p.Kill();
            p.WaitForExit();
            // Lets the reader take in lines printed just before the kill, so the count is current
            // when compared.
            reader.Join(TimeSpan.FromSeconds(5));

            // Loads the slot as the next start would; an unreadable one would have been moved to a
            // corrupt file.
            var (w, s) = NewWorld();
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(SlotPath)!, "*.corrupt-*"));
            var data = s.Get("stress-Counter");
            Assert.NotNull(data);
            using var doc = JsonDocument.Parse(data!);
            // After "saved 41" the slot may hold 41, or 42 if the kill came after the rename but
            // before the line was printed.
            long round = doc.RootElement.GetProperty("round").GetInt64();
            // The slot holds the last completed save, or the one that was being written when the kill came.
            Assert.InRange(round, Math.Max(lastSeen, Volatile.Read(ref lastCompleted)), Volatile.Read(ref lastCompleted) + 1);
            // The next run uses the same slot, so its round must not fall below this one.
            lastSeen = round;
        }
    }
}
