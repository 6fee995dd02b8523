using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Flingdeck.Engine;

/// <summary>Why <see cref="RegularFile.ReadCapped"/> read nothing.</summary>
public enum RegularFileProblem
{
    None,
    Missing,
    /// <summary>A folder, pipe, socket or device: reading one could block or never end.</summary>
    NotRegular,
    TooLarge,
    Unreadable,
}

/// <summary>
/// Reads a file that the player names (a drop onto the window, a command-line argument) without letting its
/// kind block the caller: the entry is looked at first without following it, then opened without waiting (a
/// pipe with no writer would otherwise hold the open for ever) and checked again on the open handle, so a file
/// swapped in between is caught too. Only a regular file of at most the given size is read.
/// </summary>
public static partial class RegularFile
{
    /// <summary>The file's bytes, or the problem and the system's words for it.</summary>
    public static (byte[]? bytes, RegularFileProblem problem, string detail) ReadCapped(string path, long maxBytes)
    {
        try
        {
            if (OperatingSystem.IsLinux()) return ReadLinux(path, maxBytes);
            return ReadPortable(path, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return (null, RegularFileProblem.Unreadable, e.Message);
        }
    }

    private static (byte[]?, RegularFileProblem, string) ReadPortable(string path, long maxBytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return (null, Directory.Exists(path) ? RegularFileProblem.NotRegular : RegularFileProblem.Missing, "");
        if (info.Length > maxBytes) return (null, RegularFileProblem.TooLarge, info.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (!stream.CanSeek) return (null, RegularFileProblem.NotRegular, "");
        return ReadAtMost(stream, maxBytes);
    }

    private static (byte[]?, RegularFileProblem, string) ReadLinux(string path, long maxBytes)
    {
        // The entry itself first (a link is followed only to see what it names): nothing that is not a
        // regular file is ever opened, so opening cannot wait on a pipe or touch a device.
        if (!Stat(AtFdCwd, path, AtSymlinkNoFollow, out var mode, out _, out var errno))
            return (null, errno == Enoent ? RegularFileProblem.Missing : RegularFileProblem.Unreadable, Marshal.GetPInvokeErrorMessage(errno));
        if ((mode & SIfMt) == SIfLnk && !Stat(AtFdCwd, path, 0, out mode, out _, out errno))
            return (null, errno == Enoent ? RegularFileProblem.Missing : RegularFileProblem.Unreadable, Marshal.GetPInvokeErrorMessage(errno));
        if ((mode & SIfMt) != SIfReg) return (null, RegularFileProblem.NotRegular, "");

        int fd = Open(path, ORdOnly | ONonBlock | ONoCtty | OCloExec);
        if (fd < 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return (null, errno == Enoent ? RegularFileProblem.Missing : RegularFileProblem.Unreadable, Marshal.GetPInvokeErrorMessage(errno));
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        // What was opened is what counts: the path may name something else by now.
        if (!Stat(fd, "", AtEmptyPath, out mode, out var size, out errno))
            return (null, RegularFileProblem.Unreadable, Marshal.GetPInvokeErrorMessage(errno));
        if ((mode & SIfMt) != SIfReg) return (null, RegularFileProblem.NotRegular, "");
        if (size > (ulong)maxBytes) return (null, RegularFileProblem.TooLarge, size.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        return ReadAtMost(stream, maxBytes);
    }

    /// <summary>Reads at most one byte past the limit: a file that grew since it was measured is still refused.</summary>
    private static (byte[]?, RegularFileProblem, string) ReadAtMost(Stream stream, long maxBytes)
    {
        var buffer = new byte[maxBytes + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total > maxBytes) return (null, RegularFileProblem.TooLarge, "");
        return (buffer.AsSpan(0, total).ToArray(), RegularFileProblem.None, "");
    }

    // Linux values, the same on x86-64 and arm64.
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const int ORdOnly = 0;
    private const int ONoCtty = 0x100;
    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfLnk = 0xA000;
    private const int Enoent = 2;

    /// <summary>The file type bits and size through statx, whose record has one layout on every Linux architecture.</summary>
    private static unsafe bool Stat(int dirFd, string path, int flags, out int mode, out ulong size, out int errno)
    {
        // struct statx is 256 bytes: stx_mode (u16) at 28, stx_size (u64) at 40.
        byte* buffer = stackalloc byte[256];
        if (Statx(dirFd, path, flags, StatxType | StatxSize, buffer) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            mode = 0;
            size = 0;
            return false;
        }
        errno = 0;
        mode = *(ushort*)(buffer + 28);
        size = *(ulong*)(buffer + 40);
        return true;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);
}
