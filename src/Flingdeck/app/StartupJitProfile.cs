using System.Runtime;
using Flingdeck.Engine;

namespace Flingdeck.App;

/// <summary>
/// The runtime's multicore JIT for a window run: the methods the last launch compiled before its first frame are kept
/// in <c>DATA/Cache/startup.jitprofile</c>, and in the next launch a background thread compiles them ahead while the
/// window opens and the fonts load, so the first update and the first frame rarely wait for the compiler. The
/// recording stops at the first frame (what runs later is not start-up). A missing, old or damaged profile only means
/// the methods are compiled as they are first called; the runtime checks the file and the assemblies it names.
/// </summary>
public static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    public static string FolderOf(string dataDir) => Path.Combine(dataDir, "Cache");

    /// <summary>Starts compiling the kept profile's methods and recording this launch's (once per process).</summary>
    public static void Start(string dataDir, Log log)
    {
        var folder = FolderOf(dataDir);
        try { OwnerOnlyFiles.CreateFolder(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Debug("No start-up compilation profile in this run: " + e.Message);
            return;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }

    /// <summary>Ends the recording; the runtime writes the profile for the next launch.</summary>
    public static void Stop() => ProfileOptimization.StartProfile(null);
}
