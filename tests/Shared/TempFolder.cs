namespace Flingdeck.Testing;

/// <summary>
/// A new, empty folder of its own under the system's temporary folder (owner-only on Unix), removed
/// with everything in it on <see cref="Dispose"/>. Shared by the test projects and the benchmarks as a
/// linked file, so each of them holds its own copy of this one type.
/// </summary>
public sealed class TempFolder : IDisposable
{
    /// <param name="prefix">Start of the folder's name, to tell whose folder a left-over one was.</param>
    public TempFolder(string prefix = "flingdeck-") => path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string path { get; }

    /// <summary>A path inside the folder.</summary>
    public string Combine(params string[] parts) => Path.Combine([path, .. parts]);

    public override string ToString() => path;

    /// <summary>
    /// Removes the folder. A file some child process still holds open, or a folder a test left without
    /// write permission, must not fail the test that is over: what cannot be removed stays behind.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
