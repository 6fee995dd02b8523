using System.Reflection.PortableExecutable;

namespace Flingdeck.Tests.App;

/// <summary>
/// The Release build that <c>dotnet run -c Release --project src/Flingdeck</c> starts runs precompiled code: every managed
/// assembly in the game's output folder (its own, the engine's, the packages') is a ReadyToRun image, not plain IL, with
/// the framework's generics over its types compiled in.
/// </summary>
public class ReadyToRunBuildTests
{
    [SkippableFact]
    public void Every_managed_assembly_of_the_release_game_is_precompiled()
    {
#if DEBUG
        Skip.If(true, "a Debug build keeps its IL");
#endif
        var folder = GameOutputFolder();
        var managed = Directory.GetFiles(folder, "*.dll").Where(IsManaged).ToList();
        Assert.Contains(managed, f => Path.GetFileName(f) == "flingdeck.dll");
        Assert.Contains(managed, f => Path.GetFileName(f) == "Flingdeck.Engine.dll");
        Assert.Contains(managed, f => Path.GetFileName(f) == "Raylib-cs.dll");
        Assert.Empty(managed.Where(f => !IsReadyToRun(f)).Select(Path.GetFileName));
        // Framework generics over the game's own types (List<Keyframe>, say) are in the images too, not left to the JIT.
        Assert.Empty(managed.Where(f => !HoldsOtherAssembliesGenerics(f)).Select(Path.GetFileName));
    }

    /// <summary>src/Flingdeck/bin/CONFIGURATION/FRAMEWORK of this checkout, for the configuration and framework the tests run in.</summary>
    private static string GameOutputFolder()
    {
        var own = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = own.Name, configuration = own.Parent!.Name;
        for (var d = own; d != null; d = d.Parent)
        {
            var game = Path.Combine(d.FullName, "src", "Flingdeck");
            if (File.Exists(Path.Combine(game, "Flingdeck.csproj"))) return Path.Combine(game, "bin", configuration, framework);
        }
        throw new DirectoryNotFoundException("no src/Flingdeck above " + own.FullName);
    }

    private static bool IsManaged(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        return pe.HasMetadata;
    }

    /// <summary>The image's ReadyToRun header says it holds code for methods of other assemblies (its flag 0x80).</summary>
    private static bool HoldsOtherAssembliesGenerics(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var header = pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory;
        var reader = pe.GetSectionData(header.RelativeVirtualAddress).GetReader(0, header.Size);
        if (reader.ReadUInt32() != 0x00525452) return false; // "RTR"
        reader.ReadUInt16(); // major version
        reader.ReadUInt16(); // minor version
        return (reader.ReadUInt32() & 0x80) != 0;
    }

    /// <summary>A ReadyToRun image carries a managed native header beside its IL.</summary>
    private static bool IsReadyToRun(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }
}
