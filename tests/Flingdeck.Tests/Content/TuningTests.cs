/*
 * Checks the path from tuning.json to the fields of the components in a running game. Each test
 * changes the JSON of its own content copy through EditTuning, then starts a game whose contentDir
 * points at that copy, and reads the tuned fields back from the scene. The edit has to come before
 * the game is built, because the file is read at start. Bad input is judged twice: by the value a
 * component ends up with and by the line in the game's log.
 */
using System.Text.Json.Nodes;
using Flingdeck.Engine;
using Flingdeck.Table;
using Flingdeck.Tests.Table;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Content;

/// <summary>content/tuning.json read at start from a copied content folder: its values reach the game, bad ones fall back.</summary>
public sealed class TuningTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so an edit made by one case
    /// does not reach the next.
    /// </summary>
    private readonly Flingdeck.Testing.TempFolder copy = TestGame.CopyContent();
    private string content => copy.path;

    public void Dispose() => copy.Dispose();

    /// <summary>
    /// Parses the file, lets the caller change the root object in place and writes the whole of it
    /// back, so keys the caller leaves alone keep their shipped values.
    /// </summary>
    private void EditTuning(Action<JsonObject> edit)
    {
        var path = Path.Combine(content, "tuning.json");
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit(root);
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>
    /// The flick is the same in all three cases and only the threshold differs: null leaves the
    /// shipped file as it is, 400 is too high for this flick, and 0.5 is low enough.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(400f, false)]
    [InlineData(0.5f, true)]
    public void The_fling_threshold_of_tuning_json_decides_whether_a_quick_flick_flings(float? threshold, bool flings)
    {
        if (threshold is { } v) EditTuning(t => t["card"]!["flingDetectionThreshold"] = v);
        Assert.Equal(flings, FlickTests.Flings(60, 1040, 150, 0, c => c.contentDir = content));
    }

    [Fact]
    public void Values_of_every_section_reach_the_components_they_tune()
    {
        // Covers keys inside a section as well as keys at the root. A component's field may have
        // another name than its key: toastSeconds arrives in secondsShown, and missionsShown in
        // numberToSpawn.
        EditTuning(t =>
        {
            t["card"]!["dealDelay"] = 0.5;
            t["voting"]!["toastSeconds"] = 9;
            t["tutorial"]!["cardsToShowStep2"] = 11;
            t["missionsShown"] = 2;
            t["cardsPlayedBeforeAsking"] = 7;
        });
        using var game = new TestGame(configure: c => c.contentDir = content);
        game.Step();
        Assert.Equal(0.5f, game.world.FindObjectOfType<CardInteraction>()!.dealDelay);
        Assert.Equal(7, game.world.FindObjectOfType<Flingdeck.Engagement.PreRatePanel>()!.cardsPlayedBeforeAsking);
        Assert.Equal(9f, game.world.FindObjectOfType<PushToast>()!.secondsShown);
        Assert.Equal(11, game.world.FindObjectOfType<Flingdeck.Engagement.TutorialPanel>()!.cardsToShowStep2);
        Assert.Equal(2, game.world.FindObjectOfType<Flingdeck.Missions.MenuPanelWeeklyMissions>()!.numberToSpawn);
    }

    /// <summary>A key as written in tuning.json, its whole-number value, the missions shown then and the log line it makes (or none).</summary>
    [Theory]
    [InlineData("missionsShown", 53, 53, null)]  // both ends of a range are allowed
    [InlineData("missionsShown", 0, 0, null)]
    [InlineData("missionsShown", 54, 4, "'missionsShown' must lie between 0 and 53, not 54; using 4")]
    [InlineData("MissionsShown", 2, 4, "unknown key 'MissionsShown' ignored")] // keys are exact, case included
    public void Whole_number_ranges_include_both_ends_and_keys_match_exactly(string key, int value, int shown, string? logged)
    {
        // JSON keys are case-sensitive here, so 'MissionsShown' is added beside the shipped
        // 'missionsShown' and does not replace it; the panel therefore still shows 4.
        EditTuning(t => t[key] = value);
        using var game = new TestGame(configure: c => c.contentDir = content);
        game.Step();
        Assert.Equal(shown, game.world.FindObjectOfType<Flingdeck.Missions.MenuPanelWeeklyMissions>()!.numberToSpawn);
        lock (game.logLines)
        {
            // With no expected text, not one line may mention tuning.json, so the limits 0 and 53
            // must be accepted silently.
            var tuningLines = game.logLines.Where(l => l.message.Contains("tuning.json", StringComparison.Ordinal)).Select(l => l.message).ToList();
            if (logged == null) Assert.Empty(tuningLines);
            else Assert.Contains(tuningLines, l => l.Contains(logged, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Bad_values_are_logged_one_by_one_and_take_their_defaults_while_good_ones_stay()
    {
        // One file mixes a wrong type, a number out of range, an unknown key, a section replaced
        // by a number and a fraction for a whole number, with good values between them.
        EditTuning(t =>
        {
            t["card"]!["flingDetectionThreshold"] = "high";
            t["card"]!["dealDelay"] = -3;
            t["card"]!["grabFollowSpeed"] = 5;
            t["card"]!["flingSpeed"] = 2;
            t["voting"] = 7;
            t["timesToShowHelp"] = 1.5;
            t["missionsShown"] = 2;
        });
        using var game = new TestGame(configure: c => c.contentDir = content);
        game.Step();
        var card = game.world.FindObjectOfType<CardInteraction>()!;
        var defaults = new Flingdeck.Scene.Tuning();
        // The 5 sits in the same section as two bad values and must survive them, which shows that
        // a fallback is made per key and not per section.
        Assert.Equal((defaults.card.flingDetectionThreshold, defaults.card.dealDelay, 5f), (card.flingDetectionThreshold, card.dealDelay, card.grabFollowSpeed));
        Assert.Equal(defaults.voting.toastSeconds, game.world.FindObjectOfType<PushToast>()!.secondsShown);
        Assert.Equal(defaults.timesToShowHelp, game.Of<Flingdeck.Engagement.MiscStateSystem>().timesToShowHelp);
        Assert.Equal(2, game.world.FindObjectOfType<Flingdeck.Missions.MenuPanelWeeklyMissions>()!.numberToSpawn);
        // The defaults 6, 2 and 3 are written out in these texts, so a change of those defaults in
        // Tuning has to be made here too, while the value checks above follow Tuning by
        // themselves.
        string[] errors =
        [
            "'card.flingDetectionThreshold' must be a number, not \"high\"; using 6",
            "'card.dealDelay' must lie between 0 and 30, not -3; using 2",
            "'voting' must be an object of settings",
            "'timesToShowHelp' must be a whole number, not 1.5; using 3",
        ];
        lock (game.logLines)
        {
            Assert.All(errors, e => Assert.Contains(game.logLines, l => l.type == LogType.Error && l.message.Contains(e, StringComparison.Ordinal)));
            Assert.Contains(game.logLines, l => l.type == LogType.Warning && l.message.Contains("unknown key 'card.flingSpeed'", StringComparison.Ordinal));
        }
        // The game still plays: the card is dealt and comes to rest.
        Assert.True(game.host.StepUntil(() => card.state == CardInteraction.State.Resting, 5));
    }
}
