/*
 * Runs the game as a separate process on a scripted key file and checks the save it leaves behind.
 * Script and data directory both lie in the temporary folder that Dispose gives up, and the save
 * slot is read only after the run has ended with exit code 0.
 */
using System.Text.Json;
using Flingdeck.Tests.App;
using Flingdeck.Testing;

namespace Flingdeck.Tests.Menu;

public sealed class MenuCommandLineTests : IDisposable
{
    private readonly TempFolder temp = new("fd-menu-cli-");
    private string dir => temp.path;

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Escape_then_Enter_in_a_scripted_run_saves_the_menu_step_of_the_tutorial_as_done()
    {
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "keys.jsonl");
        // Enter agrees to the first-run terms; then Escape opens the menu and Enter plays.
        File.WriteAllText(script, "{\"t\":0.5,\"type\":\"key\",\"key\":\"Enter\"}\n{\"t\":1.5,\"type\":\"key\",\"key\":\"Escape\"}\n{\"t\":2.5,\"type\":\"key\",\"key\":\"Enter\"}\n");
        var data = Path.Combine(dir, "data");
        var run = GameProcess.Run(TimeSpan.FromSeconds(90), null, "--headless", "--input-script", script, "--data-dir", data, "--backend", "off");
        // The process's error output becomes the failure message, as nothing else of the run is
        // visible here.
        Assert.True(run.exitCode == 0, run.stderr);

        using var slot = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "SaveData", "Slot0.savegame")));
        var record = slot.RootElement.GetProperty("saveData").EnumerateArray()
            .Single(e => e.GetProperty("guid").GetString()!.StartsWith("miscstatesystem-", StringComparison.Ordinal));
        // The record's data is itself JSON held in a string, so it needs a second parse.
        using var misc = JsonDocument.Parse(record.GetProperty("data").GetString()!);
        Assert.True(misc.RootElement.GetProperty("tutorialStep2Done").GetBoolean());
    }
}
