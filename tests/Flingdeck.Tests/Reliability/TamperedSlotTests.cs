/*
 * Lets a game write its slot by quitting, damages that file on disk, restarts the game on the same
 * data folder and checks what was loaded, logged and set aside. The slot is a JSON object whose
 * saveData array holds entries with a guid and a data string, and that string is itself JSON. The
 * tests cover an unreadable file, a single bad value inside a record, a damaged entry in an
 * otherwise readable file, and records that no object claims. The order of quit, edit and restart
 * matters, because quitting writes the slot and would overwrite an earlier edit.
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
        // The record has to be parsed a second time out of its data string and put back as a
        // string, or the slot would no longer have its usual shape.
        var root = JsonNode.Parse(File.ReadAllText(SlotPath(g)))!.AsObject();
        foreach (var e in root["saveData"]!.AsArray())
        {
            // If no entry has this guid, the file is written back with the same content and no
            // damage is done.
            if ((string?)e!["guid"] != key) continue;
            var record = JsonNode.Parse((string)e["data"]!)!.AsObject();
            edit(record);
            e["data"] = record.ToJsonString();
        }
        File.WriteAllText(SlotPath(g), root.ToJsonString());
    }

    /// <summary>
    /// Quits the game itself to see that a readable slot with records is written again, so it has
    /// to be the last check of a test.
    /// </summary>
    private static void AssertPlayable(TestGame g)
    {
        var dealer = g.Of<CardSystem>();
        Assert.NotNull(dealer.currentCard);
        Assert.True(dealer.currentCard!.pack.IsActive());
        Assert.DoesNotContain(g.logLines, l => l.message.Contains(" failed in ", StringComparison.Ordinal));
        g.host.Quit();
        using var doc = JsonDocument.Parse(File.ReadAllText(SlotPath(g)));
        Assert.True(doc.RootElement.GetProperty("saveData").GetArrayLength() > 0);
    }

    /// <summary>
    /// The second value picks the damage in the test's switch; the first only labels a failed
    /// check.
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
        // Half a file is broken JSON, the repeated fragment makes about 4.4 million characters (22
        // times 200,000), and the array is valid JSON whose root is not an object.
        string damaged = how switch
        {
            "half" => original[..(original.Length / 2)],
            "megabytes" => string.Concat(Enumerable.Repeat("{\"x\":[1,2,3]} garbage ", 200_000)),
            _ => "[1,2,3]",
        };
        File.WriteAllText(SlotPath(g), damaged);
        g.Restart();
        g.Step(3);
        // The name of the copy ends in a part that varies, so it is found by pattern, and exactly
        // one copy must exist.
        var aside = Directory.GetFiles(Path.GetDirectoryName(SlotPath(g))!, "Slot0.savegame.corrupt-*");
        Assert.True(aside.Length == 1, name);
        // The copy must hold the damaged text unchanged, so that nothing the player had is lost.
        Assert.Equal(damaged, File.ReadAllText(aside[0]));
        Assert.Single(g.logLines, l => l.type == LogType.Error && l.message.Contains("moved it to", StringComparison.Ordinal));
        AssertPlayable(g);
    }

    /// <summary>
    /// Each row pairs the guid of a record with the kind of damage done to it.
    /// </summary>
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
        var keptLanguage = g.Of<Flingdeck.Localization.LocalizationSystem>().selectedLanguage;
        g.host.Quit();
        EditRecord(g, key, r =>
        {
            // The kind "wrong-type" is told apart by the record's key. The two guarded cases have
            // to stand before the plain one, which then serves the remaining record with its
            // hasRated value.
            switch (damage)
            {
                // The number is far above 2,147,483,647, the largest 32-bit integer.
                case "huge-number": r["cardNumber"] = 99_999_999_999L; break;
                case "wrong-type" when key.StartsWith("cardsystem", StringComparison.Ordinal): r["totalCardsPlayed"] = "many"; break;
                case "wrong-type" when key.StartsWith("pack", StringComparison.Ordinal): r["active"] = "yes"; break;
                case "wrong-type": r["hasRated"] = 3; break;
                // The length of the order is kept and each entry becomes 0, so [2,0,1] would turn
                // into [0,0,0] and only the repetition is wrong.
                case "duplicate-indices": r["cards"]![0]!["order"] = new JsonArray([.. Enumerable.Range(0, r["cards"]![0]!["order"]!.AsArray().Count).Select(_ => (JsonNode)JsonValue.Create(0))]); break;
                // Only the first index is replaced; the others stay as saved.
                case "out-of-range-indices": r["cards"]![0]!["order"]!.AsArray()[0] = 100_000; break;
                case "unknown-language": r["selectedLanguage"] = "xx"; break;
            }
        });
        g.Restart();
        g.Step(3);
        Assert.Contains(g.logLines, l => l.type is LogType.Error or LogType.Warning);
        // The file as a whole can still be read, so no copy of it is set aside for one refused
        // value.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(SlotPath(g))!, "*.corrupt-*"));
        // When the language record is the damaged one its value cannot be expected back; for every
        // other record it shows that the rest of the slot was loaded.
        if (key != "localizationsystem-LocalizationSystem")
            Assert.Equal(keptLanguage, g.Of<Flingdeck.Localization.LocalizationSystem>().selectedLanguage);
        AssertPlayable(g);
    }

    [Theory]
    [InlineData("null entry")]
    [InlineData("null data")]
    [InlineData("number as creation date")]
    [InlineData("invalid byte in a player name")]
    public void One_damaged_record_costs_that_record_only_and_the_evening_so_far_is_kept(string damage)
    {
        // The names come from the command line of the first run only; later runs read them from the slot.
        bool firstRun = true;
        using var g = new TestGame(configure: c => { if (firstRun) c.players = ["Anna", "Ben", "Cleo"]; });
        g.Step(3);
        firstRun = false;
        g.Of<Flingdeck.Localization.LocalizationSystem>().ChangeLanguage("de");
        // This count and the German language mark the saved evening; a game started fresh would
        // not come up with 4242.
        g.Of<CardSystem>().totalCardsPlayed = 4242;
        g.host.Quit();
        var root = JsonNode.Parse(File.ReadAllText(SlotPath(g)))!.AsObject();
        var records = root["saveData"]!.AsArray();
        // The players entry is looked up before the damage is done, because the search reads the
        // guid of each entry and would fail on a null one.
        var players = records.Single(e => ((string)e!["guid"]!).StartsWith("playerssystem-", StringComparison.Ordinal))!;
        switch (damage)
        {
            case "null entry": records.Insert(2, null); break;
            case "null data": records.Add(new JsonObject { ["guid"] = "backgroundsystem-BackgroundSystem", ["data"] = null, ["scene"] = "Main" }); break;
            case "number as creation date": root["metaData"]!["creationDate"] = 5; break;
            // The control character goes into the inner JSON text and is escaped when the whole
            // slot is serialized, which gives ReplaceEscape a marker to find.
            default: players["data"] = ((string)players["data"]!).Replace("Ben", "B\u0001n", StringComparison.Ordinal); break;
        }
        // The slot is handled as bytes from here on, since a lone 0xFF cannot be produced by
        // writing a string as UTF-8.
        var bytes = System.Text.Encoding.UTF8.GetBytes(root.ToJsonString());
        if (damage == "invalid byte in a player name") bytes = ReplaceEscape(bytes);
        File.WriteAllBytes(SlotPath(g), bytes);

        g.Restart();
        g.Step(3);
        Assert.Equal(4242, g.Of<CardSystem>().totalCardsPlayed);
        Assert.Equal("de", g.Of<Flingdeck.Localization.LocalizationSystem>().selectedLanguage);
        var names = g.Of<Flingdeck.Players.PlayersSystem>().players;
        // Only the damage inside the players record costs the names; the other three kinds leave
        // that record whole.
        if (damage == "invalid byte in a player name") Assert.Empty(names);
        else Assert.Equal(["Anna", "Ben", "Cleo"], names);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SlotPath(g))!, "Slot0.savegame.corrupt-*"));
        // The copy is compared byte for byte, so the invalid byte must have survived too.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Single(g.logLines, l => l.type == LogType.Error && l.message.Contains("part of it could not be read", StringComparison.Ordinal));
        AssertPlayable(g);
    }

    /// <summary>The JSON writer escapes the marker as \u0001; the damage is one byte that is no UTF-8 (0xFF) in its place.</summary>
    private static byte[] ReplaceEscape(byte[] bytes)
    {
        // Latin-1 maps each byte to the character of the same number and back, so all other bytes
        // stay as they are and U+00FF becomes the single byte 0xFF.
        var text = System.Text.Encoding.Latin1.GetString(bytes);
        // Without the marker nothing would be replaced and the test would run on an undamaged
        // slot.
        Assert.Contains("\\u0001", text, StringComparison.Ordinal);
        text = text.Replace("\\u0001", "\u00FF", StringComparison.Ordinal);
        return System.Text.Encoding.Latin1.GetBytes(text);
    }

    [Fact]
    public void A_huge_record_that_belongs_to_nothing_is_dropped_at_the_next_save_and_never_written_again()
    {
        using var g = new TestGame();
        g.Step(3);
        g.host.Quit();
        var root = JsonNode.Parse(File.ReadAllText(SlotPath(g)))!.AsObject();
        var small = "{\"kept\":\"for a later version\"}";
        // Neither guid belongs to an object of the game. The small record must pass through load
        // and save unchanged, while the one with 3,000,000 characters must not.
        root["saveData"]!.AsArray().Add(new JsonObject { ["guid"] = "future-Thing", ["data"] = small, ["scene"] = "Main" });
        root["saveData"]!.AsArray().Add(new JsonObject { ["guid"] = "junk-Junk", ["data"] = "{\"x\":\"" + new string('x', 3_000_000) + "\"}", ["scene"] = "Main" });
        File.WriteAllText(SlotPath(g), root.ToJsonString());

        g.Restart();
        g.Step(3);
        g.host.Quit();
        // A slot under a million bytes cannot contain the huge record in any entry.
        Assert.True(new FileInfo(SlotPath(g)).Length < 1_000_000);
        using (var doc = JsonDocument.Parse(File.ReadAllText(SlotPath(g))))
        {
            // Building the dictionary also fails if a guid was saved twice.
            var entries = doc.RootElement.GetProperty("saveData").EnumerateArray().ToDictionary(e => e.GetProperty("guid").GetString()!, e => e.GetProperty("data").GetString());
            Assert.Equal(small, entries["future-Thing"]);
            Assert.False(entries.ContainsKey("junk-Junk"));
        }
        Assert.Single(g.logLines, l => l.type == LogType.Warning && l.message.Contains("junk-Junk", StringComparison.Ordinal));
        // The dropped record leaves a file of its own kind, and the slot does not count as
        // corrupt.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SlotPath(g))!, "Slot0.savegame.dropped-*"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(SlotPath(g))!, "*.corrupt-*"));
    }
}
