namespace Flingdeck.Engine.Audio;

/// <summary>
/// Plays one sound asset. <see cref="isPlaying"/> follows game time and the clip's length, so the
/// state is the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Asset path of the sound inside the content folder.</summary>
    public string clip = "";
    public bool loop;
    /// <summary>Length in seconds used when the backend cannot tell (no device).</summary>
    public float clipLength = 1f;

    private bool playing;
    private double startedAt;

    public bool isPlaying => playing && (loop || world.time.timeAsDouble - startedAt < EffectiveLength);

    private float EffectiveLength
    {
        get
        {
            float l = world.audio.Length(clip);
            return l > 0 ? l : clipLength;
        }
    }

    public void Play()
    {
        playing = true;
        startedAt = world.time.timeAsDouble;
        world.audio.Play(clip, loop);
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        world.audio.Stop(clip);
    }

    public override void OnDisable() => Stop();
}
