using Flingdeck.Engine;
using Flingdeck.OwnPacks;
using Flingdeck.Scene;

namespace Flingdeck.App;

/// <summary>
/// <c>flingdeck import FILE [options]</c>: checks a pack file and adds it to the data folder's own packs. Prints
/// the pack's name and card count and exits 0; a refused file (or a pack name already taken) exits 2 naming
/// the problem, with nothing changed.
/// </summary>
public static class ImportCommand
{
    public const string Name = "import";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var (file, options, problem) = Split(args);
        GameConfig config;
        try { config = ConfigLoader.Load([.. options]); }
        catch (ConfigException e)
        {
            error.WriteLine("flingdeck import: " + e.Message);
            return 2;
        }
        if (problem != null)
        {
            error.WriteLine("flingdeck import: " + problem + ": flingdeck import FILE [--data-dir DIR]");
            return 2;
        }
        var log = new Log { writeToStderr = false };
        var languages = GameContent.Load(new Resources(config.contentDir, log), log).languages.Select(l => l.key!).ToList();
        var (pack, unreadable) = PackFileReader.ReadFile(file!, languages);
        if (pack == null)
        {
            error.WriteLine($"flingdeck import: refused {file}: {unreadable!.message}");
            return 2;
        }
        OwnPack? stored;
        PackProblem? refused;
        try { (stored, refused) = new OwnPackStore(config.dataDir, languages).Import(pack, replace: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"flingdeck import: {file} could not be stored in {config.dataDir}: {e.Message}");
            return 2;
        }
        if (stored == null)
        {
            error.WriteLine($"flingdeck import: refused {file}: {refused!.message}");
            return 2;
        }
        output.WriteLine($"Imported \"{stored.descriptor.name}\": {stored.cards.Count} {(stored.cards.Count == 1 ? "card" : "cards")} ({stored.descriptor.type}, {stored.descriptor.language}).");
        return 0;
    }

    /// <summary>
    /// The one file and the options around it, in any order: an option that takes a value takes the argument after
    /// it (so <c>--data-dir D FILE</c> and <c>FILE --data-dir D</c> mean the same); after <c>--</c> every argument is a file.
    /// </summary>
    private static (string? file, List<string> options, string? problem) Split(string[] args)
    {
        var options = new List<string>();
        var files = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--")
            {
                files.AddRange(args[(i + 1)..]);
                break;
            }
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                files.Add(a);
                continue;
            }
            options.Add(a);
            if (!a.Contains('=', StringComparison.Ordinal) && ConfigOptions.ByFlag(a[2..]) is { IsSwitch: false }
                && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                options.Add(args[++i]);
        }
        return files.Count switch
        {
            1 => (files[0], options, null),
            0 => (null, options, "name the pack file to import"),
            _ => (null, options, $"name one pack file, not {files.Count} ({string.Join(", ", files)})"),
        };
    }
}
