using System.Text.Json;
using Flingdeck.App;
using Flingdeck.Engine;
using Flingdeck.Players;

namespace Flingdeck.Tests.Core;

/// <summary>
/// The game's records are read and written from metadata made at compile time: a start, a save and a start from that slot
/// (every system's record written and read back, the content's records read) leave no type to reflection, and the text
/// of a record is what reflection wrote before, so slot files of earlier runs read as they did.
/// </summary>
public class RecordMetadataTests
{
    [Fact]
    public void A_start_a_save_and_a_start_from_the_slot_need_no_reflection_for_any_record()
    {
        using var game = new TestGame();
        game.StepSeconds(1);
        game.Restart();
        game.StepSeconds(1);
        Assert.Empty(Records.typesByReflection.Select(t => t.FullName));
    }

    private static readonly JsonSerializerOptions Reflection = new()
    {
        IncludeFields = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    public static TheoryData<object> Samples() =>
    [
        new PlayersData { players = ["Ana", "Zoë \"Z\""], turn = 1, eveningSeconds = 61.5, tallies = [new PlayerTally { name = "Ana", truths = 2, skips = 1 }] },
        new Flingdeck.Phones.PointsData(),
        new Flingdeck.Cards.CardSystemData(),
        new Flingdeck.Localization.LocalizationSystemData { selectedLanguage = "ja" },
    ];

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_record_is_written_as_reflection_wrote_it_and_reads_back_the_same(object record)
    {
        using var game = new TestGame();
        var type = record.GetType();
        var written = (string)typeof(Records).GetMethod(nameof(Records.ToJson))!.MakeGenericMethod(type).Invoke(null, [record])!;
        Assert.Equal(JsonSerializer.Serialize(record, type, Reflection), written);
        var read = typeof(Records).GetMethod(nameof(Records.FromJson))!.MakeGenericMethod(type).Invoke(null, [written])!;
        Assert.Equal(written, JsonSerializer.Serialize(read, type, Reflection));
    }
}
