namespace Flingdeck.Engine.Audio;

/// <summary>Sound output. Without a device every call is a silent no-op; sources still keep their state.</summary>
public interface IAudio
{
    bool deviceReady { get; }
    /// <summary>Length of a sound asset in seconds, or 0 when unknown.</summary>
    float Length(string clip);
    void Play(string clip, bool loop);
    void Stop(string clip);
}

/// <summary>No sound device: logs one warning the first time a sound is played.</summary>
public sealed class NullAudio(Log log) : IAudio
{
    private bool warned;
    public bool deviceReady => false;
    public float Length(string clip) => 0;

    public void Play(string clip, bool loop)
    {
        if (warned) return;
        warned = true;
        log.Warning("No audio device: sounds are silent.");
    }

    public void Stop(string clip) { }
}
