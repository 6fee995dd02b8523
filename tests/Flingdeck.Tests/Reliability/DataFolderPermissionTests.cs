/*
 * Runs a game with the embedded backend until it has signed in, quits it, then walks its data
 * folder and checks the mode of what was written. A log file is opened separately inside the same
 * folder so that its mode is covered too. Listing comes after quitting, when the save has been
 * written.
 */
using Flingdeck.Engine;
using Flingdeck.Tests.Voting.Support;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Reliability;

/// <summary>Under the usual umask (022) everything the game writes into its data folder is its owner's alone.</summary>
public sealed class DataFolderPermissionTests
{
    /// <summary>
    /// A mode passes when it shares no bit with this mask. Mode 0644 leaves 0044 and fails; 0600
    /// leaves nothing and passes.
    /// </summary>
    private const UnixFileMode GroupOrOther =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    [SkippableFact]
    public void Saves_logs_keys_and_the_embedded_servers_database_are_owner_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix permissions only.");
        using var game = Games.Start("embedded");
        var log = new Log { writeToStderr = false };
        log.OpenFile(Path.Combine(game.dataDir, "Logs", "flingdeck.log"));
        log.Info("a line");
        log.CloseFile();
        // The refresh token expected below depends on a finished sign-in, so quitting earlier
        // could leave that file out of the listing.
        Frames.Until(game, () => game.Of<BackendHandler>().IsLoggedIn(), "the sign-in");
        game.host.Quit();

        var files = Directory.GetFiles(game.dataDir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(game.dataDir, f)).ToList();
        // Without these checks the permission test would also pass on an empty folder, since it
        // only looks at files that exist.
        foreach (var expected in new[] { "SaveData/Slot0.savegame", "Logs/flingdeck.log", "server/flingdeck.db", "server/signing.key", "online/refresh-token" })
            Assert.Contains(expected, files);
        var open = files.Where(f => (Mode(Path.Combine(game.dataDir, f)) & GroupOrOther) != 0).ToList();
        Assert.Empty(open);
        // Folders are checked as well, because a folder open to others would reveal file names
        // even where the files themselves are closed.
        var openFolders = Directory.GetDirectories(game.dataDir, "*", SearchOption.AllDirectories)
            .Where(d => (Mode(d) & GroupOrOther) != 0).Select(d => Path.GetRelativePath(game.dataDir, d)).ToList();
        Assert.Empty(openFolders);
    }

    /// <summary>The file's mode; none for a file renamed away since the folder was listed (an atomic write finishing).</summary>
    private static UnixFileMode Mode(string path)
    {
        // File.GetUnixFileMode is not supported on Windows, so this guard keeps the call off that
        // platform.
        if (OperatingSystem.IsWindows()) return UnixFileMode.None;
        try { return File.GetUnixFileMode(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return UnixFileMode.None; }
    }
}
