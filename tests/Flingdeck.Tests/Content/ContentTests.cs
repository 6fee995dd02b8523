/*
 * Loads the shipped packs, string tables, card files and missions and checks that they fit
 * together and fit what the code asks for. Shipped supplies the parsed lists and Files the raw
 * texts, each built anew on every call. Languages feeds the theories from the shipped language
 * list, so a language added there is tested without a change here. Only the label test builds a
 * running scene, because its keys come from the objects in it.
 */
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Localization;
using Flingdeck.Scene;

namespace Flingdeck.Tests.Content;

/// <summary>The shipped content, checked in every language it lists.</summary>
public sealed class ContentTests
{
    /// <summary>Card files left out on purpose, as "packKey_languageKey" (such a pack is not offered in that language).</summary>
    private static readonly HashSet<string> DeliberatelyAbsent = [];

    private static GameContent Shipped(List<string>? complaints = null)
    {
        var log = new Log { writeToStderr = false };
        // Subscribed before Load runs, so messages logged while loading are caught; every message
        // counts as a complaint, whatever its type.
        if (complaints != null) log.MessageLogged += (m, _, _) => complaints.Add(m);
        return GameContent.Load(new Resources(TestGame.ContentDir, log), log);
    }

    private static Resources Files() => new(TestGame.ContentDir, new Log { writeToStderr = false });

    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var l in Shipped().languages) data.Add(l.key);
        return data;
    }

    [Fact]
    public void The_pack_language_and_tuning_lists_load_without_a_complaint()
    {
        var complaints = new List<string>();
        var content = Shipped(complaints);
        Assert.Empty(complaints);
        Assert.NotEmpty(content.languages);
        foreach (var type in CardTypeUtils.GetRegularType())
            Assert.Single(content.packs, p => GameContent.ParseType(p.type) == type && p.defaultPack);
        Assert.All(content.packs, p => Assert.True(Engine.Ui.Color.TryParseHex(p.textColor, out _), p.key));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_key_the_code_asks_for_is_in_the_string_table(string language)
    {
        var text = Files().LoadText("Localization/" + language);
        Assert.NotNull(text);
        Assert.True(Records.TryFromJson<LocalizationData>(text, out var table, out var error), error);
        var keys = table.items!.Select(i => i.key).ToList();
        // A repeated key would make the two counts differ, for example 200 keys against 199
        // distinct ones.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // The fixed keys plus those of each pack offered in this language; a pack listed as
        // deliberately absent here needs no strings.
        var wanted = StringKeys.Fixed.Concat(Shipped().packs
            .Where(p => !DeliberatelyAbsent.Contains(p.key + "_" + language))
            .SelectMany(p => StringKeys.ForPack(p.key!)));
        var missing = wanted.Where(k => !keys.Contains(k)).ToList();
        Assert.True(missing.Count == 0, $"Localization/{language} lacks " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_localised_label_of_the_built_scene_finds_its_key_in_every_table()
    {
        using var game = new TestGame();
        game.Step();
        // Inactive objects are included so that labels on screens not currently shown are checked
        // too.
        var keys = game.world.FindObjectsOfType<LocalizedText>(includeInactive: true).Select(t => t.key).Distinct().ToList();
        Assert.NotEmpty(keys);
        var loc = game.Of<LocalizationSystem>();
        // Pairs every language with every key and keeps the pairs without an entry, written like
        // "de:MENU".
        var missing = (from language in loc.languages
                       from key in keys
                       where !loc.data[language.key].items!.Any(i => i.key == key)
                       select language.key + ":" + key).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_pack_has_a_card_file_without_empty_lines_whose_tags_parse(string language)
    {
        foreach (var pack in Shipped().packs)
        {
            var name = pack.key + "_" + language;
            var text = Files().LoadText("Cards/" + name);
            if (DeliberatelyAbsent.Contains(name))
            {
                // A file that exists although it is listed as absent fails, which keeps that list
                // in step with the folder.
                Assert.Null(text);
                continue;
            }
            Assert.True(text != null, "no card file " + name);
            // Splitting on the line feed alone keeps a carriage return at the end of its line,
            // where the check below finds it. A line feed at the end of the file yields a last,
            // empty element, so it fails as an empty line.
            var lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                var where = $"{name} line {i + 1}";
                Assert.True(lines[i].Trim().Length > 0, where + " is empty");
                Assert.False(lines[i].Contains('\r', StringComparison.Ordinal), where + " holds a carriage return");
                var metadata = new CardMetadata(lines[i]);
                Assert.True(metadata.Problem == null, where + ": " + metadata.Problem);
                // With the tag stripped, a bracket that remains belongs to a second or misplaced
                // tag that would be shown to the players as text.
                Assert.False(CardMetadata.strip(lines[i]).IndexOfAny(['[', ']']) >= 0, where + " has a bracket outside its tag");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_mission_list_has_one_line_for_each_of_53_weeks(string language)
    {
        var text = Files().LoadText("Missions/" + language);
        Assert.NotNull(text);
        var lines = text.Split('\n');
        // A line feed after the last mission would make 54 elements, so the file must end with its
        // text.
        Assert.Equal(53, lines.Length);
        Assert.All(lines, l => Assert.False(string.IsNullOrWhiteSpace(l)));
    }
}
