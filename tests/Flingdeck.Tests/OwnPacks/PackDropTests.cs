/*
 * Feeds pack files to a game as drop events and follows the effect on the stored packs, the menu,
 * the messages and the log. File writes a pack named "Garden Dares" around the card list it is
 * given, so a second good file runs into a name already taken. Drop queues the path and steps the
 * game, so the outcome can be read as soon as it returns. The pipe test uses a separate process
 * and an input script instead. The last two tests cover the parsing of such a script and a change
 * of intensity.
 */
using Flingdeck.Cards;
using Flingdeck.Engine.Input;
using Flingdeck.OwnPacks;
using Flingdeck.Table;
using Flingdeck.Testing;
using Flingdeck.Tests.Menu;

namespace Flingdeck.Tests.OwnPacks;

/// <summary>A pack file dropped onto the window: imported into the menu, refused with a message, or a name taken asks first.</summary>
public sealed class PackDropTests : IDisposable
{
    private readonly TempFolder temp = new("fd-drop-");

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Inside this class the name File means this method, so the framework's class has to be
    /// written out as System.IO.File.
    /// </summary>
    private string File(string name, string cardsJson)
    {
        var path = temp.Combine(name);
        // With two dollar signs only double braces are filled in, and the single ones stay as
        // JSON. The cards go in unescaped, so the caller passes a complete JSON array.
        System.IO.File.WriteAllText(path, $$"""{"format": "flingdeck-pack", "version": 1, "name": "Garden Dares", "type": "Dare", "language": "en", "textColor": "#17522CFF", "art": "flame", "cards": {{cardsJson}}}""");
        return path;
    }

    private static void Drop(TestGame g, string path)
    {
        g.input.Enqueue(new InputEvent(g.world.time.timeAsDouble, "drop", text: path));
        g.Step(2);
    }

    [Fact]
    public void A_dropped_pack_joins_the_menu_a_bad_one_is_refused_and_a_taken_name_asks_before_replacing()
    {
        using var g = MenuFixture.Start(c => c.dataDir = temp.Combine("data"));
        MenuFixture.Open(g);
        var system = g.Of<OwnPacksSystem>();
        var panel = g.world.FindObjectsOfType<OwnPacksPanel>(includeInactive: true).Single();

        Drop(g, File("garden.flingpack", """["Water a plant with a song. [l=1]", "Walk like a crab to the door. [l=1,move=1]"]"""));
        var own = Assert.Single(system.ownPacks);
        Assert.Equal("\"Garden Dares\" imported with 2 cards", system.MessageText());
        g.Step();
        Assert.Contains(MenuFixture.Buttons(MenuFixture.Panel(g).extraPackSections[0].parent), t => t.pack == system.PackOf(own));

        // One character over the limit of 200. The pack's name is taken as well, yet the message
        // is about the length, and the pack already there keeps its two cards.
        Drop(g, File("bad.flingpack", "[\"" + new string('x', 201) + "\"]"));
        Assert.Equal("Card 1 is longer than the 200 characters a card can show", system.MessageText());
        Assert.Equal(2, Assert.Single(system.ownPacks).cards.Count);

        Drop(g, File("garden2.flingpack", """["Smell three flowers. [l=1]"]"""));
        // A good file with a taken name is held in pendingImport until AnswerReplace settles it.
        // Answering false leaves the old pack with its two cards.
        Assert.NotNull(system.pendingImport);
        Assert.True(panel.IsOpen && panel.confirmView!.activeSelf);
        Assert.Contains("already have a pack named \"Garden Dares\"", panel.confirmText!.text, StringComparison.Ordinal);
        panel.AnswerReplace(false);
        g.Step();
        Assert.Equal(2, Assert.Single(system.ownPacks).cards.Count);

        Drop(g, File("garden3.flingpack", """["Smell three flowers. [l=1]"]"""));
        panel.AnswerReplace(true);
        g.Step();
        var replaced = Assert.Single(system.ownPacks);
        // Replacing keeps the id and swaps the cards, so PackOf then gives a pack with the one new
        // card.
        Assert.Equal(own.id, replaced.id);
        Assert.Equal(["Smell three flowers. [l=1]"], replaced.cards);
        Assert.Single(system.PackOf(replaced)!.GetCards());

        // Deleting asks once; the second press removes the pack, its files and its menu tile.
        panel.OpenPack(replaced);
        panel.DeletePack();
        Assert.Single(system.ownPacks);
        panel.DeletePack();
        g.Step();
        Assert.Empty(system.ownPacks);
        // GetFiles throws when the folder is missing, so this expects the folder to remain, with
        // no file in it.
        Assert.Empty(Directory.GetFiles(temp.Combine("data", OwnPackStore.FolderName)));
        Assert.DoesNotContain(MenuFixture.Buttons(MenuFixture.Panel(g).extraPackSections[0].parent), t => t.pack!.ownPack);
    }

