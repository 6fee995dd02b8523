/*
 * Starts games whose data folder is really a file or is made immutable, and follows the notice and
 * the log from the first frames to shutdown. The two failure tests differ only in how they spoil
 * the folder; AssertSaidOnceThenGone then steps, closes the terms and quits the game for both. A
 * third test with a normal folder shows that the notice does not appear without cause.
 */
using System.Diagnostics;
using Flingdeck.Engine;
using Flingdeck.Presentation;
using Flingdeck.Testing;

namespace Flingdeck.Tests.Reliability;

/// <summary>A data folder that cannot be written: said once on screen, and in one log line with the real cause.</summary>
public sealed class UnwritableDataFolderTests : IDisposable
{
    private readonly TempFolder temp = new("fd-unwritable-");

    public void Dispose() => temp.Dispose();

    private static ContentNotice Notice(TestGame g) => g.world.FindObjectsOfType<ContentNotice>(includeInactive: true).Single();

    /// <summary>
    /// The key identifies the text on screen, and the cause is a piece of the one error line
    /// expected in the log.
    /// </summary>
    private static void AssertSaidOnceThenGone(TestGame g, string key, string cause)
    {
        g.Step(2);
        var notice = Notice(g);
        Assert.True(notice.notice!.activeInHierarchy);
        Assert.Equal(key, notice.text!.key);
        // The terms are up on every start (their agreement cannot be kept): the notice waits until they close.
        g.StepSeconds(notice.saveNoticeSeconds + 1);
        Assert.True(notice.notice.activeInHierarchy);
        g.Of<Flingdeck.Engagement.TermsOfUsePanel>().Hide();
        g.StepSeconds(notice.saveNoticeSeconds + 1);
        Assert.False(notice.notice.activeInHierarchy);
        // The log is read only after quitting, so a second error raised during shutdown would be
        // counted as well.
        g.host.Quit();
        var errors = g.logLines.Where(l => l.type == LogType.Error).Select(l => l.message).ToList();
        Assert.Single(errors);
        Assert.Contains(cause, errors[0], StringComparison.Ordinal);
        Assert.DoesNotContain(g.logLines, l => l.message.Contains("busy or unreachable", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_where_the_data_folder_should_be_is_said_once_and_logged_in_one_line()
    {
        var file = Path.Combine(temp.path, "data");
        File.WriteAllText(file, "not a folder");
        using var g = new TestGame(temp.path, c => { c.dataDir = file; c.backend = "embedded"; });
        AssertSaidOnceThenGone(g, ContentNotice.NotAFolderKey, "the path is a file, not a folder");
        // The embedded backend is asked for, yet no online part comes up without a usable data
        // folder.
        Assert.Null(g.host.context.online);
    }

    [SkippableFact]
    public void A_read_only_data_folder_is_said_once_and_logged_as_read_only()
    {
        var dir = Path.Combine(temp.path, "data");
        Directory.CreateDirectory(dir);
        // The immutable attribute stops even root from creating files, which plain permissions
        // would not. Where it cannot be set the test is skipped, not failed.
        Skip.IfNot(Chattr("+i", dir), "The immutable attribute could not be set (it needs root and a file system that has it).");
        // The game is disposed inside the try and the attribute is removed afterwards in the
        // finally. If it stayed set, the temporary folder could not be deleted.
        try
        {
            using var g = new TestGame(temp.path, c => { c.dataDir = dir; c.backend = "embedded"; });
            AssertSaidOnceThenGone(g, ContentNotice.ReadOnlyKey, "is read-only");
        }
        finally { Assert.True(Chattr("-i", dir)); }
    }

    [Fact]
    public void A_writable_folder_shows_no_notice()
    {
        using var g = new TestGame();
        g.Step(2);
        Assert.False(Notice(g).notice!.activeInHierarchy);
        Assert.Null(g.world.saveStore!.folderProblem);
    }

    /// <summary>
    /// Returns false for another system, a missing program or a non-zero exit code, so the caller
    /// can skip the test on any of them.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
