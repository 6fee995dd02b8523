/*
 * Starts the game on content with one kind of damage and checks how that is reported. Most tests
 * run the game in-process and look at the notice object and the captured log; the font test runs
 * the executable and reads its error output. The damage is done before the game is created, so the
 * game starts on it.
 */
using Flingdeck.Cards;
using Flingdeck.Presentation;
using Flingdeck.Testing;

namespace Flingdeck.Tests.Reliability;

/// <summary>Content that cannot be loaded is logged with its file and shown as a short notice on the table.</summary>
public sealed class ContentNoticeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so files deleted in one case are still there
    /// in the next.
    /// </summary>
    private readonly TempFolder copy = TestGame.CopyContent();
    private string content => copy.path;

    public void Dispose() => copy.Dispose();

    private TestGame Game() => new(configure: c => c.contentDir = content);

    /// <summary>
    /// Inactive objects are included because the component must be found even while hidden;
    /// activeInHierarchy is also false when a parent is off.
    /// </summary>
    private static bool NoticeShown(TestGame g)
    {
        var notice = g.world.FindObjectsOfType<ContentNotice>(includeInactive: true).Single();
        return notice.notice!.activeInHierarchy;
    }

    /// <summary>
    /// Guards the other tests: a notice that was permanently on would pass their checks.
    /// </summary>
    [Fact]
    public void Intact_content_shows_no_notice()
    {
        using var g = Game();
        g.Step(3);
        Assert.False(NoticeShown(g));
    }

    [Theory]
    [InlineData("packs.json", "content/packs.json")]
    [InlineData("Localization/en.json", "Localization/en")]
    [InlineData("Missions/en.txt", "Missions/en")]
    public void A_truncated_or_missing_file_shows_the_notice_and_logs_the_file(string file, string logged)
    {
        var path = Path.Combine(content, file);
        if (file == "Missions/en.txt") File.Delete(path);
        else File.WriteAllText(path, File.ReadAllText(path)[..40]);
        using var g = Game();
        g.Step(3);
        Assert.True(NoticeShown(g));
        Assert.Contains(g.logLines, l => l.type == Flingdeck.Engine.LogType.Error && l.message.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_Dare_fling_with_every_Dare_card_file_missing_keeps_the_card_says_so_and_logs_it()
    {
        // Takes the pack keys from packs.json, so Dare packs added later are covered too, and
        // leaves the Truth cards alone.
        using (var packs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "packs.json"))))
            foreach (var pack in packs.RootElement.EnumerateArray().Where(p => p.GetProperty("type").GetString() == "Dare"))
                File.Delete(Path.Combine(content, "Cards", pack.GetProperty("key").GetString() + "_en.txt"));
        using var g = Game();
        g.Step(3);
        var dealer = g.Of<CardSystem>();
        var before = dealer.currentCard;
        dealer.Generate(CardType.Dare);
        g.Step(2);
        // The same instance shows that the failed deal left the current card in place.
        Assert.Same(before, dealer.currentCard);
        Assert.True(NoticeShown(g));
        Assert.True(g.Logged("No Dare pack has cards in language 'en'"));
        Assert.True(g.Logged("has no card file Cards/dare_warmup_en"));
    }

    [SkippableFact]
    public void A_missing_bold_font_is_logged_as_a_fallback()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        File.Delete(Path.Combine(content, "Fonts", "DejaVuSans-Bold.ttf"));
        using var temp = new TempFolder("fd-font-");
        // The run ends by itself after five frames; exit code 0 shows that the missing font did
        // not stop it.
        var r = App.GameProcess.Run(TimeSpan.FromSeconds(120), null,
            "--window", "540x960", "--frames", "5", "--backend", "off", "--data-dir", temp.path, "--content-dir", content);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("Bold font file not found", r.stderr, StringComparison.Ordinal);
    }
}
