using System.Text;
using System.Text.RegularExpressions;
using Flingdeck.Engine;

namespace Flingdeck.OwnPacks;

/// <summary>
/// The own packs in the data folder: OwnPacks/&lt;id&gt;.json (descriptor) and OwnPacks/&lt;id&gt;_&lt;language&gt;.txt
/// (card file: one card a line, no final line feed). Ids are made here from the pack's name (lower-case
/// letters, digits and "-"), so no name, file or drop can make a path outside the folder. Files are written
/// atomically and owner-only.
/// </summary>
public sealed class OwnPackStore(string dataDir, IReadOnlyCollection<string> languages)
{
    public const string FolderName = "OwnPacks";
    public const string FileExtension = ".flingpack";
    private static readonly Regex IdPattern = new("^[a-z0-9](?:[a-z0-9-]{0,38}[a-z0-9])?$", RegexOptions.CultureInvariant);

    public string folder { get; } = Path.Combine(dataDir, FolderName);
    public IReadOnlyCollection<string> languages { get; } = languages;

    /// <summary>Every readable own pack, by id; one that fails its checks is left out with a log line (its files stay).</summary>
    public List<OwnPack> LoadAll(Log? log)
    {
        var result = new List<OwnPack>();
        if (!Directory.Exists(folder)) return result;
        foreach (var path in Directory.GetFiles(folder, "*.json").OrderBy(p => p, StringComparer.Ordinal))
        {
            var id = Path.GetFileNameWithoutExtension(path);
            if (!IdPattern.IsMatch(id)) continue;
            try
            {
                if (!Records.TryFromJson<OwnPackDescriptor>(File.ReadAllText(path, Encoding.UTF8), out var descriptor, out var error))
                {
                    log?.Error($"Own pack {id}: its descriptor is unreadable ({error}); left out.");
                    continue;
                }
                var cardsPath = CardsPath(id, descriptor.language);
                if (!languages.Contains(descriptor.language) || !File.Exists(cardsPath))
                {
                    log?.Error($"Own pack {id}: no card file for its language '{descriptor.language}'; left out.");
                    continue;
                }
                var text = File.ReadAllText(cardsPath, Encoding.UTF8);
                var pack = new OwnPack { id = id, descriptor = descriptor, cards = text.Length == 0 ? [] : text.Split('\n').ToList() };
                if (PackFileReader.Check(pack.ToFile(), languages, allowEmpty: true) is { } problem)
                {
                    log?.Error($"Own pack {id}: {problem.message}; left out.");
                    continue;
                }
                result.Add(pack);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Error($"Own pack {id} cannot be read ({e.Message}); left out.");
            }
        }
        return result;
    }

    public OwnPack? FindByName(string name) =>
        LoadAll(null).FirstOrDefault(p => string.Equals(p.descriptor.name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Writes a new pack under a fresh id made from its name; returns it, or the reason it was refused.</summary>
    public (OwnPack? pack, PackProblem? problem) Create(PackFile file, bool allowEmpty = false)
    {
        if (PackFileReader.Check(file, languages, allowEmpty) is { } problem) return (null, problem);
        var pack = new OwnPack { id = NewId(file.name), descriptor = file.Descriptor(), cards = new List<string>(file.cards) };
        try { Write(pack); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Half a new pack (its cards without its descriptor) is taken back, so the folder is as it was.
            try { File.Delete(CardsPath(pack.id, pack.descriptor.language)); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw;
        }
        return (pack, null);
    }

    /// <summary>
    /// Imports a checked pack file. A pack of the same name is refused (<paramref name="replace"/> false) or its
    /// cards and look are replaced, keeping its id and so its saved deck and seen list.
    /// </summary>
    public (OwnPack? pack, PackProblem? problem) Import(PackFile file, bool replace)
    {
        if (PackFileReader.Check(file, languages) is { } problem) return (null, problem);
        var existing = FindByName(file.name);
        if (existing != null && !replace)
            return (null, new PackProblem(PackProblemKind.NameTaken, 0, $"an own pack named \"{existing.descriptor.name}\" already exists"));
        if (existing == null) return Create(file);
        existing.descriptor = file.Descriptor();
        existing.cards = new List<string>(file.cards);
        Write(existing);
        return (existing, null);
    }

    /// <summary>Rewrites a pack's descriptor and card file after a check; returns the reason it was refused, or null.</summary>
    public PackProblem? Save(OwnPack pack, bool allowEmpty = false)
    {
        if (!IdPattern.IsMatch(pack.id)) throw new ArgumentException($"'{pack.id}' is not an own pack id", nameof(pack));
        if (PackFileReader.Check(pack.ToFile(), languages, allowEmpty) is { } problem) return problem;
        Write(pack);
        return null;
    }

    public void Delete(OwnPack pack)
    {
        if (!IdPattern.IsMatch(pack.id)) return;
        File.Delete(Path.Combine(folder, pack.id + ".json"));
        File.Delete(CardsPath(pack.id, pack.descriptor.language));
    }

    /// <summary>Writes the pack file into <paramref name="toFolder"/> under a name made from the pack's; returns its path.</summary>
    public static string Export(OwnPack pack, string toFolder)
    {
        Directory.CreateDirectory(toFolder);
        var stem = Slug(pack.descriptor.name);
        var path = Path.Combine(toFolder, stem + FileExtension);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(toFolder, $"{stem}-{n}{FileExtension}");
        WriteAtomic(path, Records.ToJson(pack.ToFile()));
        return path;
    }

    /// <summary>The user's documents folder, where export writes unless told otherwise.</summary>
    public static string DefaultExportFolder()
    {
        var docs = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(docs) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : docs;
    }

    private void Write(OwnPack pack)
    {
        Directory.CreateDirectory(folder);
        WriteAtomic(CardsPath(pack.id, pack.descriptor.language), string.Join('\n', pack.cards));
        WriteAtomic(Path.Combine(folder, pack.id + ".json"), Records.ToJson(pack.descriptor));
    }

    private string CardsPath(string id, string language) => Path.Combine(folder, id + "_" + language + ".txt");

    private string NewId(string name)
    {
        var stem = Slug(name);
        var id = stem;
        for (int n = 2; File.Exists(Path.Combine(folder, id + ".json")); n++) id = $"{stem}-{n}";
        return id;
    }

    /// <summary>A file-name stem from a pack name: ASCII letters and digits in lower case, "-" between words, at most 32.</summary>
    public static string Slug(string name)
    {
        var sb = new StringBuilder();
        foreach (var c in name.Normalize(NormalizationForm.FormD))
        {
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(char.ToLowerInvariant(c));
            else if (char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.NonSpacingMark) continue;
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
            if (sb.Length >= 32) break;
        }
        var slug = sb.ToString().Trim('-');
        return slug.Length == 0 ? "pack" : slug;
    }

    private static void WriteAtomic(string path, string text)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A write that failed (a full disk) leaves nothing behind.
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
