using System.Runtime.InteropServices;

namespace Flingdeck.Engine;

/// <summary>
/// Files and folders of the data folder, created readable by their owner only whatever the umask, and
/// the flush of a folder after a rename in it (so a power cut cannot undo the rename).
/// </summary>
public static partial class OwnerOnlyFiles
{
    private const UnixFileMode FileMode600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode FolderMode700 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Options that create the file owner-only (on Windows the folder's permissions apply).</summary>
    public static FileStreamOptions Options(FileMode mode, FileAccess access, FileShare share = FileShare.None)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode600;
        return options;
    }

    /// <summary>Takes group and other permissions off a file made earlier (under the umask).</summary>
    public static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~(FileMode600 | UnixFileMode.UserExecute)) != 0) File.SetUnixFileMode(path, mode & (FileMode600 | UnixFileMode.UserExecute));
    }

    /// <summary>Creates the folder and each missing parent owner-only; an existing folder is left as it is.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // The mode given to CreateDirectory applies to the last level alone.
        var missing = new Stack<string>();
        for (var level = Path.GetFullPath(folder); level != null && !Directory.Exists(level); level = Path.GetDirectoryName(level))
            missing.Push(level);
        while (missing.Count > 0) Directory.CreateDirectory(missing.Pop(), FolderMode700);
    }

    /// <summary>
    /// Flushes a folder's entries to disk (POSIX fsync of the folder), so a rename into it survives a power
    /// cut. Best effort: false when the platform or file system does not allow it; nothing to do on Windows.
    /// </summary>
    public static bool FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            var fd = Open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return false;
            try { return Fsync(fd) == 0; }
            finally { Close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
