using Flingdeck.Engine.Hosting;

namespace Flingdeck.App;

/// <summary>Plays the game in a desktop window until it is closed, the frame limit is reached or a signal arrives.</summary>
public static class WindowRunner
{
    public static void Run(GameHost host, Func<bool> signalled)
    {
        var c = host.config;
        var options = new WindowOptions
        {
            size = c.windowWidth is { } w && c.windowHeight is { } h ? (w, h) : null,
            fullscreen = c.fullscreen,
            frames = c.frames,
            fixedDt = c.fixedDt,
            screenshotPath = c.screenshot,
            stopRequested = signalled,
            pictureCacheDir = Path.Combine(c.dataDir, "Cache", "Pictures"),
            firstFramePresented = () => host.context.online?.StartDeferred(),
        };
        using var window = new WindowHost(host.world, options);
        window.Run();
        host.world.Quit();
    }
}