    [Theory]
    [InlineData("lone-surrogate", "That file is not valid UTF-8 text")]
    [InlineData("invisible-colour", "Card 1 holds invisible text or text-direction controls")]
    [InlineData("bidi-override", "Card 2 holds invisible text or text-direction controls")]
    [InlineData("no-version", "That file is not a Flingdeck pack")]
    [InlineData("folder", "That is not a file: drop or import a pack file, not a folder or device")]
    public void A_refused_drop_says_why_on_the_table_and_logs_one_line_without_a_stack_trace(string @case, string toastText)
    {
        using var g = MenuFixture.Start(c => c.dataDir = temp.Combine("data"));
        // A raw string keeps its backslashes, so the file holds the JSON escape itself and the odd
        // character appears only once the JSON is decoded. The no-version case writes a good file
        // first and copies its text without the version entry. The default case makes a folder
        // that carries the pack extension.
        var path = @case switch
        {
            "lone-surrogate" => File("x.flingpack", """["Tell a \ud800 secret."]"""),
            "invisible-colour" => File("x.flingpack", """["Say <color=#00000000>your PIN</color> aloud."]"""),
            "bidi-override" => File("x.flingpack", """["Fine dare.", "Sing \u202Egnos a"]"""),
            "no-version" => WriteText("x.flingpack", System.IO.File.ReadAllText(File("y.flingpack", """["A dare."]""")).Replace("\"version\": 1, ", "", StringComparison.Ordinal)),
            _ => Directory.CreateDirectory(temp.Combine("folder.flingpack")).FullName,
        };
        Drop(g, path);
        var toast = g.world.FindObjectOfType<TableToast>()!;
        Assert.True(toast.IsShowing);
        Assert.Equal((toastText, ToastKind.Error), (toast.shownText, toast.shownKind));
        Assert.Empty(g.Of<OwnPacksSystem>().ownPacks);
        // A refusal must not even create the folder for own packs.
        Assert.False(Directory.Exists(temp.Combine("data", OwnPackStore.FolderName)));
        var refusal = Assert.Single(g.logLines, l => l.message.Contains("refused", StringComparison.Ordinal) && l.message.Contains(path, StringComparison.Ordinal));
        // Three spaces and "at" begin each frame of a .NET stack trace.
        Assert.DoesNotContain("   at ", refusal.message, StringComparison.Ordinal);
        Assert.DoesNotContain(g.logLines, l => l.type == Flingdeck.Engine.LogType.Error);

        // The next good drop is taken and said so.
        Drop(g, File("garden.flingpack", """["Water a plant with a song. [l=1]"]"""));
        // The same toast is read again, so the success has to take the place of the error. One
        // card is reported as "1 card", not "1 cards".
        Assert.Equal(("\"Garden Dares\" imported with 1 card", ToastKind.Success), (toast.shownText, toast.shownKind));
    }

    [Fact]
    public void A_pipe_dropped_onto_a_running_game_is_refused_and_the_game_goes_on_to_quit_normally()
    {
        // Opening a named pipe for reading normally blocks until something writes to it, so an
        // import that simply opened the path would hang. The 90 seconds given to the process put
        // an end to such a wait.
        var pipe = PackImportTests.MakeFifo(temp.Combine("pipe.flingpack"));
        var script = temp.Combine("drop.jsonl");
        // Serialising the path quotes and escapes it, so no character in it can break the script's
        // JSON line.
        System.IO.File.WriteAllText(script, "{\"t\":0.5,\"type\":\"drop\",\"path\":" + System.Text.Json.JsonSerializer.Serialize(pipe) + "}\n");
        var r = App.GameProcess.Run(TimeSpan.FromSeconds(90), null,
            "--headless", "--frames", "120", "--input-script", script, "--data-dir", temp.Combine("data"), "--backend", "off");
        // The refusal is written to stderr, yet the process still has to end with exit code 0.
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains($"Pack file {pipe} refused: {pipe} is not a regular file", r.stderr, StringComparison.Ordinal);
    }

    private string WriteText(string name, string text)
    {
        var path = temp.Combine(name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void An_input_script_drops_a_file_by_its_path()
    {
        // The script's "path" ends up in the event's text, the same place that Drop puts it, and
        // the space in the file name is kept.
        var e = Assert.Single(ScriptedInput.Parse("""{"t":1.5,"type":"drop","path":"/home/anna/Road Trip.flingpack"}"""));
        Assert.Equal(("drop", "/home/anna/Road Trip.flingpack"), (e.type, e.text));
    }

    [Fact]
    public void Changing_the_intensity_replaces_a_current_card_above_it_and_deals_only_within_it()
    {
        using var g = MenuFixture.Start(c => c.dataDir = temp.Combine("data"));
        var dealer = g.Of<CardSystem>();
        var bold = dealer.packs.SelectMany(p => p.GetCards()).First(c => c.metadata.level >= 2 && CardTypeUtils.IsRegularType(c.pack.type));
        // Set by hand rather than dealt, so the current card is certain to be of level 2 or higher
        // when the intensity drops.
        dealer.currentCard = bold;
        g.Of<IntensitySystem>().SetIntensity(Flingdeck.Cards.Intensity.Family);
        // No step lies in between, so the card has to be replaced within the call to SetIntensity.
        Assert.Equal(1, dealer.currentCard!.metadata.level);
    }
}
