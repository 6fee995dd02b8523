/*
 * Checks how the server's arguments become configuration or stop it from starting. Tests of
 * printed text and exit codes run the server through RunServerAsync, which returns the exit code
 * with both output streams; tests of parsing alone call ServerArguments.Parse directly. A start
 * that is refused must exit with 2 and explain itself on the error stream without a stack trace.
 */
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Tests.Support;

namespace Flingdeck.Server.Tests;

/// <summary>The service's command line: one table gives the parser and the help text.</summary>
public sealed class CommandLineTests
{
    [Fact]
    public async Task Help_lists_every_option_with_its_meaning_and_exits_0()
    {
        var (exitCode, output, error) = await RunServerAsync("--help");

        Assert.Equal(0, exitCode);
        Assert.Empty(error);
        // Reads the names from the option table itself, so an option added there is checked
        // without a change here.
        foreach (var option in ServerArguments.Options)
        {
            Assert.Contains(option.Name, output, StringComparison.Ordinal);
            Assert.Contains(option.Meaning, output, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("stray", "Unknown option 'stray'")]
    [InlineData("--storage", "--storage needs a value")]
    [InlineData("--log-format=xml", "Unknown log format 'xml'")]
    public async Task A_bad_option_prints_a_message_and_exits_2(string arg, string message)
    {
        var (exitCode, output, error) = await RunServerAsync(arg);

        Assert.Equal(2, exitCode);
        Assert.Contains(message, error, StringComparison.Ordinal);
        // Stack trace lines in .NET begin this way, so their absence shows that the error was
        // caught and reported as a message.
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        Assert.Empty(output);
    }

    [Theory]
    [InlineData("missing", "No content folder at")]
    [InlineData("empty", "has no readable packs.json")]
    public async Task A_content_folder_that_cannot_be_read_stops_the_start_with_exit_2(string shape, string message)
    {
        using var data = new Flingdeck.Testing.TempFolder("flingdeck-content-");
        var content = Path.Combine(data.path, "content");
        // For the missing shape the path is never created; for the empty one the folder exists but
        // holds no packs.json.
        if (shape == "empty") Directory.CreateDirectory(content);

        // Keys are generated so that their absence can't be what stops the start, and port 0 lets
        // the system pick a free port.
        var (exitCode, _, error) = await RunServerAsync("--generate-keys", "--data-dir", data.path, "--content-dir", content, "--urls", "http://127.0.0.1:0");

        Assert.Equal(2, exitCode);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last row is the near miss: 31 hexadecimal digits of 4 bits each give 124 bits, one digit
    /// short of 128.
    /// </summary>
    [Theory]
    [InlineData("1234")]
    [InlineData("letmein-letmein")]
    [InlineData("0123456789abcdef0123456789abcde")]
    public async Task An_admin_key_file_holding_a_key_under_128_bits_stops_the_start_with_exit_2(string key)
    {
        using var data = new Flingdeck.Testing.TempFolder("flingdeck-short-key-");
        // Written before the start: --generate-keys keeps a key file it finds, so the short key is
        // read and refused, not replaced.
        File.WriteAllText(Path.Combine(data.path, ServerKeys.AdminKeyFileName), key + "\n");

        var (exitCode, _, error) = await RunServerAsync("--generate-keys", "--data-dir", data.path, "--urls", "http://127.0.0.1:0");

        Assert.Equal(2, exitCode);
        Assert.Contains("admin key", error, StringComparison.Ordinal);
        Assert.Contains("128 bits", error, StringComparison.Ordinal);
        // The message may end up in a log, so it must not repeat the key.
        Assert.DoesNotContain(key, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A value may follow its option or be joined by an equals sign. A bare flag means true, --urls
    /// keeps its own name, and a full Flingdeck: key passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--storage", "postgres" }, "--Flingdeck:Storage=postgres")]
    [InlineData(new[] { "--data-dir=/srv/f" }, "--Flingdeck:DataDir=/srv/f")]
    [InlineData(new[] { "--generate-keys" }, "--Flingdeck:GenerateKeys=true")]
    [InlineData(new[] { "--generate-keys", "false" }, "--Flingdeck:GenerateKeys=false")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:0" }, "--urls=http://127.0.0.1:0")]
    [InlineData(new[] { "--Flingdeck:SignUpPermitLimit", "5" }, "--Flingdeck:SignUpPermitLimit=5")]
    public void Options_become_configuration_keys(string[] args, string expected)
    {
        var parsed = ServerArguments.Parse(args);

        Assert.False(parsed.ShowHelp);
        Assert.Equal([expected], parsed.Configuration);
    }

    /// <summary>
    /// In the second row the next argument is itself an option, so it counts as a missing value and
    /// not as a folder name.
    /// </summary>
    [Theory]
    [InlineData("--generate-keys", "maybe")]
    [InlineData("--data-dir", "--generate-keys")]
    [InlineData("--Flingdeck:MaxBodyBytes")]
    public void A_missing_or_wrong_value_is_refused(params string[] args)
    {
        Assert.Throws<ServerConfigurationException>(() => ServerArguments.Parse(args));
    }

    private static Task<(int ExitCode, string Output, string Error)> RunServerAsync(params string[] args) => ChildProcess.RunServerAsync(args);
}
