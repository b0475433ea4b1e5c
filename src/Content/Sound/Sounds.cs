using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>A sound as data: the synthesiser voices that make it up and its length.</summary>
public sealed record SoundRecipe(string Name, float Length, IReadOnlyList<Voice> Voices);

/// <summary>The game's sounds, written as recipes and rendered to clips on first use.</summary>
public static class Sounds
{
    public const int SampleRate = 44100;

    public static readonly SoundRecipe JumpRecipe = new("Jump", 0.3f,
    [
        V(Waveform.Square, 240f, 720f, 0f, 0.18f, 0.35f, Decay: 6f, Duty: 0.3f),
        V(Waveform.Sine, 480f, 1200f, 0.02f, 0.22f, 0.3f, Decay: 8f),
    ]);

    public static readonly SoundRecipe BonusPointRecipe = new("BonusPoint", 0.45f,
    [
        V(Waveform.Triangle, 988f, 988f, 0f, 0.1f, 0.45f, Decay: 10f),
        V(Waveform.Triangle, 1319f, 1319f, 0.08f, 0.3f, 0.45f, Decay: 7f),
        V(Waveform.Sine, 2637f, 2637f, 0.08f, 0.2f, 0.15f, Decay: 14f),
    ]);

    public static readonly SoundRecipe CrashRecipe = new("Crash", 0.7f,
    [
        V(Waveform.Noise, 5000f, 1500f, 0f, 0.65f, 0.6f, Attack: 0.002f, Decay: 6f, LowPass: 3000f),
        V(Waveform.Sine, 120f, 38f, 0f, 0.35f, 0.8f, Attack: 0.002f, Decay: 7f),
        // loose bricks clattering after the hit
        V(Waveform.Noise, 0f, 0f, 0.14f, 0.06f, 0.3f, Decay: 30f),
        V(Waveform.Noise, 0f, 0f, 0.26f, 0.05f, 0.22f, Decay: 30f),
        V(Waveform.Noise, 0f, 0f, 0.37f, 0.05f, 0.16f, Decay: 30f),
    ]);

    public static readonly SoundRecipe HitRecipe = new("Hit", 0.25f,
    [
        V(Waveform.Noise, 4000f, 0f, 0f, 0.12f, 0.5f, Attack: 0.001f, Decay: 25f, LowPass: 2500f),
        V(Waveform.Sine, 190f, 55f, 0f, 0.2f, 0.9f, Attack: 0.001f, Decay: 12f),
        V(Waveform.Square, 95f, 60f, 0f, 0.08f, 0.2f, Decay: 20f),
    ]);

    public static readonly SoundRecipe ClickRecipe = new("Click", 0.06f,
    [
        V(Waveform.Square, 1500f, 1100f, 0f, 0.035f, 0.3f, Attack: 0.001f, Decay: 60f, Release: 0.01f),
        V(Waveform.Sine, 3000f, 3000f, 0f, 0.02f, 0.15f, Attack: 0.001f, Decay: 90f, Release: 0.01f),
    ]);

    /// <summary>Eight bars at 128 beats a minute over A minor, F, C, G: bass, arpeggio, kick and hats; it loops seamlessly.</summary>
    public static readonly SoundRecipe MusicRecipe = MakeMusic();

    public static AudioClip Jump => Clip(JumpRecipe);
    public static AudioClip Bonus => Clip(BonusPointRecipe);
    public static AudioClip Crash => Clip(CrashRecipe);
    public static AudioClip Hit => Clip(HitRecipe);
    public static AudioClip Click => Clip(ClickRecipe);
    public static AudioClip Music => Clip(MusicRecipe);

    public static IReadOnlyList<SoundRecipe> All => [JumpRecipe, BonusPointRecipe, CrashRecipe, HitRecipe, ClickRecipe, MusicRecipe];

    // one render per recipe, whoever asks first; others asking meanwhile wait for that one
    static readonly Dictionary<string, Lazy<AudioClip>> Rendered = [];

    /// <summary>Loudness every effect is levelled to (RMS of its loudest 50 ms, dB of full scale).</summary>
    public const float EffectLoudnessDb = -12f;
    /// <summary>No sample of a levelled sound goes above this (dB of full scale), so nothing clips in the mix.</summary>
    public const float PeakCeilingDb = -1f;

    static AudioClip Clip(SoundRecipe r)
    {
        Lazy<AudioClip>? c;
        lock (Rendered)
        {
            if (!Rendered.TryGetValue(r.Name, out c))
                Rendered[r.Name] = c = new(() => Level(Render(r), r == MusicRecipe ? null : EffectLoudnessDb, inPlace: true));
        }
        return c.Value;
    }

