using System.Text.RegularExpressions;

namespace Flingdeck.Tests.Core;

/// <summary>
/// The game's folders depend on each other one way only: a lower folder declares an interface or an event and
/// the scene builder connects it. Read from the source: every file is named after its one type, so a type's
/// folder is its file's folder, and a folder uses a type when its code names it.
/// </summary>
public sealed partial class FolderTiesTests
{
    // The builders and the application wire every folder together by design.
    private static readonly HashSet<string> Wiring = ["scene", "app"];

    private static string GameSource()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var src = Path.Combine(d.FullName, "src", "Flingdeck");
            if (File.Exists(Path.Combine(src, "Flingdeck.csproj"))) return src;
        }
        throw new DirectoryNotFoundException("src/Flingdeck not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"//[^\n]*|""(?:[^""\\\n]|\\.)*""")]
    private static partial Regex CommentsAndStrings();

    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex TypeLikeName();

    [Fact]
    public void No_two_game_folders_use_each_other()
    {
        var root = GameSource();
        var files = Directory.GetDirectories(root)
            .Select(Path.GetFileName).Where(f => f is not ("bin" or "obj") && !Wiring.Contains(f!))
            .SelectMany(folder => Directory.GetFiles(Path.Combine(root, folder!), "*.cs", SearchOption.AllDirectories)
                .Select(path => (folder: folder!, path)))
            .ToList();
        var folderOf = files.ToDictionary(f => Path.GetFileNameWithoutExtension(f.path), f => f.folder, StringComparer.Ordinal);

        var uses = new HashSet<(string from, string to)>();
        var why = new Dictionary<(string, string), string>();
        foreach (var (folder, path) in files)
        {
            var code = CommentsAndStrings().Replace(File.ReadAllText(path), " ");
            foreach (Match m in TypeLikeName().Matches(code))
            {
                if (!folderOf.TryGetValue(m.Value, out var other) || other == folder) continue;
                if (uses.Add((folder, other))) why[(folder, other)] = Path.GetFileName(path) + " names " + m.Value;
            }
        }

        var ties = uses.Where(u => string.CompareOrdinal(u.from, u.to) < 0 && uses.Contains((u.to, u.from)))
            .Select(u => $"{u.from} <-> {u.to} ({why[u]}; {why[(u.to, u.from)]})")
            .ToList();
        Assert.True(folderOf.Count > 50, "too few source files found under " + root);
        Assert.Empty(ties);
    }
}
