/*
 * Tests the stored and clickable choice of a background, and the on-screen log text. Both classes
 * use a private Build method that creates a world with a quiet log, fills a scene inside
 * LoadScene, runs one frame on a headless host and returns the live objects. The background tests
 * then drive the chooser or seed a save slot before the scene exists, and compare the chosen index
 * and sprites. The console tests log through the world or call the console directly and compare
 * its whole text.
 */
using Flingdeck.Engine;
using Flingdeck.Engine.Hosting;
using Flingdeck.Engine.Saving;
using Flingdeck.Engine.Ui;
using Flingdeck.Presentation;
using Flingdeck.Testing;

namespace Flingdeck.Tests.Presentation;

public sealed class BackgroundTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees a slot written
    /// by another, and Dispose ends the folder's use after the case.
    /// </summary>
    private readonly TempFolder temp = new("fd-bg-");
    private string dir => temp.path;

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// A null record leaves the slot without a file, so the component keeps the value set in the
    /// scene; otherwise the record is on disk and loaded before the component is created.
    /// </summary>
    private (World w, HeadlessHost host, BackgroundSystem bg, SelectBackgroundPanel chooser, List<GameObject> buttons, Image table) Build(string? storedRecord = null)
    {
        var log = new Log { writeToStderr = false };
        var w = new World(new WorldServices { log = log });
        var store = new SaveSlotStore(SaveSlotStore.SlotPath(dir), log);
        store.Load();
        w.saveStore = store;
        if (storedRecord != null)
        {
            // Seed the slot through a throwaway component with the same key.
            Directory.CreateDirectory(Path.GetDirectoryName(store.path)!);
            // The record is itself JSON held in a string, so it is serialized once more to escape
            // its quotes. The guid joins the objectId set below and the component's type name with
            // a hyphen; if either changes, the record no longer matches and the default of 2
            // stays.
            File.WriteAllText(store.path, "{\"metaData\":{\"gameVersion\":1,\"creationDate\":\"x\",\"timePlayed\":\"00:00:00\"},\"saveData\":[{\"guid\":\"bg-BackgroundSystem\",\"data\":" + System.Text.Json.JsonSerializer.Serialize(storedRecord) + ",\"scene\":\"Main\"}]}");
            // The earlier Load ran before this file was written, so the store has to read it
            // again.
            store.Load();
        }
        BackgroundSystem bg = null!;
        SelectBackgroundPanel chooser = null!;
        var buttons = new List<GameObject>();
        Image table = null!;
        w.LoadScene(() =>
        {
            var o = w.CreateObject("bg");
            o.objectId = "bg";
            table = w.CreateObject("table").AddComponent<Image>();
            bg = o.AddComponent<BackgroundSystem>();
            // A rejected record shows up as this value staying in place. No accepted row in the
            // restore test expects 2, so the two outcomes can't be confused.
            bg.selectedBackground = 2;
            bg.backgrounds = [new Sprite("bg:a"), new Sprite("bg:b"), new Sprite("bg:c"), new Sprite("bg:d")];
            bg.backgroundRenderer = table;
            var c = w.CreateObject("chooser");
            chooser = c.AddComponent<SelectBackgroundPanel>();
            chooser.menuButton = w.CreateObject("open", c);
            chooser.menuButtonImage = chooser.menuButton.AddComponent<Image>();
            chooser.panel = w.CreateObject("panel", c);
            // The choices are children of the panel in creation order, and that order decides
            // which background each one selects.
            for (int i = 0; i < 4; i++) buttons.Add(w.CreateObject("choice" + i, chooser.panel));
        });
        var host = new HeadlessHost(w);
        host.Step();
        return (w, host, bg, chooser, buttons, table);
    }

    /// <summary>
    /// With four backgrounds the index is 3 minus the button's position: button 0 gives 3 and
    /// button 3 gives 0. Button 1 gives 2, which is already selected, so that row shows that
    /// choosing the current background still closes the chooser.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(3, 0)]
    public void Chooser_buttons_select_in_reverse_order_and_close_the_chooser(int button, int expected)
    {
        var (_, host, bg, chooser, buttons, table) = Build();
        chooser.Show();
        host.Step();
        Assert.True(chooser.panel!.activeSelf);
        Assert.False(chooser.menuButton!.activeSelf);
        chooser.Select(buttons[button]);
        host.Step();
        Assert.Equal(expected, bg.selectedBackground);
        Assert.False(chooser.active);
        Assert.Same(bg.backgrounds[expected], chooser.menuButtonImage!.sprite);
        Assert.Same(bg.backgrounds[expected], table.sprite);
    }

    /// <summary>
    /// Here n is 4, so 1 and 3 are taken over, while 0, 4, -1 and a text value leave the default.
    /// </summary>
    [Theory]
    [InlineData("{\"selectedBackground\":1}", 1)]
    [InlineData("{\"selectedBackground\":3}", 3)]
    [InlineData("{\"selectedBackground\":0}", 2)]
    [InlineData("{\"selectedBackground\":4}", 2)]
    [InlineData("{\"selectedBackground\":-1}", 2)]
    [InlineData("{\"selectedBackground\":\"x\"}", 2)]
    public void Only_stored_indices_from_1_to_n_minus_1_are_restored(string record, int expected)
    {
        var (_, _, bg, _, _, _) = Build(record);
        Assert.Equal(expected, bg.selectedBackground);
    }
}

