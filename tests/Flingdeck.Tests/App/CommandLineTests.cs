/*
 * Runs the game as a process of its own through GameProcess.Run and judges it from outside: by its
 * exit code, its output and the files it leaves in the data folder. Exit code 0 stands for a clean
 * run, and 2 for a refused option or setting, with a line on stderr that starts with "flingdeck:
 * ". The runs work in the test's temporary folder, named by --data-dir or by an environment
 * variable, except for the help run, which passes only --help.
 */
using System.Text.Json;
using Flingdeck.Testing;

namespace Flingdeck.Tests.App;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the files of
    /// another.
    /// </summary>
    private readonly TempFolder temp = new("fd-cli-");
    private string dir => temp.path;

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_headless_run_leaves_a_slot_file_that_the_next_run_reads_back()
    {
        var first = GameProcess.Run(TimeSpan.FromSeconds(60), null, "--headless", "--frames", "60", "--data-dir", dir, "--backend", "off");
        // The game's stderr serves as the assertion message, so a failure shows what the game
        // reported and not just a wrong exit code.
        Assert.True(first.exitCode == 0, first.stderr);
        var slot = Path.Combine(dir, "SaveData", "Slot0.savegame");
        using (var doc = JsonDocument.Parse(File.ReadAllText(slot)))
        {
            var meta = doc.RootElement.GetProperty("metaData");
            Assert.True(meta.GetProperty("gameVersion").GetInt32() >= 1);
            Assert.Equal(JsonValueKind.String, meta.GetProperty("creationDate").ValueKind);
            Assert.Equal(JsonValueKind.String, meta.GetProperty("timePlayed").ValueKind);
            Assert.Equal(JsonValueKind.Array, doc.RootElement.GetProperty("saveData").ValueKind);
        }
        // Read before the second run, which may write the same file again.
        var created = JsonDocument.Parse(File.ReadAllText(slot)).RootElement.GetProperty("metaData").GetProperty("creationDate").GetString();
        var second = GameProcess.Run(TimeSpan.FromSeconds(60), null, "--headless", "--frames", "60", "--data-dir", dir, "--backend", "off");
        Assert.True(second.exitCode == 0, second.stderr);
        // An exit code of 0 would not by itself show that the slot was read, so the complaint
        // about an unreadable file is ruled out as well.
        Assert.DoesNotContain("could not be read", second.stderr, StringComparison.Ordinal);
        // The second run kept the slot it read: the creation date survives.
        Assert.Equal(created, JsonDocument.Parse(File.ReadAllText(slot)).RootElement.GetProperty("metaData").GetProperty("creationDate").GetString());
        Assert.True(File.Exists(Path.Combine(dir, "Logs", "flingdeck.log")));
    }

    [Fact]
    public void A_clean_quit_closes_the_log_without_a_warning_and_keeps_its_last_line()
    {
        var r = GameProcess.Run(TimeSpan.FromSeconds(60), null, "--headless", "--frames", "30", "--data-dir", dir, "--backend", "off");
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.DoesNotContain("[Warning]", r.stderr, StringComparison.Ordinal);
        // Trimming first keeps the final newline from yielding an empty last element, and trimming
        // the carriage return makes Windows line ends match too.
        var last = r.stderr.TrimEnd().Split('\n')[^1].TrimEnd('\r');
        // A log that was not flushed at exit would lack this last line.
        Assert.EndsWith(last, File.ReadAllText(Path.Combine(dir, "Logs", "flingdeck.log")).TrimEnd(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "-3")]
    [InlineData("--fixed-dt", "abc")]
    [InlineData("--window", "800by600")]
    [InlineData("--now", "yesterday")]
    [InlineData("--backend", "ftp://x")]
    [InlineData("--no-such-option")]
    [InlineData("--frames")]
    public void A_bad_option_or_value_exits_2_with_a_clear_message(params string[] args)
    {
        // The case's arguments come first, so a lone --frames is followed by --data-dir, which
        // must not be taken for its value.
        var r = GameProcess.Run(TimeSpan.FromSeconds(30), null, [.. args, "--data-dir", dir, "--headless"]);
        Assert.Equal(2, r.exitCode);
        Assert.StartsWith("flingdeck: ", r.stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Some cases lean on the --data-dir that the test appends: "--data-dir y" is a duplicate only
    /// because of it. The case with --frames 0 and then 5 expects the complaint about the repeat,
    /// although 0 is refused as well when given alone.
    /// </summary>
    [Theory]
    [InlineData("--frames needs a value", "--frames", "--data-dir", "x")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--screenshot needs a value", "--screenshot", "--headless")]
    [InlineData("--frames is given more than once", "--frames", "0", "--frames", "5")]
    [InlineData("--headless is given more than once", "--headless", "--headless")]
    [InlineData("--data-dir is given more than once", "--data-dir", "y")]
    [InlineData("unknown option '--no-such-option'", "--no-such-option")]
    [InlineData("unexpected argument 'x'", "x")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--frames needs a positive whole number, not '0'", "--frames=0")]
    public void A_bad_command_line_exits_2_and_says_what_is_wrong(string message, params string[] args)
    {
        var r = GameProcess.Run(TimeSpan.FromSeconds(30), null, [.. args, "--data-dir", dir]);
        Assert.Equal(2, r.exitCode);
        Assert.StartsWith("flingdeck: " + message, r.stderr, StringComparison.Ordinal);
        // The user must get a plain message, not an exception's text or stack trace.
        Assert.DoesNotContain("Exception", r.stderr, StringComparison.Ordinal);
    }

    [Theory]
    // The process's own environment is read: a bad value names its variable; a data folder named there has its file read.
    [InlineData("FLINGDECK_FULLSCREEN", "maybe", "FLINGDECK_FULLSCREEN: 'fullscreen' must be true or false, not 'maybe'")]
    [InlineData("FLINGDECK_DATA_DIR", null, "unknown setting 'noSuchKey'")]
    public void Settings_in_the_process_environment_are_read_and_checked(string variable, string? value, string message)
    {
        var data = Path.Combine(dir, "env-data");
        Directory.CreateDirectory(data);
        // The unknown key makes reading visible: its error can appear only if the file in the
        // folder named by the variable was opened.
        File.WriteAllText(Path.Combine(data, "flingdeck.json"), """{"noSuchKey":"x"}""");
        // Attribute arguments must be constants and the temporary path is not, so null in a case
        // stands for this folder. No --data-dir is passed below, as the folder has to come from
        // the environment.
        var env = new Dictionary<string, string> { [variable] = value ?? data };
        var r = GameProcess.Run(TimeSpan.FromSeconds(30), env, "--headless", "--backend", "off");
        Assert.Equal(2, r.exitCode);
        Assert.StartsWith("flingdeck: ", r.stderr, StringComparison.Ordinal);
        Assert.Contains(message, r.stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_every_option_and_setting_and_exits_0()
    {
        var r = GameProcess.Run(TimeSpan.FromSeconds(30), null, "--help");
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Equal("", r.stderr);
        foreach (var option in Flingdeck.App.ConfigOptions.All)
        {
            // With (?m) the anchors match at each line, so flag and help text must share one line:
            // two spaces, the flag, perhaps one word for its value, then at least two spaces and
            // the exact help text.
            if (option.Flag != null) Assert.Matches($@"(?m)^  --{option.Flag}( \S+)?  +{System.Text.RegularExpressions.Regex.Escape(option.Help)}$", r.stdout);
            if (option.Key != null) Assert.Contains($"{option.Key} / {option.EnvironmentVariable}", r.stdout, StringComparison.Ordinal);
        }
        // The options every run relies on are declared.
        foreach (var flag in new[] { "data-dir", "content-dir", "headless", "realtime", "frames", "fixed-dt", "input-script", "screenshot", "now", "device-language", "backend", "window", "fullscreen", "help" })
            Assert.Contains("  --" + flag, r.stdout, StringComparison.Ordinal);
    }
}
