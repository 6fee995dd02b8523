using Flingdeck.Engine.Hosting;

namespace Flingdeck.App;

/// <summary>Plays the game in a desktop window: the configured size or a fitted 9:16 one, until it closes.</summary>
public static class WindowRunner
{
    public static void Run(GameHost host, Func<bool> signalled)
    {
        var config = host.config;
        var options = new WindowOptions
        {
            size = config.windowWidth is { } w && config.windowHeight is { } h ? (w, h) : null,
            fullscreen = config.fullscreen,
            frames = config.frames,
            fixedDt = config.fixedDt,
            screenshotPath = config.screenshot,
            stopRequested = signalled,
        };
        using var window = new WindowHost(host.world, options);
        window.Run();
        // A frame limit or a closed window has quit the world already; a stop request from the world has not.
        if (!host.world.quitRequested) host.world.Quit();
    }
}
