using System.Diagnostics;
using System.Runtime.InteropServices;
using Flingdeck.Testing;

namespace Flingdeck.Tests.App;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM end the real game as closing its window does: it saves and exits 0 — also when
/// it was started with SIGINT ignored (a script's background job, a launcher) and when the whole process group
/// is signalled, as a terminal does for Ctrl+C.
/// </summary>
public sealed class SignalQuitTests : IDisposable
{
    private readonly TempFolder temp = new("fd-signal-");

    public void Dispose() => temp.Dispose();

    [SkippableTheory]
    [InlineData(2, false, false)]
    [InlineData(2, true, false)]
    [InlineData(2, true, true)]
    [InlineData(15, true, true)]
    public void A_signal_quits_and_saves(int signal, bool interruptIgnoredAtStart, bool toProcessGroup)
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals only.");
        var data = Path.Combine(temp.path, "data");
        var game = $"exec dotnet '{GameProcess.Dll}' --headless --realtime --backend off --data-dir '{data}'";
        // "trap '' INT" ignores SIGINT, and exec keeps it ignored, as a shell does for its background jobs.
        var script = (interruptIgnoredAtStart ? "trap '' INT; " : "") + game;
        // setsid gives the game a process group of its own, so the group can be signalled as a terminal would.
        var psi = new ProcessStartInfo(toProcessGroup ? "setsid" : "/bin/sh") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (toProcessGroup) psi.ArgumentList.Add("/bin/sh");
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        using var process = Process.Start(psi)!;
        var started = new TaskCompletionSource();
        var stderr = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (stderr) stderr.AppendLine(e.Data);
            // The dealer has dealt and the voting store looks ahead: the frame loop runs.
            if (e.Data.Contains("Preloading", StringComparison.Ordinal)) started.TrySetResult();
        };
        // Read under the lock: the output arrives on another thread while the checks below build their messages.
        string Err() { lock (stderr) return stderr.ToString(); }
        process.BeginErrorReadLine();
        _ = process.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(started.Task.Wait(TimeSpan.FromSeconds(60)), "the game did not start: " + Err());
            Assert.Equal(0, Kill(toProcessGroup ? -process.Id : process.Id, signal));
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), $"signal {signal} left the game running: {Err()}");
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {Err()}");
            Assert.True(File.Exists(Path.Combine(data, "SaveData", "Slot0.savegame")), "no save on the way out");
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
