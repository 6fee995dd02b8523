/*
 * Damages a copy of the game's content with random text, random bytes and deletions, then plays on
 * it and checks the log and the save slot. RandomLine builds the text that RandomLines and
 * RandomTable combine, and WriteBytes stores it or puts raw bytes in its place. All of them draw
 * from one Random made from the test's seed, so adding or reordering a draw changes the damage
 * that a seed stands for.
 */
using System.Text;
using Flingdeck.Engine;

namespace Flingdeck.Tests.Reliability;

/// <summary>Generated bad content: the game logs what is wrong and keeps running; nothing throws out of a frame.</summary>
public class BadContentTests
{
    private static readonly string[] Fragments =
    [
        "[t=30]", "[t=abc]", "[t=]", "[=]", "[t=1,t=2]", "[x=1", "t=5]", "[[t=3]]", "]", "[", "\r", "\t", "<color=#FF0000FF>", "</color>",
        "<color=oops>", "$cardCount", "\uFEFF", "\U0001F600", "é", "{", "}", "\"", "\\", ",", "=", "  ",
    ];

    /// <summary>
    /// Joins 0 to 7 parts, so a line can be empty. About a third are fragments, the others one
    /// letter repeated 1 to 11 times; one line in 40 also gets a run of 20,000 characters.
    /// </summary>
    private static string RandomLine(Random rng)
    {
        var sb = new StringBuilder();
        int parts = rng.Next(0, 8);
        for (int i = 0; i < parts; i++)
            sb.Append(rng.Next(3) == 0 ? Fragments[rng.Next(Fragments.Length)] : new string((char)rng.Next('a', 'z' + 1), rng.Next(1, 12)));
        if (rng.Next(40) == 0) sb.Append(new string('w', 20_000));
        return sb.ToString();
    }

    /// <summary>
    /// The upper bound is exclusive: a max of 60 gives 0 to 59 lines.
    /// </summary>
    private static string RandomLines(Random rng, int max) =>
        string.Join(rng.Next(5) == 0 ? "\r\n" : "\n", Enumerable.Range(0, rng.Next(0, max)).Select(_ => RandomLine(rng))) + (rng.Next(2) == 0 ? "\n" : "");

    /// <summary>
    /// Case 4 serializes its random strings, so the file stays valid JSON and only the keys and
    /// values are odd; the last case is raw text.
    /// </summary>
    private static string RandomTable(Random rng) => rng.Next(6) switch
    {
        0 => "",
        1 => "{\"items\":null}",
        2 => "{\"items\":[{\"key\":null,\"value\":1},{\"value\":\"x\"},{\"key\":\"PLAY\"}]}",
        3 => "[\"not\",\"an\",\"object\"]",
        4 => "{\"items\":[" + string.Join(",", Enumerable.Range(0, 30).Select(i => $"{{\"key\":{System.Text.Json.JsonSerializer.Serialize(RandomLine(rng))},\"value\":{System.Text.Json.JsonSerializer.Serialize(RandomLine(rng))}}}")) + "]}",
        _ => RandomLines(rng, 5),
    };

    /// <summary>
    /// One time in ten the text is dropped for 1 to 399 random bytes, which need not be valid
    /// UTF-8.
    /// </summary>
    private static void WriteBytes(string path, Random rng, string text)
    {
        if (rng.Next(10) == 0)
        {
            var bytes = new byte[rng.Next(1, 400)];
            rng.NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        }
        else File.WriteAllText(path, text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Damaged_cards_tables_and_missions_never_stop_the_game(int seed)
    {
        var rng = new Random(seed);
        using var copy = TestGame.CopyContent();
        var content = copy.path;
        // A third of the files are overwritten and a quarter of the rest deleted, which leaves
        // about half intact.
        foreach (var f in Directory.GetFiles(Path.Combine(content, "Cards")))
            if (rng.Next(3) == 0) WriteBytes(f, rng, RandomLines(rng, 60));
            else if (rng.Next(4) == 0) File.Delete(f);
        foreach (var f in Directory.GetFiles(Path.Combine(content, "Localization")))
            if (rng.Next(2) == 0) WriteBytes(f, rng, RandomTable(rng));
        foreach (var f in Directory.GetFiles(Path.Combine(content, "Missions")))
            if (rng.Next(2) == 0) WriteBytes(f, rng, RandomLines(rng, 80));
        // Seed 3 gets a list that parses but has unusable entries, seed 6 text that does not
        // parse; the other seeds keep the copied file.
        if (seed % 3 == 0) File.WriteAllText(Path.Combine(content, "packs.json"), seed == 3 ? "[{\"key\":\"x\",\"type\":\"Bogus\"},{},null,7]" : "{{{");
        if (seed == 6) File.WriteAllText(Path.Combine(content, "tuning.json"), "{\"ruleCardEvery\":{\"min\":9,\"max\":2},\"defaultLanguage\":\"zz\"}");

        using var g = new TestGame(configure: c => { c.contentDir = content; c.deviceLanguage = seed % 2 == 0 ? "de" : "fr"; });
        g.Step(5);
        foreach (var key in new[] { Flingdeck.Engine.Input.Key.Right, Flingdeck.Engine.Input.Key.Escape, Flingdeck.Engine.Input.Key.Enter, Flingdeck.Engine.Input.Key.Left })
        {
            g.PressKey(key);
            g.StepSeconds(1.5);
        }
        var loc = g.Of<Flingdeck.Localization.LocalizationSystem>();
        foreach (var l in loc.languages) { loc.ChangeLanguage(l.key); g.Step(3); }
        g.StepSeconds(3);
        // Other logged errors are expected with such content; only this wording fails the test.
        Assert.DoesNotContain(g.logLines, l => l.message.Contains(" failed in ", StringComparison.Ordinal));
        g.host.Quit();
        Assert.True(File.Exists(Path.Combine(g.dataDir, "SaveData", "Slot0.savegame")));
    }
}
