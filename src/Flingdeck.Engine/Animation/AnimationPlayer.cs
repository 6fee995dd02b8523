namespace Flingdeck.Engine.Animation;

/// <summary>Plays one of its clips by name on its object, sampled every frame in game time.</summary>
public sealed class AnimationPlayer : Component
{
    public List<AnimationClip> clips = new();
    /// <summary>Clip applied at its start when the object wakes (sets the initial pose).</summary>
    public string? initialPose;

    private AnimationClip? playing;
    private double startedAt;

    public bool isPlaying => playing != null && world.time.timeAsDouble - startedAt < playing.length;
    public string? currentClip => playing?.name;

    public override void Awake()
    {
        if (initialPose != null && Find(initialPose) is { } c) c.Apply(gameObject, 0);
    }

    public bool Play(string clipName)
    {
        var c = Find(clipName);
        if (c == null)
        {
            world.log.Warning($"Animation '{clipName}' not found on '{gameObject.name}'.");
            return false;
        }
        playing = c;
        startedAt = world.time.timeAsDouble;
        c.Apply(gameObject, 0);
        return true;
    }

    /// <summary>Jumps to the end pose of a clip without playing it.</summary>
    public void Sample(string clipName, float t)
    {
        var c = Find(clipName);
        c?.Apply(gameObject, t);
    }

    public override void Update()
    {
        if (playing == null) return;
        float t = (float)(world.time.timeAsDouble - startedAt);
        playing.Apply(gameObject, MathF.Min(t, playing.length));
        if (t >= playing.length) playing = null;
    }

    private AnimationClip? Find(string clipName)
    {
        for (int i = 0; i < clips.Count; i++) if (clips[i].name == clipName) return clips[i];
        return null;
    }
}
