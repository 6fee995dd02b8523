using System.Text.Json;
using Flingdeck.Testing;

namespace Flingdeck.Tests.App;

public sealed class CommandLineTests : IDisposable
{
    private readonly TempFolder temp = new("fd-cli-");
    private string dir => temp.path;

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_headless_run_leaves_a_slot_file_that_the_next_run_reads_back()
    {
        var first = GameProcess.Run(TimeSpan.FromSeconds(60), null, "--headless", "--frames", "60", "--data-dir", dir, "--backend", "off");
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
        var created = JsonDocument.Parse(File.ReadAllText(slot)).RootElement.GetProperty("metaData").GetProperty("creationDate").GetString();
        var second = GameProcess.Run(TimeSpan.FromSeconds(60), null, "--headless", "--frames", "60", "--data-dir", dir, "--backend", "off");
        Assert.True(second.exitCode == 0, second.stderr);
        Assert.DoesNotContain("could not be read", second.stderr, StringComparison.Ordinal);
        // The second run kept the slot it read: the creation date survives.
        Assert.Equal(created, JsonDocument.Parse(File.ReadAllText(slot)).RootElement.GetProperty("metaData").GetProperty("creationDate").GetString());
        Assert.True(File.Exists(Path.Combine(dir, "Logs", "flingdeck.log")));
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
        var r = GameProcess.Run(TimeSpan.FromSeconds(30), null, [.. args, "--data-dir", dir, "--headless"]);
        Assert.Equal(2, r.exitCode);
        Assert.StartsWith("flingdeck: ", r.stderr, StringComparison.Ordinal);
    }
}
