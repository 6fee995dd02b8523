namespace Flingdeck.Engine;

/// <summary>Frame time of one world. The frame loop advances it; tests drive it with a fixed step.</summary>
public sealed class Time
{
    /// <summary>Duration of the current frame in seconds.</summary>
    public float deltaTime { get; internal set; }
    /// <summary>Game time at the start of the current frame, in seconds.</summary>
    public float time => (float)timeAsDouble;
    public double timeAsDouble { get; internal set; }
    public long frameCount { get; internal set; }
    /// <summary>Wall-clock seconds since the world was created (for diagnostics only).</summary>
    public double realtimeSinceStartup => sinceStart.Elapsed.TotalSeconds;

    private readonly System.Diagnostics.Stopwatch sinceStart = System.Diagnostics.Stopwatch.StartNew();

    internal void Advance(float dt)
    {
        deltaTime = dt;
        timeAsDouble += dt;
        frameCount++;
    }
}
