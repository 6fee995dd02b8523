namespace Flingdeck.Engine.Hosting;

/// <summary>
/// Runs a world without a window: null renderer, scripted or no input, a fixed frame time.
/// Tests build a scene in <see cref="world"/>, then <see cref="Step"/> frames and inspect state.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World world, float fixedDt = 1f / 60f)
    {
        this.world = world;
        this.fixedDt = fixedDt;
    }

    public World world { get; }
    public float fixedDt { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(fixedDt);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        double until = world.time.timeAsDouble + seconds - 1e-9;
        while (world.time.timeAsDouble < until) world.Step(fixedDt);
    }

    /// <summary>Steps until a condition holds, at most <paramref name="maxSeconds"/> of game time; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 10)
    {
        double until = world.time.timeAsDouble + maxSeconds;
        while (!condition())
        {
            if (world.time.timeAsDouble >= until) return false;
            world.Step(fixedDt);
        }
        return true;
    }
}
