using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Flingdeck.Tests.App;
using Xunit.Abstractions;
using Flingdeck.Testing;

namespace Flingdeck.Tests.Reliability;

/// <summary>
/// The real game killed with SIGKILL at random moments, run after run on one data folder: while it
/// starts, while it plays a busy input script, and just after a SIGTERM asked it to save and quit.
/// </summary>
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    private const int Runs = 24;
    private const int PlainFrames = 120;
    // Enough frames to keep the busy run in its frame loop for a good while after start-up.
    private const int BusyFrames = 12_000;
    private const string DealerKey = "cardsystem-CardSystem";

    private readonly TempFolder temp = new("fd-kill-");
    private string dir => temp.path;

    private string SaveDir => Path.Combine(dir, "SaveData");

    private string SlotPath => Path.Combine(SaveDir, "Slot0.savegame");

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Killed_at_any_moment_the_game_keeps_a_readable_slot_holding_its_last_completed_save()
    {
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "busy.jsonl");
        File.WriteAllText(script, BusyScript(BusyFrames / 60.0));
        string[] plain = ["--headless", "--frames", $"{PlainFrames}", "--data-dir", dir, "--backend", "off"];
        string[] busy = ["--headless", "--frames", $"{BusyFrames}", "--input-script", script, "--data-dir", dir, "--backend", "off"];

        // Runs left alone first: they make the slot and show how long a run takes on this machine.
        var plainRun = RunToEnd(plain);
        var busyRun = RunToEnd(busy);
        var first = SlotState.Read(SlotPath);
        var previous = first;

        var random = new Random(61_2025);
        int completed = 0, killedBeforeSave = 0, killedAfterSave = 0, killedWhileWriting = 0;
        for (var run = 0; run < Runs; run++)
        {
            // Kind 0 is killed anywhere from start-up to exit, kind 1 around its quit save, kind 2 while it saves
            // after a SIGTERM (which makes it save on its way out).
            var kind = run % 3;
            var args = kind == 0 && run % 2 == 0 ? plain : busy;
            var span = args == plain ? plainRun : busyRun;
            var (from, to) = kind switch { 0 => (0.0, 1.2), 1 => (0.9, 1.05), _ => (0.4, 0.9) };
            var killAfter = span * (from + random.NextDouble() * (to - from));
            TimeSpan? afterTerm = kind == 2 && !OperatingSystem.IsWindows() ? TimeSpan.FromMilliseconds(random.NextDouble() * 30) : null;
            var temporaryBefore = TemporaryFiles();
            var (exitCode, stderr) = RunAndKill(args, killAfter, afterTerm);
            if (TemporaryFiles().Except(temporaryBefore).Any()) killedWhileWriting++;

            var context = $"run {run} (kind {kind}, kill after {killAfter.TotalMilliseconds:F0} ms, exit {exitCode})";
            Assert.Empty(Directory.GetFiles(SaveDir, "*.corrupt-*"));
            Assert.False(stderr.Contains("could not be read", StringComparison.Ordinal), $"{context}: {stderr}");
            var now = SlotState.Read(SlotPath);
            Assert.True(now.CreationDate == first.CreationDate, $"{context}: the slot was started anew");
            Assert.True(now.TotalCardsPlayed >= previous.TotalCardsPlayed, $"{context}: cards played went back from {previous.TotalCardsPlayed} to {now.TotalCardsPlayed}");
            // Either no save completed (the file is as before) or one did, and it is whole and newer.
            var unchanged = now.Text == previous.Text;
            Assert.True(unchanged || now.TimePlayed > previous.TimePlayed, $"{context}: a changed slot whose play time did not grow");
            if (exitCode == 0)
            {
                Assert.False(unchanged, $"{context}: the run quit on its own but its save is missing");
                completed++;
            }
            else if (unchanged) killedBeforeSave++;
            else killedAfterSave++;
            previous = now;
        }

        // One more run left alone reads the last slot and saves again.
        RunToEnd(plain);
        var last = SlotState.Read(SlotPath);
        Assert.True(last.TimePlayed > previous.TimePlayed);
        Assert.Equal(first.CreationDate, last.CreationDate);
        var log = File.ReadAllText(Path.Combine(dir, "Logs", "flingdeck.log"));
        Assert.DoesNotContain("could not be read", log, StringComparison.Ordinal);

        // A save killed half-way leaves its temporary file; the next start removes it.
        Assert.Empty(TemporaryFiles());
        output.WriteLine($"{Runs} runs: {completed} quit on their own before the kill, {killedBeforeSave} were killed before their save " +
            $"completed ({killedWhileWriting} of them while writing it), {killedAfterSave} after it; a plain run takes " +
            $"{plainRun.TotalMilliseconds:F0} ms, a busy one {busyRun.TotalMilliseconds:F0} ms; cards played {first.TotalCardsPlayed} -> {last.TotalCardsPlayed}");
    }

    private string[] TemporaryFiles() => Directory.GetFiles(SaveDir, "*.tmp");

    /// <summary>
    /// Every 1.5 s of game time the resting card is flung, by a quick drag or a key, alternately right and
    /// left, then voted on and its timer pressed, so cards are played and records change in every run.
    /// </summary>
    private static string BusyScript(double seconds)
    {
        var text = new StringBuilder();
        var i = 0;
        for (var t = 2.0; t < seconds; t += 1.5, i++)
        {
            var right = i % 2 == 0;
            if (i % 4 < 2)
            {
                var edge = right ? 1080 : 0;
                Pointer(text, t, "down", 540);
                for (var step = 1; step <= 6; step++) Pointer(text, t + step / 60.0, "move", 540 + (edge - 540) * step / 6);
                Pointer(text, t + 0.25, "up", edge);
            }
            else
            {
                Key(text, t, right ? "Right" : "Left");
            }
            Key(text, t + 0.8, i % 3 == 0 ? "Down" : "Up");
            Key(text, t + 1.0, "Space");
        }
        return text.ToString();
    }

    private static void Pointer(StringBuilder text, double t, string type, int x) =>
        text.Append(CultureInfo.InvariantCulture, $"{{\"t\":{t:F4},\"type\":\"{type}\",\"x\":{x},\"y\":960}}\n");

    private static void Key(StringBuilder text, double t, string key) =>
        text.Append(CultureInfo.InvariantCulture, $"{{\"t\":{t:F4},\"type\":\"key\",\"key\":\"{key}\"}}\n");

    private static TimeSpan RunToEnd(string[] args)
    {
        var clock = Stopwatch.StartNew();
        var (exitCode, stderr) = RunAndKill(args, null, null);
        Assert.True(exitCode == 0, stderr);
        return clock.Elapsed;
    }

    /// <summary>
    /// Starts the game and, unless it quits first, kills it after <paramref name="killAfter"/>; with
    /// <paramref name="afterTerm"/> a SIGTERM goes first and the SIGKILL follows that much later.
    /// </summary>
    private static (int exitCode, string stderr) RunAndKill(string[] args, TimeSpan? killAfter, TimeSpan? afterTerm)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (killAfter is { } wait && !process.WaitForExit(wait))
        {
            if (afterTerm is { } pause)
            {
                _ = SendSignal(process.Id, Sigterm);
                process.WaitForExit(pause);
            }
            try { process.Kill(); } catch (InvalidOperationException) { }
        }
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "flingdeck did not end: " + string.Join(' ', args));
        process.WaitForExit();
        stdout.Wait();
        return (process.ExitCode, stderr.GetAwaiter().GetResult());
    }

    private const int Sigterm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>What the checks need from a slot file; reading it fails the test when it is not whole JSON.</summary>
    private sealed record SlotState(string Text, string CreationDate, TimeSpan TimePlayed, int TotalCardsPlayed)
    {
        public static SlotState Read(string path)
        {
            var text = File.ReadAllText(path);
            using var doc = JsonDocument.Parse(text);
            var meta = doc.RootElement.GetProperty("metaData");
            var played = TimeSpan.Parse(meta.GetProperty("timePlayed").GetString()!, CultureInfo.InvariantCulture);
            int? total = null;
            foreach (var entry in doc.RootElement.GetProperty("saveData").EnumerateArray())
            {
                if (entry.GetProperty("guid").GetString() != DealerKey) continue;
                using var record = JsonDocument.Parse(entry.GetProperty("data").GetString()!);
                total = record.RootElement.GetProperty("totalCardsPlayed").GetInt32();
            }
            Assert.True(total.HasValue, "the slot holds no dealer record");
            return new SlotState(text, meta.GetProperty("creationDate").GetString()!, played, total.Value);
        }
    }
}
