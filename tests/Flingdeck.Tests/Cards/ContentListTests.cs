/*
 * Feeds the content loader hand-written list files with one fault per entry, then builds a world
 * from what is left and steps it once. The faults have to show up as logged errors, the usable
 * entries have to survive, and a card still has to be dealt.
 */
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Scene;
using Flingdeck.Testing;

namespace Flingdeck.Tests.Cards;

public sealed class ContentListTests : IDisposable
{
    private readonly TempFolder temp = new("fd-lists-");
    private string dir => temp.path;

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Bad_pack_language_and_tuning_entries_are_logged_and_left_out_and_the_game_still_deals()
    {
        Directory.CreateDirectory(Path.Combine(dir, "Cards"));
        // Messages count entries from zero, so the pack without a key is entry 3. Type "1" is
        // refused although .NET enum parsing accepts numbers, and "yes" is no JSON boolean. Pack
        // "c" stays in the list, as only its colour is bad.
        File.WriteAllText(Path.Combine(dir, "packs.json"), """
            [
              {"key":"t","type":"Truth","art":"star","defaultPack":true,"textColor":"#112233FF"},
              {"key":"j","type":"Joker","art":"star"},
              {"key":"n","type":"1"},
              {"type":"Dare"},
              {"key":"t","type":"Dare"},
              {"key":"w","type":"Dare","defaultPack":"yes"},
              {"key":"c","type":"Dare","textColor":"red"}
            ]
            """);
        File.WriteAllText(Path.Combine(dir, "languages.json"), """[{"language":"English","key":"en"},{"language":"German","key":"en"},{"language":"German"}]""");
        // A minimum of 5 above a maximum of 2 is refused as a pair, and the range read back below
        // is 4 to 9.
        File.WriteAllText(Path.Combine(dir, "tuning.json"), """{"ruleCardEvery":{"min":5,"max":2},"defaultLanguage":"xx"}""");
        // Only pack "t" gets a card file, so the card dealt at the end can come from no other
        // pack.
        File.WriteAllText(Path.Combine(dir, "Cards", "t_en.txt"), "one\ntwo");
        var lines = new List<(string message, LogType type)>();
        var log = new Log { writeToStderr = false };
        log.MessageLogged += (m, _, t) => lines.Add((m, t));
        var world = new World(new WorldServices { log = log, resources = new Resources(dir, log) });

        var content = GameContent.Load(world.resources, log);
        world.LoadScene(() => { CardsSceneBuilder.Build(world, content); SceneBuilder.Connect(world); });
        world.Step(1f / 60);

        Assert.Equal(["t", "c"], content.packs.Select(p => p.key));
        Assert.Equal(["en"], content.languages.Select(l => l.key));
        Assert.Equal((4, 9), (content.tuning.ruleCardEvery!.min, content.tuning.ruleCardEvery.max));
        Assert.Equal("en", content.tuning.defaultLanguage);
        string[] expected =
        [
            "Pack j has the unknown type 'Joker'", "Pack n has the unknown type '1'", "packs.json entry 3 has no key",
            "packs.json entry 4 repeats the pack key 't'", "packs.json entry 5 is unreadable", "languages.json entry 1 repeats the key 'en'",
            "languages.json entry 2 has no key", "ruleCardEvery needs 0 <= min <= max", "defaultLanguage 'xx' is not in the language list",
            "Pack c has the text colour 'red'",
        ];
        // Each text must occur in some error line; further log lines do not fail the test.
        Assert.All(expected, e => Assert.Contains(lines, l => l.type == LogType.Error && l.message.Contains(e, StringComparison.Ordinal)));
        Assert.Equal("t", world.FindObjectOfType<CardSystem>()!.currentCard?.pack.key);
    }
}
