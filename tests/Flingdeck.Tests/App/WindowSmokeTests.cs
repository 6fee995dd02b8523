/*
 * Launches the real game through GameProcess.Run and judges it from outside, by its exit code, its
 * stderr lines and the files it leaves in the data folder. The refusal test names a display of its
 * own, while the others need the one in DISPLAY. xUnit builds a new instance of the class for each
 * test, so no test sees the saves or profile of another, and the temporary folder is released in
 * Dispose.
 */
using Flingdeck.Engine.Tests.Ui;
using Flingdeck.Testing;

namespace Flingdeck.Tests.App;

public sealed class WindowSmokeTests : IDisposable
{
    private readonly TempFolder temp = new("fd-window-");
    private string dir => temp.path;

    public void Dispose() => temp.Dispose();

    [SkippableFact]
    public void The_real_game_runs_120_frames_in_a_window_and_its_screenshot_shows_the_scene()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // This check has to come before the skip: with CI set to "true" a missing display
            // fails the test, and elsewhere it only skips it.
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI needs a display for the window test (scripts/test.sh runs the tests under xvfb-run).");
            Skip.If(true, "No display: run the tests under xvfb-run (scripts/test.sh does) to open the game's window.");
        }
        var shot = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run(TimeSpan.FromSeconds(120), null,
            "--window", "540x960", "--frames", "120", "--screenshot", shot, "--backend", "off", "--data-dir", dir);
        Assert.True(r.exitCode == 0, r.stderr);
        var (width, height, channels, pixels) = PngReader.Read(shot);
        Assert.Equal((540, 960), (width, height));
        var distinct = new HashSet<int>();
        // Samples one pixel in 97, about 5,345 of the 518,400 in a 540x960 image, and packs its
        // first three channels into one int so the set counts distinct colours. Since 540 is no
        // multiple of 97, the sampled columns shift from row to row. The loop condition keeps a
        // whole pixel inside the array.
        for (int i = 0; i + channels <= pixels.Length; i += channels * 97)
            distinct.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        Assert.True(distinct.Count > 20, $"the screenshot is nearly one flat colour ({distinct.Count} colours sampled)");
        Assert.True(File.Exists(Path.Combine(dir, "SaveData", "Slot0.savegame")));
    }

    [SkippableFact]
    public void A_display_that_refuses_the_window_ends_the_run_with_one_clear_line_not_a_crash()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X11 displays are named by DISPLAY on Linux.");
        // A display number nobody serves: every try to open the window is refused.
        var r = GameProcess.Run(TimeSpan.FromSeconds(120), new Dictionary<string, string> { ["DISPLAY"] = ":987", ["WAYLAND_DISPLAY"] = "" },
            "--window", "540x960", "--frames", "5", "--backend", "off", "--data-dir", dir);
        Assert.True(r.exitCode == 1, $"exit code {r.exitCode}: {r.stderr}");
        // Single demands exactly one matching line, so a message repeated for each try fails as
        // surely as a missing one.
        Assert.Single(r.stderr.Split('\n'), l => l.Contains("No window could be opened after 10 tries", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_window_run_without_a_sound_device_says_so_in_one_line_and_no_sound_library_lines()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run.");
        var r = GameProcess.Run(TimeSpan.FromSeconds(120), null, "--window", "540x960", "--frames", "5", "--backend", "off", "--data-dir", dir);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.DoesNotContain("ALSA lib", r.stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("WARNING: AUDIO", r.stderr, StringComparison.Ordinal);
        // This machine may have a sound device after all; then there is nothing to say.
        Assert.True(r.stderr.Split('\n').Count(l => l.Contains("No audio device", StringComparison.Ordinal)) <= 1);
    }

    [SkippableFact]
    public void A_window_run_keeps_its_start_up_compile_profile_and_a_damaged_one_is_written_anew()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run.");
        Skip.If(Environment.ProcessorCount < 2, "The runtime keeps no compile profile on a single core.");
        var profile = Path.Combine(Flingdeck.App.StartupJitProfile.FolderOf(dir), Flingdeck.App.StartupJitProfile.FileName);
        // Both launches share these arguments and so the same data folder, which is how the second
        // one meets the damaged profile.
        string[] args = ["--window", "540x960", "--frames", "2", "--backend", "off", "--data-dir", dir];
        var r = GameProcess.Run(TimeSpan.FromSeconds(120), null, args);
        Assert.True(r.exitCode == 0, r.stderr);
        // FileInfo.Length throws when the file is missing, so this line also proves that the
        // profile was written.
        Assert.True(new FileInfo(profile).Length > 1000, "the first launch keeps the methods it compiled before its first frame");

        var damaged = new byte[4096];
        // The fixed seed gives the same garbage on each run, so a failure can be repeated.
        new Random(7).NextBytes(damaged);
        File.WriteAllBytes(profile, damaged);
        r = GameProcess.Run(TimeSpan.FromSeconds(120), null, args);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("First frame presented", r.stderr, StringComparison.Ordinal);
        // xUnit compares the arrays by content: the garbage has to be gone, whatever the new
        // profile holds.
        Assert.NotEqual(damaged, File.ReadAllBytes(profile));
    }
}
