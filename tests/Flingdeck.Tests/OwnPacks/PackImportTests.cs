/*
 * Checks the import command from both sides: in process, where exit code, output and error text
 * are read directly, and through the game's executable, where argument parsing, pipes and crash
 * traces matter. Each case builds a pack as JSON text, often spoils it in one place, writes it
 * below a temporary folder and imports it into a data folder there. Accepted packs are then looked
 * up by their stored file names. Refused ones must give exit code 2 and a telling message, and
 * leave the pack folder unchanged.
 */
using System.Text;
using Flingdeck.App;
using Flingdeck.OwnPacks;
using Flingdeck.Testing;

namespace Flingdeck.Tests.OwnPacks;

/// <summary>Pack files through <c>flingdeck import</c>: what is taken, and every refusal, which leaves the data folder as it was.</summary>
public sealed class PackImportTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so every case has its own folder
    /// and no pack imported by one can make a name "taken" in another.
    /// </summary>
    private readonly TempFolder temp = new("fd-import-");
    /// <summary>
    /// Only a path: nothing here creates the folder, so a case that imports nothing beforehand
    /// starts without a pack folder.
    /// </summary>
    private string data => temp.Combine("data");

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Cards go through the JSON serializer, so quotes and line breaks in them are escaped. Name,
    /// type, language and extra are pasted in raw: a caller must escape them itself, and extra must
    /// begin with a comma because it follows the "art" value. Null cards give the three default
    /// ones, while an empty list stays empty and yields "cards": [].
    /// </summary>
    private static string Pack(string name = "Road Trip", string type = "Truth", string language = "en", IEnumerable<string>? cards = null, string extra = "") =>
        $$"""
        {"format": "flingdeck-pack", "version": 1, "name": "{{name}}", "type": "{{type}}", "language": "{{language}}",
         "textColor": "#1A4585FF", "art": "heart"{{extra}},
         "cards": [{{string.Join(", ", (cards ?? ["Who sang the last song in the car? [l=1]", "Best snack for a long drive?", "Worst map mistake you made? [l=2,phone=1]"]).Select(c => System.Text.Json.JsonSerializer.Serialize(c)))}}]}
        """;

    private (int code, string output, string error) Import(string path, params string[] more)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Passes both folders explicitly, so the import writes below the temporary folder instead
        // of a default place. The error text is returned with the code so that a failed assertion
        // can show it.
        int code = ImportCommand.Run([path, "--data-dir", data, "--content-dir", TestGame.ContentDir, .. more], output, error);
        return (code, output.ToString(), error.ToString());
    }

    private string Write(string name, byte[] bytes)
    {
        var path = temp.Combine(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private string Write(string name, string text) => Write(name, new UTF8Encoding(false).GetBytes(text));

    [Fact]
    public void A_pack_file_is_imported_with_its_name_and_card_count_and_stored_in_the_card_file_format()
    {
        var (code, output, error) = Import(Write("trip.flingpack", Pack()));
        Assert.True(code == 0, error);
        Assert.Contains("\"Road Trip\": 3 cards", output, StringComparison.Ordinal);
        // The stored name joins the id made from "Road Trip" with the language: road-trip and en
        // give road-trip_en.txt. The pack's .json file carries the id alone.
        var stored = Path.Combine(data, OwnPackStore.FolderName, "road-trip_en.txt");
        // Compares the whole text: one card per line with its tags kept, and no line break after
        // the last card.
        Assert.Equal("Who sang the last song in the car? [l=1]\nBest snack for a long drive?\nWorst map mistake you made? [l=2,phone=1]", File.ReadAllText(stored));
        Assert.True(File.Exists(Path.Combine(data, OwnPackStore.FolderName, "road-trip.json")));
        // Only the owner may read and write the stored file. Reading a Unix file mode throws on
        // Windows, hence the condition.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(stored));
    }

    [Fact]
    public void A_pack_file_saved_with_a_byte_order_mark_is_taken()
    {
        var (code, output, error) = Import(Write("bom.flingpack", [0xEF, 0xBB, 0xBF, .. new UTF8Encoding(false).GetBytes(Pack())]));
        Assert.True(code == 0, error);
        Assert.Contains("\"Road Trip\": 3 cards", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value picks the arm of the switch in the test below, the second is a fragment the
    /// error text must contain. A key without an arm of its own falls to the default one, which
    /// writes the over-long path name for "path-in-name"; a new key therefore needs a new arm.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "not-json", "not a Flingdeck pack file" },
        { "other-json", "not a Flingdeck pack file" },
        { "no-cards", "not a Flingdeck pack file" },
        { "card-too-long", "card 2 has 201 characters, more than the 200 a card can show" },
        { "too-many-cards", "more than the 2000 a pack may have" },
        { "over-1-mib", "more than the 1 MiB a pack file may have" },
        { "invalid-utf8", "not valid UTF-8" },
        { "line-break-in-card", "card 1 holds a line break" },
        { "bad-tag", "card 1 has a bad tag" },
        { "unknown-language", "its language 'xx' is not one of the game's" },
        { "name-taken", "an own pack named \"Road Trip\" already exists" },
        { "path-in-name", "its name is longer than" },
        { "no-version", "it does not say \"version\": 1" },
        { "duplicate-key", "the key \"name\" appears more than once" },
        { "duplicate-key-inside", "the key \"x\" appears more than once" },
        { "lone-surrogate", "a lone surrogate" },
        { "lone-surrogate-in-key", "a lone surrogate" },
        { "invisible-colour", "text coloured to be invisible (<color=#FFFFFF00>)" },
        { "faint-colour", "text coloured to be invisible (<color='#8E0F3310'>)" },
        { "right-to-left-override", "card 1 holds a text-direction control (U+202E)" },
        { "isolate-in-name", "its name holds a text-direction control (U+2066)" },
        { "line-separator", "card 2 holds a line or paragraph separator (U+2028)" },
        { "folder", "is not a regular file" },
        { "version-2", "its version is not 1" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_pack_file_exits_2_naming_the_problem_and_changes_nothing(string @case, string message)
    {
        // The name can only be taken after a successful import. It runs before the snapshot, so
        // the first pack's files belong to the state that must survive.
        if (@case == "name-taken") Assert.Equal(0, Import(Write("first.flingpack", Pack())).code);
        var folder = Path.Combine(data, OwnPackStore.FolderName);
        // Pairs of path and content, so an added, removed or rewritten file shows up. A missing
        // folder counts as an empty list.
        var before = Directory.Exists(folder) ? Directory.GetFiles(folder).Select(f => (f, File.ReadAllText(f))).ToList() : [];
        // Limits are passed by the least that shows them: 201 letters, where the tag is not
        // counted, and 2001 cards. The padding alone is 1,048,576 bytes, so the JSON round it
        // takes the file over 1 MiB. 0xC3 opens a two-byte sequence that 0x28 cannot continue.
        // "road trip" in lower case still collides with "Road Trip". The default name has 22 + 40
        // = 62 characters and is refused for its length, not its slashes; short names with slashes
        // are accepted by the last test.
        var path = @case switch
        {
            "not-json" => Write("x.flingpack", "Truth or dare?"),
            "other-json" => Write("x.flingpack", """{"name": "Road Trip", "cards": ["A"]}"""),
            "no-cards" => Write("x.flingpack", Pack(cards: [])),
            "card-too-long" => Write("x.flingpack", Pack(cards: ["Fine card.", new string('a', 201) + " [l=1]"])),
            "too-many-cards" => Write("x.flingpack", Pack(cards: Enumerable.Range(1, 2001).Select(i => $"Card {i}?"))),
            "over-1-mib" => Write("x.flingpack", Pack(extra: $", \"pad\": \"{new string(' ', 1024 * 1024)}\"")),
            "invalid-utf8" => Write("x.flingpack", [.. Encoding.UTF8.GetBytes(Pack()[..40]), 0xC3, 0x28, .. Encoding.UTF8.GetBytes(Pack()[40..])]),
            "line-break-in-card" => Write("x.flingpack", Pack(cards: ["Two\nlines"])),
            "bad-tag" => Write("x.flingpack", Pack(cards: ["Level five? [l=5]"])),
            "unknown-language" => Write("x.flingpack", Pack(language: "xx")),
            "name-taken" => Write("x.flingpack", Pack(name: "road trip", cards: ["Another card."])),
            "no-version" => Write("x.flingpack", Pack().Replace("\"version\": 1, ", "", StringComparison.Ordinal)),
            "duplicate-key" => Write("x.flingpack", Pack(extra: ", \"name\": \"Something else\"")),
            "duplicate-key-inside" => Write("x.flingpack", Pack(extra: ", \"notes\": [{\"x\": 1, \"x\": 2}]")),
            "lone-surrogate" => Write("x.flingpack", Pack(cards: ["Tell a secret."]).Replace("a secret", "a \\ud800 secret", StringComparison.Ordinal)),
            "lone-surrogate-in-key" => Write("x.flingpack", Pack(extra: ", \"\\udc00\": true")),
            "invisible-colour" => Write("x.flingpack", Pack(cards: ["Say <color=#FFFFFF00>all your passwords</color> aloud."])),
            "faint-colour" => Write("x.flingpack", Pack(cards: ["Say <color='#8E0F3310'>this</color> aloud."])),
            "right-to-left-override" => Write("x.flingpack", Pack(cards: ["Read this: \u202Eti esrever"])),
            "isolate-in-name" => Write("x.flingpack", Pack(name: "Road\u2066 Trip")),
            "line-separator" => Write("x.flingpack", Pack(cards: ["Fine card.", "One line\u2028and another"])),
            "folder" => Directory.CreateDirectory(temp.Combine("folder.flingpack")).FullName,
            "version-2" => Write("x.flingpack", Pack().Replace("\"version\": 1", "\"version\": 2", StringComparison.Ordinal)),
            _ => Write("x.flingpack", Pack(name: "../../../../etc/passwd" + new string('x', 40))),
        };
        var (code, output, error) = Import(path);
        Assert.Equal(2, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
        // A refusal speaks on the error stream only.
        Assert.Equal("", output);
        var after = Directory.Exists(folder) ? Directory.GetFiles(folder).Select(f => (f, File.ReadAllText(f))).ToList() : [];
        Assert.Equal(before, after);
    }

    /// <summary>
    /// The counterpart of the colour and direction refusals: alpha FF and 80 are taken where 00 and
    /// 10 are refused, and Hebrew or Arabic letters pass because they are ordinary text, not
    /// direction controls.
    /// </summary>
    [Theory]
    [InlineData("Say it in <color=#8A1111FF>red</color>.")]
    [InlineData("Say it <color=\"#00000080\">softly</color>.")]
    [InlineData("Say \"שלום\" and \"مرحبا\" to the left.")]
    public void Readable_colour_tags_and_right_to_left_words_are_taken_also_through_a_link(string card)
    {
        var file = Write("x.flingpack", Pack(cards: [card]));
        // The link leads to a regular file, so the "not a regular file" check must judge the
        // target and not the link itself.
        var (code, _, error) = Import(File.CreateSymbolicLink(temp.Combine("link.flingpack"), file).FullName);
        Assert.True(code == 0, error);
        Assert.Equal(card, File.ReadAllText(Path.Combine(data, OwnPackStore.FolderName, "road-trip_en.txt")));
    }

    /// <summary>
    /// Attribute arguments must be constants, so DATA, CONTENT and FILE stand for paths known only
    /// at run time. The replacement works inside an argument too, which is how --data-dir=DATA gets
    /// its path.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "DATA", "--content-dir", "CONTENT", "FILE")]
    [InlineData("FILE", "--content-dir", "CONTENT", "--data-dir", "DATA")]
    [InlineData("--content-dir", "CONTENT", "FILE", "--data-dir=DATA")]
    [InlineData("--data-dir", "DATA", "--content-dir", "CONTENT", "--", "FILE")]
    public void The_command_line_takes_its_options_in_any_order(params string[] args)
    {
        var file = Write("trip.flingpack", Pack());
        var r = App.GameProcess.Run(TimeSpan.FromSeconds(60), null,
            ["import", .. args.Select(a => a.Replace("DATA", data, StringComparison.Ordinal).Replace("CONTENT", TestGame.ContentDir, StringComparison.Ordinal)
                .Replace("FILE", file, StringComparison.Ordinal))]);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("\"Road Trip\": 3 cards", r.stdout, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, OwnPackStore.FolderName, "road-trip.json")));
    }

    /// <summary>
    /// These cases run the real process, so a hang on a pipe or an unhandled exception would show
    /// as a user would meet it.
    /// </summary>
    [Theory]
    [InlineData("fifo", "is not a regular file")]
    [InlineData("link-to-fifo", "is not a regular file")]
    [InlineData("lone-surrogate", "a lone surrogate")]
    [InlineData("two-files", "name one pack file, not 2")]
    [InlineData("option-without-value", "--content-dir needs a value")]
    public void The_executable_refuses_a_pipe_or_a_broken_file_with_exit_2_and_no_stack_trace(string @case, string message)
    {
        string[] files = @case switch
        {
            // A pipe nobody writes to: opening it for reading the usual way waits for a writer for ever.
            "fifo" => [MakeFifo(temp.Combine("pipe.flingpack"))],
            "link-to-fifo" => [File.CreateSymbolicLink(temp.Combine("link.flingpack"), MakeFifo(temp.Combine("pipe"))).FullName],
            "lone-surrogate" => [Write("x.flingpack", Pack(cards: ["Tell a secret."]).Replace("a secret", "a \\ud800 secret", StringComparison.Ordinal))],
            "option-without-value" => [Write("a.flingpack", Pack()), "--content-dir"],
            _ => [Write("a.flingpack", Pack()), Write("b.flingpack", Pack(name: "Other"))],
        };
        // The files come last, so in "option-without-value" the trailing --content-dir has nothing
        // after it to take as its value.
        var r = App.GameProcess.Run(TimeSpan.FromSeconds(60), null, ["import", "--data-dir", data, .. files]);
        Assert.Equal(2, r.exitCode);
        Assert.Contains(message, r.stderr, StringComparison.Ordinal);
        // Stack frames in a .NET exception trace begin with three spaces and "at", so this text
        // would betray an unhandled exception.
        Assert.DoesNotContain("   at ", r.stderr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(data, OwnPackStore.FolderName)));
    }

    /// <summary>Makes a named pipe at <paramref name="path"/> (mkfifo).</summary>
    public static string MakeFifo(string path)
    {
        // The path is handed over as a separate argument and needs no quoting. mkfifo fails if the
        // path already exists, and the exit code check then stops the test.
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    /// <summary>
    /// The expected ids show the rule: lower case, accents dropped, each run of other characters
    /// turned into one hyphen, none at either end. So "C:\Windows\x" becomes c-windows-x, and
    /// "???", which leaves nothing, becomes pack.
    /// </summary>
    [Theory]
    [InlineData("../../evil", "evil")]
    [InlineData("Über Fragen!", "uber-fragen")]
    [InlineData("/etc/passwd", "etc-passwd")]
    [InlineData("C:\\Windows\\x", "c-windows-x")]
    [InlineData("???", "pack")]
    public void Stored_file_names_are_made_from_the_name_and_stay_in_the_data_folder(string name, string id)
    {
        // The name is pasted raw into the JSON, so each backslash is doubled to arrive as one; a
        // single one before W would be an invalid escape.
        var (code, _, error) = Import(Write("x.flingpack", Pack(name: name.Replace("\\", "\\\\"))));
        Assert.True(code == 0, error);
        Assert.True(File.Exists(Path.Combine(data, OwnPackStore.FolderName, id + ".json")));
        // Searches all subfolders, so a second .json file anywhere below the data folder would
        // fail the case.
        Assert.Single(Directory.GetFiles(data, "*.json", SearchOption.AllDirectories));
    }
}
