/*
 * Small components that make the engine's life cycle visible to tests. Probe and the single-event
 * probes write to a journal list that the test supplies, and several of them can share one list so
 * that the order between objects shows. The others hold a plain value, note the times at which a
 * coroutine resumes, or fail on purpose in Update.
 */
using System.Collections;
using Flingdeck.Engine;

namespace Flingdeck.Engine.Tests.Core;

/// <summary>Records its life events into a shared journal.</summary>
public class Probe : Component
{
    public List<string>? journal;
    public string tag = "";
    public GameObject? target;
    public Probe? partner;

    /// <summary>
    /// Without a journal the event is dropped, so a probe can be added before or without one.
    /// </summary>
    private void Note(string what) => journal?.Add(tag + ":" + what);
    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void Update() => Note("Update");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
}

[ExecutionOrder(-50)]
public sealed class EarlyProbe : Probe;

public sealed class StartOnlyProbe : Component
{
    public List<string>? journal;
    public override void Start() => journal?.Add("StartOnly");
}

public sealed class UpdateOnlyProbe : Component
{
    public List<string>? journal;
    public override void Update() => journal?.Add("UpdateOnly");
}

/// <summary>Neither starts nor updates (as a rect or a picture): the frame passes it by.</summary>
public sealed class QuietProbe : Component
{
    public int value;
}

public sealed class WaitingProbe : Component
{
    public readonly List<double> resumedAt = new();

    /// <summary>
    /// Each wait begins when the previous one has ended, so a full run leaves two times in
    /// resumedAt.
    /// </summary>
    public IEnumerator WaitTwice(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        resumedAt.Add(world.time.timeAsDouble);
        yield return new WaitForSeconds(seconds);
        resumedAt.Add(world.time.timeAsDouble);
    }
}

public sealed class ThrowingProbe : Component
{
    public int updates;
    public override void Update()
    {
        // Counted before the throw, so the number tells how often Update was called although no
        // call completes.
        updates++;
        throw new InvalidOperationException("boom");
    }
}
