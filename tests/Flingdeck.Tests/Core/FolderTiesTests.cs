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
    public void No_game_folders_use_each_other_in_a_cycle()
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

        Assert.True(folderOf.Count > 50, "too few source files found under " + root);
        Assert.Empty(Cycles(uses).Select(cycle => string.Join(" -> ", cycle) + " (" +
            string.Join("; ", cycle.Zip(cycle.Skip(1)).Select(edge => why[edge])) + ")"));
    }

    /// <summary>
    /// One cycle of each group of folders that reach each other (a -> b -> a, or a -> b -> c -> a, ...), each written
    /// from its alphabetically first folder back to it; none when the folders depend on each other one way only.
    /// </summary>
    private static List<List<string>> Cycles(HashSet<(string from, string to)> uses)
    {
        var next = uses.GroupBy(u => u.from).ToDictionary(g => g.Key, g => g.Select(u => u.to).OrderBy(t => t, StringComparer.Ordinal).ToList());
        List<string>? PathTo(string from, string to)
        {
            // Breadth first, so the cycle found is a shortest one.
            var cameFrom = new Dictionary<string, string> { [from] = from };
            var queue = new Queue<string>([from]);
            while (queue.Count > 0)
            {
                var at = queue.Dequeue();
                foreach (var n in next.GetValueOrDefault(at) ?? [])
                {
                    if (n == to)
                    {
                        var path = new List<string> { to };
                        for (var p = at; p != from; p = cameFrom[p]) path.Insert(0, p);
                        path.Insert(0, from);
                        return path;
                    }
                    if (cameFrom.TryAdd(n, at)) queue.Enqueue(n);
                }
            }
            return null;
        }
        var cycles = new List<List<string>>();
        var inCycle = new HashSet<string>();
        foreach (var folder in next.Keys.OrderBy(f => f, StringComparer.Ordinal))
        {
            if (inCycle.Contains(folder) || PathTo(folder, folder) is not { } cycle) continue;
            cycles.Add(cycle);
            inCycle.UnionWith(cycle);
        }
        return cycles;
    }

    [Fact]
    public void Cycles_through_any_number_of_folders_are_found()
    {
        static HashSet<(string, string)> Edges(params string[] pairs) => pairs.Select(p => (p.Split('>')[0], p.Split('>')[1])).ToHashSet();
        Assert.Empty(Cycles(Edges("a>b", "b>c", "a>c")));
        Assert.Equal([["a", "b", "a"]], Cycles(Edges("a>b", "b>a")));
        Assert.Equal([["a", "b", "c", "a"]], Cycles(Edges("a>b", "b>c", "c>a", "c>d")));
        Assert.Equal([["b", "c", "d", "e", "b"]], Cycles(Edges("a>b", "b>c", "c>d", "d>e", "e>b")));
    }
}