public class ConsoleTests
{
    private static (World, HeadlessHost, ConsoleToUI) Build()
    {
        var w = new World(new WorldServices { log = new Log { writeToStderr = false } });
        ConsoleToUI console = null!;
        w.LoadScene(() =>
        {
            var o = w.CreateObject("console");
            console = o.AddComponent<ConsoleToUI>();
            console.textArea = w.CreateObject("text", o).AddComponent<Label>();
        });
        var host = new HeadlessHost(w);
        host.Step();
        return (w, host, console);
    }

    [Fact]
    public void Messages_come_newest_first_each_followed_by_a_line_feed()
    {
        var (w, _, console) = Build();
        w.log.Info("a");
        w.log.Info("b");
        w.log.Info("");
        // Each message goes in front of the older text: "a\n", then "b\na\n", and the empty
        // message adds only its line feed at the start.
        Assert.Equal("\nb\na\n", console.myLog);
    }

    [Fact]
    public void A_disabled_console_collects_nothing_and_keeps_its_text()
    {
        var (w, _, console) = Build();
        w.log.Info("kept");
        // Messages logged while disabled are not kept for later: enabling the console again brings
        // back none of them.
        console.enabled = false;
        w.log.Info("ignored");
        console.enabled = true;
        Assert.Equal("kept\n", console.myLog);
    }

    /// <summary>
    /// The line feed counts towards the limit. 4999 characters become 5000 and stay whole; 5000
    /// become 5001, which is over, and are cut to 4000.
    /// </summary>
    [Theory]
    [InlineData(4999, 5000)]
    [InlineData(5000, 4000)]
    public void Over_5000_characters_the_text_is_cut_to_4000(int messageLength, int expected)
    {
        var (_, _, console) = Build();
        console.Log(new string('x', messageLength), "", LogType.Info);
        Assert.Equal(expected, console.myLog.Length);
    }

    [Fact]
    public void The_cut_never_splits_a_surrogate_pair()
    {
        var (_, _, console) = Build();
        // 3999 characters, then an emoji whose high surrogate sits at index 3999.
        console.Log(new string('x', 3999) + "\U0001F600" + new string('y', 1100), "", LogType.Info);
        Assert.Equal(3999, console.myLog.Length);
        Assert.False(char.IsHighSurrogate(console.myLog[^1]));
    }

    [Fact]
    public void Messages_from_other_threads_arrive_on_the_frame_loop()
    {
        var (w, host, console) = Build();
        var t = new Thread(() => w.log.Info("from worker"));
        t.Start();
        // Joining makes sure the message has been logged before the check, so the empty text below
        // shows that it waits for a frame and not that the thread was slow.
        t.Join();
        Assert.Equal("", console.myLog);
        host.Step();
        Assert.Equal("from worker\n", console.myLog);
    }
}
