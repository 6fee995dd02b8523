using Flingdeck.Engine;

namespace Flingdeck.App;

/// <summary>What the scene builder and the systems' wiring need from the run: configuration and owned resources.</summary>
public sealed class GameContext(GameConfig config, World world) : IDisposable
{
    private readonly List<IDisposable> owned = new();

    public GameConfig config { get; } = config;
    public World world { get; } = world;
    /// <summary>The run's online services; null when the backend is off.</summary>
    public OnlineBackend? online { get; set; }

    /// <summary>The content lists and tuning the scene is built from, read once per run on first use.</summary>
    public Scene.GameContent content => loadedContent ??= LoadContent();
    private Scene.GameContent? loadedContent;

    private Scene.GameContent LoadContent()
    {
        var loaded = Scene.GameContent.Load(world.resources, world.log);
        foreach (var file in loaded.faults) Core.ContentProblems.Of(world).Report(file);
        return loaded;
    }

    /// <summary>Disposes <paramref name="d"/> when the run ends.</summary>
    public T Own<T>(T d) where T : IDisposable
    {
        owned.Add(d);
        return d;
    }

    public void Dispose()
    {
        for (int i = owned.Count - 1; i >= 0; i--)
        {
            try { owned[i].Dispose(); }
            catch (Exception e) { world.log.Error("Dispose failed: " + e.Message); }
        }
        owned.Clear();
    }
}
