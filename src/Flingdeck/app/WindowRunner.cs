namespace Flingdeck.App;

/// <summary>Plays the game in a desktop window.</summary>
public static class WindowRunner
{
    public static void Run(GameHost host, Func<bool> signalled)
    {
        // The window host arrives with the renderer; until then a windowed run behaves like a headless one.
        host.world.log.Warning("No window support in this build; running without a window.");
        var world = host.world;
        int frames = host.config.frames ?? 600;
        for (int i = 0; i < frames && !world.quitRequested && !signalled(); i++) world.Step(host.config.fixedDt ?? 1f / 60f);
        world.Quit();
    }
}
