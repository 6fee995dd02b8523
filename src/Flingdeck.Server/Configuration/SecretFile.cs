namespace Flingdeck.Server.Configuration;

/// <summary>Reads and creates small secret files that only the owner may read and write.</summary>
internal static class SecretFile
{
    public static string? TryRead(string path) =>
        File.Exists(path) ? File.ReadAllText(path).Trim() : null;

    /// <summary>Creates the file with <paramref name="content"/> unless it exists; returns what the file holds.</summary>
    public static string CreateIfAbsent(string path, string content)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            // A new data folder is the owner's alone, as the keys in it are.
            if (!Directory.Exists(folder))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(folder) ?? folder);
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        try
        {
            using var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options);
            writer.WriteLine(content);
            writer.Flush();
            ((FileStream)writer.BaseStream).Flush(flushToDisk: true);
            return content;
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process created it first; its key wins.
            return File.ReadAllText(path).Trim();
        }
    }
}