    /// <summary>
    /// Starts rendering every sound on worker threads, the music first: it takes the longest and the start screen
    /// plays it. A clip asked for meanwhile waits for its own render only.
    /// </summary>
    public static void RenderAhead()
    {
        foreach (var r in All.OrderBy(r => r == MusicRecipe ? 0 : 1))
            ThreadPool.UnsafeQueueUserWorkItem(static r => _ = Clip(r), r, preferLocal: false);
    }

    /// <summary>
    /// Scales a clip to the given loudness (or leaves it, for null) and then down as far as its peaks need to stay
    /// under the ceiling. The recipes' volumes set the character of a sound; this sets its place in the mix.
    /// </summary>
    public static AudioClip Level(AudioClip clip, float? loudnessDb) => Level(clip, loudnessDb, inPlace: false);

    // a clip just rendered is scaled where it lies: the tune alone is megabytes, and a copy of it would go to the
    // large-object heap, whose collections are full ones
    static AudioClip Level(AudioClip clip, float? loudnessDb, bool inPlace)
    {
        var s = clip.Samples;
        float peak = 0f;
        foreach (var x in s) peak = MathF.Max(peak, MathF.Abs(x));
        if (peak <= 0f) return clip;
        float gain = loudnessDb is { } db ? MathF.Pow(10f, (db - SoundLevels.LoudestWindowDb(s, clip.SampleRate)) / 20f) : 1f;
        gain = MathF.Min(gain, MathF.Pow(10f, PeakCeilingDb / 20f) / peak);
        var levelled = inPlace ? s : new float[s.Length];
        for (int i = 0; i < s.Length; i++) levelled[i] = s[i] * gain;
        return inPlace ? clip : new AudioClip(clip.Name, levelled, clip.SampleRate);
    }

    /// <summary>Renders a recipe with the engine's synthesiser.</summary>
    public static AudioClip Render(SoundRecipe recipe, int sampleRate = SampleRate) =>
        Synth.Clip(recipe.Name, recipe.Voices, recipe.Length, sampleRate);

    // wave, start and end pitch, start time, length, volume; noise pitch is how fast it changes (high is hiss)
    static Voice V(Waveform wave, float startHz, float endHz, float start, float duration, float volume,
        float Attack = 0.004f, float Decay = 0f, float Release = 0.03f, float Duty = 0.5f, float LowPass = 0f) =>
        new()
        {
            Wave = wave, StartHz = wave == Waveform.Noise && startHz <= 0f ? 11000f : startHz, EndHz = endHz, Delay = start,
            Duration = duration, Volume = volume, Attack = Attack, Decay = Decay, Release = Release, Duty = Duty, LowPassHz = LowPass,
        };

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static SoundRecipe MakeMusic()
    {
        const float beat = 60f / 128f;
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]]; // Am F C G
        var tones = new List<Voice>();
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar / 2 % 4];
            float t0 = bar * 4 * beat;
            for (int b = 0; b < 4; b++)
            {
                float t = t0 + b * beat;
                // bass on every beat, an octave jump on the off-beat
                tones.Add(V(Waveform.Triangle, Hz(chord[0] - 24), Hz(chord[0] - 24), t, beat * 0.45f, 0.32f, Decay: 3f));
                tones.Add(V(Waveform.Triangle, Hz(chord[0] - 12), Hz(chord[0] - 12), t + beat / 2, beat * 0.4f, 0.22f, Decay: 4f));
                // kick and hat
                tones.Add(V(Waveform.Sine, 150f, 45f, t, 0.16f, 0.5f, Attack: 0.001f, Decay: 14f));
                tones.Add(V(Waveform.Noise, 0f, 0f, t + beat / 2, 0.05f, 0.08f, Attack: 0.001f, Decay: 60f));
                // the arpeggio runs in sixteenths up the chord and back
                for (int k = 0; k < 4; k++)
                {
                    int note = k switch { 0 => chord[0], 1 => chord[1], 2 => chord[2], _ => chord[1] } + 12;
                    tones.Add(V(Waveform.Square, Hz(note), Hz(note), t + k * beat / 4, beat / 4 * 0.9f, 0.07f, Decay: 10f, Duty: 0.25f));
                }
            }
            // a held pad under each bar
            foreach (var note in chord)
                tones.Add(V(Waveform.Saw, Hz(note), Hz(note), t0, 4 * beat, 0.035f, Attack: 0.2f, Release: 0.3f));
        }
        return new SoundRecipe("Music", 32 * beat, tones);
    }
}
