/*
 * Lets a game write a valid slot, quits it, damages the file on disk, restarts on the same data
 * folder and checks how loading copes. Damage comes in two grades with different outcomes. A file
 * that cannot be read as a whole is moved aside with its contents intact, while a single bad
 * record is reported in the log and the slot stays where it is. Both end in AssertPlayable, which
 * also quits the game and so proves that it can still save.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Flingdeck.Cards;
using Flingdeck.Engine;

namespace Flingdeck.Tests.Reliability;

/// <summary>Slot files changed behind the game's back: it starts, says what it refused, and keeps what it could not read.</summary>
public class TamperedSlotTests
{
    private static string SlotPath(TestGame g) => Path.Combine(g.dataDir, "SaveData", "Slot0.savegame");

    /// <summary>Edits one record's JSON inside the slot file.</summary>
    private static void EditRecord(TestGame g, string key, Action<JsonObject> edit)
    {
        // Each record is stored as a JSON string inside the slot's JSON, so it is parsed a second
        // time and written back as text. If no guid matches, the slot keeps its content and no
        // edit runs.
        var root = JsonNode.Parse(File.ReadAllText(SlotPath(g)))!.AsObject();
        foreach (var e in root["saveData"]!.AsArray())
        {
            if ((string?)e!["guid"] != key) continue;
            var record = JsonNode.Parse((string)e["data"]!)!.AsObject();
            edit(record);
            e["data"] = record.ToJsonString();
        }
        File.WriteAllText(SlotPath(g), root.ToJsonString());
    }

    private static void AssertPlayable(TestGame g)
    {
        var dealer = CardSystem.Instance!;
        Assert.NotNull(dealer.currentCard);
        Assert.True(dealer.currentCard!.pack.IsActive());
        Assert.DoesNotContain(g.logLines, l => l.message.Contains(" failed in ", StringComparison.Ordinal));
        // Quitting writes the slot, so the file read next is the one saved after recovery, not the
        // damaged one.
        g.host.Quit();
        using var doc = JsonDocument.Parse(File.ReadAllText(SlotPath(g)));
        Assert.True(doc.RootElement.GetProperty("saveData").GetArrayLength() > 0);
    }

    /// <summary>
    /// The first value only labels a failure; the second selects the damage in the test's switch.
    /// </summary>
    public static TheoryData<string, string> WholeFileDamage() => new()
    {
        { "truncated", "half" },
        { "garbage", "megabytes" },
        { "not an object", "array" },
    };

    [Theory]
    [MemberData(nameof(WholeFileDamage))]
    public void An_unreadable_slot_is_kept_aside_and_the_game_starts_fresh(string name, string how)
    {
        using var g = new TestGame();
        g.Step(3);
        g.host.Quit();
        var original = File.ReadAllText(SlotPath(g));
        // Three ways to be unreadable: JSON that breaks off, a valid object followed by text that
        // is not JSON and repeated to 4.4 million characters, and valid JSON whose root is an
        // array where an object is expected.
        string damaged = how switch
        {
            "half" => original[..(original.Length / 2)],
            "megabytes" => string.Concat(Enumerable.Repeat("{\"x\":[1,2,3]} garbage ", 200_000)),
            _ => "[1,2,3]",
        };
        File.WriteAllText(SlotPath(g), damaged);
        g.Restart();
        g.Step(3);
        var aside = Directory.GetFiles(Path.GetDirectoryName(SlotPath(g))!, "Slot0.savegame.corrupt-*");
        Assert.True(aside.Length == 1, name);
        // The file set aside must match the damaged text exactly, so nothing the player had is
        // lost by the move.
        Assert.Equal(damaged, File.ReadAllText(aside[0]));
        Assert.Single(g.logLines, l => l.type == LogType.Error && l.message.Contains("moved it to", StringComparison.Ordinal));
        AssertPlayable(g);
    }

    public static TheoryData<string, string> RecordDamage() => new()
    {
        { "cardsystem-CardSystem", "huge-number" },
        { "cardsystem-CardSystem", "wrong-type" },
        { "pack-truth_icebreaker-CardPack", "duplicate-indices" },
        { "pack-truth_icebreaker-CardPack", "out-of-range-indices" },
        { "pack-truth_icebreaker-CardPack", "wrong-type" },
        { "miscstatesystem-MiscStateSystem", "wrong-type" },
        { "localizationsystem-LocalizationSystem", "unknown-language" },
    };

    [Theory]
    [MemberData(nameof(RecordDamage))]
    public void A_damaged_record_is_refused_with_a_log_line_and_the_rest_of_the_slot_still_loads(string key, string damage)
    {
        using var g = new TestGame();
        g.Step(3);
        var keptLanguage = Flingdeck.Localization.LocalizationSystem.Instance!.selectedLanguage;
        g.host.Quit();
        // The edit has to come after Quit, because quitting saves the slot and would overwrite it.
        EditRecord(g, key, r =>
        {
            switch (damage)
            {
                // 99,999,999,999 is valid JSON but exceeds the int maximum of 2,147,483,647.
                case "huge-number": r["cardNumber"] = 99_999_999_999L; break;
                // The guarded cases are tried in order, so the same damage name puts a mistyped
                // value in a field that the given record has. The unguarded one below is left for
                // the misc state record.
                case "wrong-type" when key.StartsWith("cardsystem", StringComparison.Ordinal): r["totalCardsPlayed"] = "many"; break;
                case "wrong-type" when key.StartsWith("pack", StringComparison.Ordinal): r["active"] = "yes"; break;
                case "wrong-type": r["hasRated"] = 3; break;
                // Keeps the list's length and sets every entry to 0, so a check of the count alone
                // would not notice the damage.
                case "duplicate-indices": r["cards"]![0]!["order"] = new JsonArray([.. Enumerable.Range(0, r["cards"]![0]!["order"]!.AsArray().Count).Select(_ => (JsonNode)JsonValue.Create(0))]); break;
                case "out-of-range-indices": r["cards"]![0]!["order"]!.AsArray()[0] = 100_000; break;
                case "unknown-language": r["selectedLanguage"] = "xx"; break;
            }
        });
        g.Restart();
        g.Step(3);
        Assert.Contains(g.logLines, l => l.type is LogType.Error or LogType.Warning);
        // One bad record must not condemn the whole file, so nothing may have been moved aside.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(SlotPath(g))!, "*.corrupt-*"));
        // The language lives in a record of its own, so it must survive damage to any other; only
        // the case that damages that record is exempt.
        if (key != "localizationsystem-LocalizationSystem")
            Assert.Equal(keptLanguage, Flingdeck.Localization.LocalizationSystem.Instance!.selectedLanguage);
        AssertPlayable(g);
    }
}
