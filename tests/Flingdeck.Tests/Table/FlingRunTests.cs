using System.Globalization;
using System.Text;
using System.Text.Json;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Tests.App;
using Flingdeck.Testing;

namespace Flingdeck.Tests.Table;

/// <summary>The real executable, headless, playing one fling from an input script; the saved card tells the side.</summary>
public sealed class FlingRunTests : IDisposable
{
    private readonly TempFolder temp = new("fd-fling-");
    private string dir => temp.path;

    public void Dispose() => temp.Dispose();

    /// <summary>A quick drag from the resting card's centre to one edge of the reference layout, held a moment, released.</summary>
    private static string Drag(float edgeX)
    {
        var s = new StringBuilder();
        s.AppendLine(CultureInfo.InvariantCulture, $"{{\"t\":2.0,\"type\":\"down\",\"x\":540,\"y\":960}}");
        for (int i = 1; i <= 6; i++)
            s.AppendLine(CultureInfo.InvariantCulture, $"{{\"t\":{2.0 + i / 60.0:0.0000},\"type\":\"move\",\"x\":{540 + (edgeX - 540) * i / 6f:0.#},\"y\":960}}");
        s.AppendLine(CultureInfo.InvariantCulture, $"{{\"t\":2.25,\"type\":\"up\",\"x\":{edgeX:0.#},\"y\":960}}");
        return s.ToString();
    }

    /// <summary>A tap on "I agree" of the first-run terms, which cover the table until then.</summary>
    private const string AcceptTerms = "{\"t\":0.5,\"type\":\"down\",\"x\":760,\"y\":1585}\n{\"t\":0.6,\"type\":\"up\",\"x\":760,\"y\":1585}\n";

    [Theory]
    [InlineData("key-right", "Truth")]
    [InlineData("key-left", "Dare")]
    [InlineData("drag-right", "Truth")]
    [InlineData("drag-left", "Dare")]
    public void One_fling_of_the_resting_card_saves_a_card_of_the_side_it_flew_to(string how, string expectedType)
    {
        Directory.CreateDirectory(dir);
        string script = how switch
        {
            "key-right" => "{\"t\":2.0,\"type\":\"key\",\"key\":\"Right\"}\n",
            "key-left" => "{\"t\":2.0,\"type\":\"key\",\"key\":\"Left\"}\n",
            "drag-right" => Drag(1080),
            _ => Drag(0),
        };
        var scriptPath = Path.Combine(dir, "script.jsonl");
        File.WriteAllText(scriptPath, AcceptTerms + script);
        var data = Path.Combine(dir, "data");

        var run = GameProcess.Run(TimeSpan.FromSeconds(90), null, "--headless", "--input-script", scriptPath, "--data-dir", data, "--backend", "off");
        Assert.True(run.exitCode == 0, run.stderr);

        var slot = Records.FromJson<SlotFile>(File.ReadAllText(SaveSlotStore.SlotPath(data)));
        var dealer = JsonDocument.Parse(slot.saveData.Single(e => e.guid == "cardsystem-CardSystem").data).RootElement;
        var stats = JsonDocument.Parse(slot.saveData.Single(e => e.guid == "miscstatesystem-MiscStateSystem").data).RootElement;
        Assert.True(stats.GetProperty("cardFlinged").GetBoolean());
        // Rule packs are off on a first run, so no rule card can take the Truth's or the Dare's place.
        Assert.Equal(expectedType, PackType(dealer.GetProperty("cardPack").GetString()!));
        Assert.Equal(StartCount() + 2, dealer.GetProperty("totalCardsPlayed").GetInt32());
    }

    private static string PackType(string key)
    {
        using var packs = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestGame.ContentDir, "packs.json")));
        return packs.RootElement.EnumerateArray().Single(p => p.GetProperty("key").GetString() == key).GetProperty("type").GetString()!;
    }

    private static int StartCount()
    {
        using var tuning = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestGame.ContentDir, "tuning.json")));
        return tuning.RootElement.GetProperty("totalCardsPlayedStart").GetInt32();
    }
}
