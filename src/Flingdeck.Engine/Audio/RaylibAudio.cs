using Raylib_cs;

namespace Flingdeck.Engine.Audio;

/// <summary>
/// Sound through raylib's audio device. Clips are content paths ("Sounds/alarm.wav") or "tone:alarm" for
/// the built-in chime; each loads once. Without a device it stays silent after one warning, but still
/// reports clip lengths (read from the files). Looping sounds restart when they end: call
/// <see cref="Update"/> once a frame. The device is opened by <see cref="OpenDevice"/> (the window host calls it
/// once the first frame is on screen, as opening a sound server can take a while) or by the first sound played or
/// question about it, whichever comes first; clip lengths need no device.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    private readonly Resources resources;
    private readonly Log log;
    private readonly Dictionary<string, Sound?> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> lengths = new(StringComparer.Ordinal);
    private readonly List<string> looping = new();
    private bool ownsDevice;
    private bool ready;

    public RaylibAudio(Resources resources, Log log)
    {
        this.resources = resources;
        this.log = log;
    }

    /// <summary>Whether the device has been opened (or its opening tried).</summary>
    internal bool deviceOpened { get; private set; }

    public bool deviceReady => OpenDevice();

    /// <summary>Opens the sound device unless done already; returns whether it is ready.</summary>
    public bool OpenDevice()
    {
        if (deviceOpened) return ready;
        deviceOpened = true;
        // Without a sound device the libraries below would print their own failure lines; the one warning
        // below says it instead.
        AlsaErrorSilencer.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ready = Raylib.IsAudioDeviceReady();
        ownsDevice = ready;
        if (!ready) log.Warning("No audio device: sounds are silent.");
        return ready;
    }

    public float Length(string clip)
    {
        if (lengths.TryGetValue(clip, out var l)) return l;
        l = 0;
        if (LoadWave(clip) is { } wave)
        {
            // The count is of frames (one sample per channel each).
            if (wave.SampleRate > 0) l = wave.SampleCount / (float)wave.SampleRate;
            Raylib.UnloadWave(wave);
        }
        lengths[clip] = l;
        return l;
    }

    public void Play(string clip, bool loop)
    {
        if (!OpenDevice() || GetSound(clip) is not { } s) return;
        Raylib.PlaySound(s);
        if (loop && !looping.Contains(clip)) looping.Add(clip);
    }

    public void Stop(string clip)
    {
        looping.Remove(clip);
        if (ready && sounds.TryGetValue(clip, out var s) && s is { } sound) Raylib.StopSound(sound);
    }

    /// <summary>Restarts looping sounds that have finished.</summary>
    public void Update()
    {
        if (!ready) return;
        for (int i = 0; i < looping.Count; i++)
            if (sounds.TryGetValue(looping[i], out var s) && s is { } sound && !Raylib.IsSoundPlaying(sound)) Raylib.PlaySound(sound);
    }

    private Sound? GetSound(string clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        s = null;
        if (LoadWave(clip) is { } wave)
        {
            var sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (Raylib.IsSoundValid(sound)) s = sound;
        }
        if (s == null) log.Warning($"Sound '{clip}' could not be loaded.");
        sounds[clip] = s;
        return s;
    }

    private Wave? LoadWave(string clip)
    {
        if (clip == "tone:alarm")
        {
            var w = Raylib.LoadWaveFromMemory(".wav", ToneGenerator.Alarm());
            return Raylib.IsWaveValid(w) ? w : null;
        }
        if (clip.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(clip)) return null;
        var path = resources.AssetPath(clip);
        if (path == null) return null;
        var wave = Raylib.LoadWave(path);
        return Raylib.IsWaveValid(wave) ? wave : null;
    }

    public void Dispose()
    {
        foreach (var s in sounds.Values) if (s is { } sound) Raylib.UnloadSound(sound);
        sounds.Clear();
        if (ownsDevice) Raylib.CloseAudioDevice();
        ownsDevice = ready = false;
    }
}
