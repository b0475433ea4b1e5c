using VoxelEngine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VoxelDesktop;

/// <summary>
/// Sound through the Raylib audio device. Each clip is uploaded once; each source plays through its own alias of
/// the clip, so two sources can sound the same clip at once and a source's volume and pitch are its own.
/// Looping sources stream their clip as music, which loops without a gap.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    sealed class Voice
    {
        public AudioClip Clip = null!;
        public R.Sound Sound;
        public R.Music Music;
        public bool IsMusic;
    }

    readonly Dictionary<AudioClip, R.Sound> sounds = [];
    readonly Dictionary<AudioSource, Voice> voices = [];
    readonly List<AudioSource> gone = [];
    OutputGains gains = OutputGains.Full;

    RaylibAudioBackend() { }

    public bool Available => true;

    /// <summary>The device backend, or a silent one (after one log line) when there is no sound device.</summary>
    public static IAudioBackend Create()
    {
        try
        {
            // the sound libraries report every device they fail to find on standard error, and the graphics
            // library its own warning on standard output (the window, opened later, sets its own level)
            RL.SetTraceLogLevel(R.TraceLogLevel.Error);
            QuietStderr.Run(RL.InitAudioDevice);
            if (RL.IsAudioDeviceReady()) return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        Log.Warning("No audio device found: the game runs without sound");
        return new SilentAudioBackend();
    }

    public void Play(AudioSource source)
    {
        if (source.Clip is not { } clip || clip.Samples.Length == 0) return;
        var v = VoiceFor(source, clip);
        float volume = source.Volume * gains.Of(source), pitch = source.Pitch > 0f ? source.Pitch : 1f;
        if (v.IsMusic)
        {
            RL.StopMusicStream(v.Music);
            RL.SetMusicVolume(v.Music, volume);
            RL.SetMusicPitch(v.Music, pitch);
            RL.PlayMusicStream(v.Music);
        }
        else
        {
            RL.StopSound(v.Sound);
            RL.SetSoundVolume(v.Sound, volume);
            RL.SetSoundPitch(v.Sound, pitch);
            RL.PlaySound(v.Sound);
        }
    }

    Voice VoiceFor(AudioSource source, AudioClip clip)
    {
        if (voices.TryGetValue(source, out var v))
        {
            if (v.Clip == clip && v.IsMusic == source.Loop) return v;
            Release(v);
            voices.Remove(source);
        }
        v = new Voice { Clip = clip, IsMusic = source.Loop };
        if (source.Loop)
        {
            v.Music = RL.LoadMusicStreamFromMemory(".wav", Wav.Encode(clip));
            v.Music.Looping = true;
        }
        else
        {
            if (!sounds.TryGetValue(clip, out var baseSound)) sounds[clip] = baseSound = Upload(clip);
            v.Sound = RL.LoadSoundAlias(baseSound);
        }
        voices[source] = v;
        return v;
    }

    static R.Sound Upload(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767f);
        fixed (short* p = pcm)
        {
            var wave = new R.Wave
            {
                SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p,
            };
            // the device copies the samples, so the managed buffer may go
            return RL.LoadSoundFromWave(wave);
        }
    }

    public void Stop(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        if (v.IsMusic) RL.StopMusicStream(v.Music);
        else RL.StopSound(v.Sound);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        volume *= gains.Of(source);
        if (v.IsMusic) RL.SetMusicVolume(v.Music, volume);
        else RL.SetSoundVolume(v.Sound, volume);
    }

    // what plays goes on at the new gain, so a volume slider is heard as it moves
    public void SetGains(OutputGains value)
    {
        gains = value;
        foreach (var source in voices.Keys)
            if (!source.IsDestroyed) SetVolume(source, source.Volume);
    }

    public bool IsPlaying(AudioSource source) =>
        voices.TryGetValue(source, out var v) && (v.IsMusic ? RL.IsMusicStreamPlaying(v.Music) : RL.IsSoundPlaying(v.Sound));

    // the music and the sounds playing when the pause came hold still; a sound played during the pause (a button's
    // click) plays, and is left alone by the resume
    readonly List<Voice> held = [];

    public void SetPaused(bool paused)
    {
        if (paused)
        {
            foreach (var v in voices.Values)
            {
                if (v.IsMusic ? !RL.IsMusicStreamPlaying(v.Music) : !RL.IsSoundPlaying(v.Sound)) continue;
                if (v.IsMusic) RL.PauseMusicStream(v.Music); else RL.PauseSound(v.Sound);
                held.Add(v);
            }
            return;
        }
        foreach (var v in held)
            if (v.IsMusic) RL.ResumeMusicStream(v.Music); else RL.ResumeSound(v.Sound);
        held.Clear();
    }

    public void Update()
    {
        gone.Clear();
        foreach (var (source, v) in voices)
        {
            if (source.IsDestroyed) { gone.Add(source); continue; }
            if (v.IsMusic) RL.UpdateMusicStream(v.Music);
        }
        // sources of an unloaded scene give their voices back
        foreach (var s in gone)
        {
            held.Remove(voices[s]);
            Release(voices[s]);
            voices.Remove(s);
        }
    }

    static void Release(Voice v)
    {
        if (v.IsMusic) { RL.StopMusicStream(v.Music); RL.UnloadMusicStream(v.Music); }
        else { RL.StopSound(v.Sound); RL.UnloadSoundAlias(v.Sound); }
    }

    public void Dispose()
    {
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var s in sounds.Values) RL.UnloadSound(s);
        sounds.Clear();
        RL.CloseAudioDevice();
    }
}

/// <summary>Keeps native libraries from writing to standard error while they probe for devices.</summary>
static class QuietStderr
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "dup")] static extern int Dup(int fd);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "dup2")] static extern int Dup2(int fd, int fd2);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open")] static extern int Open(string path, int flags);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close")] static extern int Close(int fd);

    public static void Run(Action action)
    {
        if (!OperatingSystem.IsLinux()) { action(); return; }
        int saved = -1, sink = -1;
        try
        {
            saved = Dup(2);
            sink = Open("/dev/null", 1);
            if (saved >= 0 && sink >= 0) _ = Dup2(sink, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { saved = -1; }
        try { action(); }
        finally
        {
            if (saved >= 0) { _ = Dup2(saved, 2); _ = Close(saved); }
            if (sink >= 0) _ = Close(sink);
        }
    }
}
