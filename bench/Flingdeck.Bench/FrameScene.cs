using Flingdeck.App;
using Flingdeck.Core;
using Flingdeck.Engagement;
using Flingdeck.Engine;
using Flingdeck.Engine.Input;
using Flingdeck.Testing;

namespace Flingdeck.Bench;

/// <summary>
/// The real game scene on a fresh data folder, with scripted input, stepped at a fixed 60 frames a second and,
/// once <see cref="draw"/> is set, drawn after every step. Steady play: the one-time pages are out of the way
/// and the idle hint has been shown its times. Disposing quits the game and removes the folder.
/// </summary>
internal sealed class FrameScene : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly TempFolder dir;

    private FrameScene(TempFolder dir, GameHost game, ScriptedInput input)
    {
        this.dir = dir;
        this.game = game;
        this.input = input;
    }

    public GameHost game { get; }
    public ScriptedInput input { get; }
    public World world => game.world;
    /// <summary>Draws a frame after its step; null runs headless.</summary>
    public Action<World>? draw { get; set; }

    /// <param name="backend">"off", or "embedded" for the service in this process (the vote panel needs a signed-in player).</param>
    /// <param name="configure">Further settings of the run (the player list, say).</param>
    public static FrameScene Start(string backend = "off", Action<GameConfig>? configure = null)
    {
        var dir = new TempFolder("flingdeck-bench-");
        var config = new GameConfig
        {
            dataDir = dir.path,
            contentDir = Path.Combine(AppContext.BaseDirectory, "content"),
            headless = true,
            backend = backend,
            deviceLanguage = "en",
        };
        configure?.Invoke(config);
        var input = new ScriptedInput();
        var game = GameHost.Create(config, input, new RecordingLinks(), log: new Log { writeToStderr = false });
        var scene = new FrameScene(dir, game, input);
        scene.Frame();
        game.world.Registered<TermsOfUsePanel>()?.Hide();
        if (game.world.Registered<MiscStateSystem>() is { } stats) stats.timesShownHelpPanel = stats.timesToShowHelp;
        scene.Frames(120);
        // The other languages' cards come in once, shortly after the first frame: steady play begins after them.
        if (!scene.FramesUntil(() => game.world.Registered<Cards.CardSystem>() is not { allLanguagesLoaded: false }, TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException("the card files read after the first frame did not come in within a minute");
        return scene;
    }

    public void Frame()
    {
        world.Step(Dt);
        draw?.Invoke(world);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>
    /// Frames until <paramref name="condition"/> holds, a millisecond of wall time apart so that work on other
    /// threads (the backend's answers) can arrive; false when it does not hold within <paramref name="patience"/>.
    /// </summary>
    public bool FramesUntil(Func<bool> condition, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// A press of the pointer on the card's resting place, a slow circle over the table for <paramref name="frames"/>
    /// frames, half a second held still, then the release there (no flick).
    /// </summary>
    public void QueueDrag(int frames)
    {
        double t0 = world.time.timeAsDouble + Dt;
        input.Enqueue(new InputEvent(t0, "down", 540, 960));
        float x = 540, y = 960;
        for (int i = 1; i <= frames; i++)
        {
            double a = i * 0.01;
            x = (float)(540 + 220 * Math.Sin(a));
            y = (float)(960 + 300 * Math.Cos(a) - 300);
            input.Enqueue(new InputEvent(t0 + i * Dt, "move", x, y));
        }
        for (int i = 1; i <= 30; i++) input.Enqueue(new InputEvent(t0 + (frames + i) * Dt, "move", x, y));
        input.Enqueue(new InputEvent(t0 + (frames + 31) * Dt, "up", x, y));
    }

    public void Dispose()
    {
        game.Dispose();
        dir.Dispose();
    }
}
