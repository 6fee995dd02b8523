/*
 * Holds the deployment guide and the systemd unit to the code. One test compares the settings
 * reference in docs/DEPLOY.md with the text SettingsReference makes, and can write it into the
 * document instead. The other gives the unit's ExecStart arguments to the service's own parser,
 * then runs systemd-analyze on a copy of the unit. The options are parsed before the tool is
 * looked for, so that half runs even where the tool is missing.
 */
using System.Text.RegularExpressions;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Testing;

namespace Flingdeck.Server.Tests;

/// <summary>docs/DEPLOY.md and the files it ships (docs/deploy/) stay true to the service.</summary>
public sealed partial class DeploymentDocsTests
{
    private const string WriteVariable = "FLINGDECK_WRITE_DOCS";

    [Fact]
    public void The_settings_reference_is_the_one_made_from_the_option_table()
    {
        var path = RepoFile.PathOf("docs/DEPLOY.md");
        var document = File.ReadAllText(path);
        var made = SettingsReference.Make();
        // Only the exact value 1 writes. The test then passes without comparing anything, so a run
        // meant as a check must leave the variable unset.
        if (Environment.GetEnvironmentVariable(WriteVariable) == "1")
        {
            File.WriteAllText(path, SettingsReference.Replace(document, made));
            return;
        }
        Assert.True(SettingsReference.Extract(document) == made,
            $"The settings reference in docs/DEPLOY.md is out of step with the option table: run the tests once with {WriteVariable}=1 " +
            "(dotnet test --filter The_settings_reference_is_the_one_made_from_the_option_table) to write it.");
    }

    [SkippableFact]
    public async Task The_systemd_unit_passes_systemd_analyze_verify_and_starts_the_service_with_known_options()
    {
        var unit = await File.ReadAllTextAsync(RepoFile.PathOf("docs/deploy/flingdeck@.service"));
        var execStart = ExecStart().Match(unit);
        Assert.True(execStart.Success, "the unit has no ExecStart of the service");
        // The service's own options, as the unit passes them (the instance's port filled in).
        var options = execStart.Groups["args"].Value.Replace("%i", "5080", StringComparison.Ordinal)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.False(ServerArguments.Parse(options).ShowHelp);

        var analyze = new[] { "/usr/bin/systemd-analyze", "/bin/systemd-analyze" }.FirstOrDefault(File.Exists);
        Skip.If(analyze is null, "systemd-analyze is not installed (scripts/test.sh installs Debian's systemd package).");
        using var folder = new TempFolder("flingdeck-unit-");
        // The unit names the dotnet of Debian's packages; where it lives elsewhere, verify the same unit with that one.
        var dotnet = File.Exists("/usr/bin/dotnet") ? "/usr/bin/dotnet" : Environment.ProcessPath!;
        // Named as instance 5080 of the template, so systemd fills %i with the same port as the
        // options parsed above.
        await File.WriteAllTextAsync(Path.Combine(folder.path, "flingdeck@5080.service"), unit.Replace("/usr/bin/dotnet", dotnet, StringComparison.Ordinal));
        var (exitCode, output, error) = await ChildProcess.RunAsync(analyze!, ["verify", Path.Combine(folder.path, "flingdeck@5080.service")]);

        // Any output fails the test, so a warning that leaves the exit code at 0 is caught too.
        var complaints = (output + error).Trim();
        Assert.True(exitCode == 0 && complaints.Length == 0, $"systemd-analyze verify exited {exitCode}: {complaints}");
    }

    /// <summary>
    /// Multiline lets ^ and $ match at each line of the unit, and args takes the rest of that one
    /// line. Options continued on a following line would not be captured.
    /// </summary>
    [GeneratedRegex(@"^ExecStart=\S+ \S+Flingdeck\.Server\.dll (?<args>.*)$", RegexOptions.Multiline)]
    private static partial Regex ExecStart();
}
