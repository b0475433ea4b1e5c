namespace VoxelEngine;

/// <summary>Mono PCM samples in -1..1.</summary>
public sealed class AudioClip : Asset
{
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }
}

/// <summary>Plays sound for the audio sources; the desktop one talks to the sound device.</summary>
public interface IAudioBackend : IDisposable
{
    bool Available { get; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    bool IsPlaying(AudioSource source);
    /// <summary>Once per frame (streams, finished voices).</summary>
    void Update();
    /// <summary>The host paused or resumed: what is playing now holds still and goes on where it was.</summary>
    void SetPaused(bool paused) { }
    /// <summary>The player's output gains: every source sounds at its own volume times its kind's gain, from now on and at once.</summary>
    void SetGains(OutputGains gains) { }
}

/// <summary>
/// The player's volume for the music (looping sources) and for the effects (the rest): a gain on the output,
/// so the sources' own volumes, which the game sets, stay what they are.
/// </summary>
public readonly record struct OutputGains(float Music, float Effects)
{
    public static readonly OutputGains Full = new(1f, 1f);

    public float Of(AudioSource source) => source.Loop ? Music : Effects;
}

/// <summary>No device: every play is silent but recorded, so tests can see what would have sounded.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public readonly List<string> Played = [];
    public OutputGains Gains { get; private set; } = OutputGains.Full;
    public void SetGains(OutputGains gains) => Gains = gains;
    public bool Available => false;
    public void Play(AudioSource source) { lock (Played) Played.Add(source.Clip?.Name ?? source.Name); }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public bool IsPlaying(AudioSource source) => false;
    public void Update() { }
    public void Dispose() { }
}

public sealed class AudioSystem : IDisposable
{
    public IAudioBackend Backend { get; }
    /// <summary>Every Play request, available or not (for tests and diagnostics).</summary>
    public int PlayCount { get; private set; }
    public readonly List<string> PlayedClips = [];

    internal AudioSystem(IAudioBackend? backend) { Backend = backend ?? new SilentAudioBackend(); }

    /// <summary>The player's output gains (both 1 until the settings give theirs).</summary>
    public OutputGains Gains { get; private set; } = OutputGains.Full;

    public void SetGains(float music, float effects)
    {
        Gains = new OutputGains(Clean(music), Clean(effects));
        try { Backend.SetGains(Gains); }
        catch (Exception e) { Log.Exception(e); }
    }

    static float Clean(float v) => float.IsNaN(v) ? 1f : Mathf.Clamp01(v);

    internal void Play(AudioSource s)
    {
        PlayCount++;
        PlayedClips.Add(s.Clip?.Name ?? s.Name);
        try { Backend.Play(s); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void Dispose() => Backend.Dispose();
}

public sealed class AudioSource : Component
{
    float volume = 1f;
    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake;
    public float Pitch = 1f;

    public float Volume
    {
        get => volume;
        set { volume = Mathf.Clamp01(value); (GameObject.Scene?.Host ?? EngineHost.Current)?.Audio.Backend.SetVolume(this, volume); }
    }

    public bool IsPlaying => (GameObject.Scene?.Host ?? EngineHost.Current)?.Audio.Backend.IsPlaying(this) ?? false;

    /// <summary>Plays the clip from the start (a disabled source or one on an inactive object stays silent).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        (GameObject.Scene?.Host ?? EngineHost.Current)?.Audio.Play(this);
    }

    public void Stop() => (GameObject.Scene?.Host ?? EngineHost.Current)?.Audio.Backend.Stop(this);

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();
}
