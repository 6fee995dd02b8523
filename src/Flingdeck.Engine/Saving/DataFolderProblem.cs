namespace Flingdeck.Engine.Saving;

/// <summary>Why a data folder cannot be written.</summary>
public enum DataFolderProblemKind
{
    /// <summary>The path (or a folder on the way to it) is a file.</summary>
    NotAFolder,
    /// <summary>The folder or its file system does not let this process write.</summary>
    ReadOnly,
    /// <summary>Any other failure to write (disk full, I/O error).</summary>
    Unwritable,
}

/// <summary>A data folder that cannot be written: what kind of fault, and the system's own words for it.</summary>
public sealed record DataFolderProblem(DataFolderProblemKind kind, string folder, string detail)
{
    /// <summary>
    /// Checks that <paramref name="folder"/> exists or can be made, and that a file can be created in it (a
    /// probe file, removed at once). Null when it can be written.
    /// </summary>
    public static DataFolderProblem? Check(string folder)
    {
        if (FileOnTheWay(folder) is { } file)
            return new DataFolderProblem(DataFolderProblemKind.NotAFolder, folder, file == folder ? "the path is a file, not a folder" : $"{file} is a file, not a folder");
        var probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            return new DataFolderProblem(DataFolderProblemKind.ReadOnly, folder, e.Message);
        }
        catch (IOException e)
        {
            // EROFS (30): a read-only file system; EACCES (13) and EPERM (1): no permission to write.
            int errno = e.HResult & 0xFFFF;
            bool readOnly = errno is 30 or 13 or 1 || e.Message.Contains("read-only", StringComparison.OrdinalIgnoreCase);
            return new DataFolderProblem(readOnly ? DataFolderProblemKind.ReadOnly : DataFolderProblemKind.Unwritable, folder, e.Message);
        }
    }

    /// <summary>The first existing file among the path and its parents, or null.</summary>
    private static string? FileOnTheWay(string folder)
    {
        for (var p = Path.GetFullPath(folder); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (File.Exists(p)) return p;
            if (Directory.Exists(p)) return null;
        }
        return null;
    }

    /// <summary>One log line with the real cause.</summary>
    public string Describe() => kind switch
    {
        DataFolderProblemKind.NotAFolder => $"Progress cannot be saved: the data folder {folder} cannot be made ({detail}).",
        DataFolderProblemKind.ReadOnly => $"Progress cannot be saved: the data folder {folder} is read-only ({detail}).",
        _ => $"Progress cannot be saved: the data folder {folder} cannot be written ({detail}).",
    };
}
