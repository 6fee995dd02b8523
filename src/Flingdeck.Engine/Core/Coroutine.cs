using System.Collections;

namespace Flingdeck.Engine;

/// <summary>A routine resumed by the frame loop. It yields null (next frame) or a <see cref="YieldInstruction"/>.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    internal readonly IEnumerator routine;
    internal YieldInstruction? waiting;
    internal bool stopped;
    internal bool finished;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        this.routine = routine;
    }

    public bool IsRunning => !stopped && !finished;
}

/// <summary>Something a coroutine can wait for.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called when the coroutine yields this instruction.</summary>
    internal virtual void Begin(World world) { }
    internal abstract bool KeepWaiting(World world);
}

/// <summary>Waits a number of seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    private double until;
    public float seconds { get; } = seconds;
    internal override void Begin(World world) => until = world.time.timeAsDouble + seconds;
    internal override bool KeepWaiting(World world) => world.time.timeAsDouble < until - 1e-9;
}

/// <summary>Waits until a condition holds, tested once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    internal override bool KeepWaiting(World world) => !condition();
}
