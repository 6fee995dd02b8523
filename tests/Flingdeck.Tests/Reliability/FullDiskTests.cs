using System.Diagnostics;
using Flingdeck.Tests.App;
using Flingdeck.Testing;

namespace Flingdeck.Tests.Reliability;

/// <summary>
/// The data folder on a disk with no space left, through the real executable on a small file system of its own:
/// the run quits with 0, says once that the log file cannot be written, and the slot written before stays whole; an
/// import is refused with its reason and leaves nothing behind.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly TempFolder temp = new("fd-fulldisk-");

    public void Dispose() => temp.Dispose();

    [SkippableFact]
    public void A_full_disk_is_said_once_and_the_game_still_quits_with_0_keeping_the_last_slot()
    {
        var mount = temp.Combine("disk");
        Directory.CreateDirectory(mount);
        Skip.IfNot(Run("mount", "-t", "tmpfs", "-o", "size=512k,mode=0700", "tmpfs", mount), "A small tmpfs could not be mounted (it needs root).");
        try
        {
            var data = Path.Combine(mount, "data");
            string[] args = ["--headless", "--frames", "30", "--data-dir", data, "--backend", "off"];
            var first = GameProcess.Run(TimeSpan.FromSeconds(60), null, args);
            Assert.True(first.exitCode == 0, first.stderr);
            var slot = Path.Combine(data, "SaveData", "Slot0.savegame");
            var saved = File.ReadAllBytes(slot);

            // The old log's last page could still take a few lines; a new log needs space of its own. Everything
            // that is left goes to one file.
            File.Delete(Path.Combine(data, "Logs", "flingdeck.log"));
            try
            {
                using var filler = new FileStream(Path.Combine(mount, "filler"), FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
                var block = new byte[4096];
                while (true) filler.Write(block);
            }
            catch (IOException) { }

            var full = GameProcess.Run(TimeSpan.FromSeconds(60), null, args);
            Assert.True(full.exitCode == 0, full.stderr);
            Assert.DoesNotContain("Unhandled exception", full.stderr, StringComparison.Ordinal);
            var lines = Lines(full.stderr).ToList();
            int logSaid = Assert.Single(lines.Select((l, i) => (l, i)), x => x.l.Contains("The log file", StringComparison.Ordinal) && x.l.Contains("could not be written", StringComparison.Ordinal)).i;
            int slotSaid = Assert.Single(lines.Select((l, i) => (l, i)), x => x.l.Contains("Could not write the slot file", StringComparison.Ordinal)).i;
            // Said when the first line fails, not only when the file is closed at the very end.
            Assert.True(logSaid < slotSaid, full.stderr);
            Assert.Equal(saved, File.ReadAllBytes(slot));

            // A pack file taken in is refused with its reason, leaving nothing half-written.
            var packFile = temp.Combine("trip.flingpack");
            File.WriteAllText(packFile, """{"format": "flingdeck-pack", "version": 1, "name": "Road Trip", "type": "Truth", "language": "en", "textColor": "#1A4585FF", "art": "heart", "cards": ["Best snack for a long drive?"]}""");
            var import = GameProcess.Run(TimeSpan.FromSeconds(60), null, "import", packFile, "--data-dir", data);
            Assert.Equal(2, import.exitCode);
            Assert.Contains("could not be stored", import.stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", import.stderr, StringComparison.Ordinal);
            var ownPacks = Path.Combine(data, Flingdeck.OwnPacks.OwnPackStore.FolderName);
            Assert.Empty(Directory.Exists(ownPacks) ? Directory.GetFiles(ownPacks) : []);
        }
        finally
        {
            Assert.True(Run("umount", "-l", mount), "the test's tmpfs could not be unmounted: " + mount);
        }
    }

    private static string[] Lines(string text) => text.Split('\n');

    private static bool Run(string program, params string[] args)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
