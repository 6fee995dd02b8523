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
        var file = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal));
        if (file == null)
        {
            error.WriteLine("flingdeck import: name the pack file to import: flingdeck import FILE [--data-dir DIR]");
            return 2;
        }
        var rest = args.ToList();
        rest.Remove(file);
        GameConfig config;
        try { config = ConfigLoader.Load([.. rest]); }
        catch (ConfigException e)
        {
            error.WriteLine("flingdeck import: " + e.Message);
            return 2;
        }
        var log = new Log { writeToStderr = false };
        var languages = GameContent.Load(new Resources(config.contentDir, log), log).languages.Select(l => l.key!).ToList();
        var (pack, problem) = PackFileReader.ReadFile(file, languages);
        if (pack == null)
        {
            error.WriteLine($"flingdeck import: refused {file}: {problem!.message}");
            return 2;
        }
        var (stored, refused) = new OwnPackStore(config.dataDir, languages).Import(pack, replace: false);
        if (stored == null)
        {
            error.WriteLine($"flingdeck import: refused {file}: {refused!.message}");
            return 2;
        }
        output.WriteLine($"Imported \"{stored.descriptor.name}\": {stored.cards.Count} cards ({stored.descriptor.type}, {stored.descriptor.language}).");
        return 0;
    }
}
