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

    /// <summary>A saw's blade biting into the figure: a metallic rasp over a grind.</summary>
    public static readonly SoundRecipe SawCutRecipe = new("SawCut", 0.3f,
    [
        V(Waveform.Saw, 1900f, 1400f, 0f, 0.24f, 0.35f, Decay: 6f),
        V(Waveform.Square, 2850f, 2300f, 0f, 0.2f, 0.12f, Decay: 9f, Duty: 0.2f),
        V(Waveform.Noise, 9000f, 6000f, 0f, 0.22f, 0.3f, Decay: 10f, LowPass: 7000f),
    ]);

    /// <summary>Feet back on the road after a jump: a soft, low thud.</summary>
    public static readonly SoundRecipe LandRecipe = new("Land", 0.2f,
    [
        V(Waveform.Sine, 150f, 60f, 0f, 0.16f, 0.6f, Attack: 0.001f, Decay: 16f),
        V(Waveform.Noise, 1800f, 600f, 0f, 0.08f, 0.25f, Attack: 0.001f, Decay: 40f, LowPass: 1200f),
    ]);

    /// <summary>The fever taking hold: a rising sweep and a quick climb up a major chord.</summary>
    public static readonly SoundRecipe FeverStartRecipe = new("FeverStart", 0.7f,
    [
        V(Waveform.Saw, 220f, 880f, 0f, 0.55f, 0.18f, Attack: 0.05f, Decay: 2f),
        V(Waveform.Square, Hz(72), Hz(72), 0.05f, 0.12f, 0.14f, Decay: 8f, Duty: 0.25f),
        V(Waveform.Square, Hz(76), Hz(76), 0.15f, 0.12f, 0.14f, Decay: 8f, Duty: 0.25f),
        V(Waveform.Square, Hz(79), Hz(79), 0.25f, 0.12f, 0.14f, Decay: 8f, Duty: 0.25f),
        V(Waveform.Square, Hz(84), Hz(84), 0.35f, 0.3f, 0.16f, Decay: 4f, Duty: 0.25f),
    ]);

    /// <summary>A level won: a bright fanfare up to the octave.</summary>
    public static readonly SoundRecipe WinRecipe = new("Win", 1.0f,
    [
        V(Waveform.Triangle, Hz(72), Hz(72), 0f, 0.14f, 0.4f, Decay: 5f),
        V(Waveform.Triangle, Hz(76), Hz(76), 0.12f, 0.14f, 0.4f, Decay: 5f),
        V(Waveform.Triangle, Hz(79), Hz(79), 0.24f, 0.14f, 0.4f, Decay: 5f),
        V(Waveform.Triangle, Hz(84), Hz(84), 0.36f, 0.6f, 0.45f, Decay: 2.5f),
        V(Waveform.Square, Hz(60), Hz(60), 0.36f, 0.6f, 0.1f, Decay: 2.5f, Duty: 0.3f),
    ]);

    /// <summary>A level lost: a slow fall down a minor chord.</summary>
    public static readonly SoundRecipe LoseRecipe = new("Lose", 1.1f,
    [
        V(Waveform.Saw, Hz(67), Hz(66), 0f, 0.3f, 0.2f, Decay: 3f, LowPass: 1800f),
        V(Waveform.Saw, Hz(63), Hz(62), 0.28f, 0.3f, 0.2f, Decay: 3f, LowPass: 1800f),
        V(Waveform.Saw, Hz(60), Hz(55), 0.56f, 0.5f, 0.22f, Decay: 2f, LowPass: 1500f),
        V(Waveform.Sine, Hz(36), Hz(31), 0.56f, 0.5f, 0.35f, Decay: 2f),
    ]);

    /// <summary>One coin counted into the purse.</summary>
    public static readonly SoundRecipe CoinRecipe = new("Coin", 0.08f,
    [
        V(Waveform.Sine, 1976f, 1976f, 0f, 0.07f, 0.4f, Attack: 0.001f, Decay: 40f, Release: 0.01f),
        V(Waveform.Triangle, 2637f, 2637f, 0.01f, 0.05f, 0.2f, Attack: 0.001f, Decay: 50f, Release: 0.01f),
    ]);

    /// <summary>A purchase in the shop: the till's two notes over a rattle of coins.</summary>
    public static readonly SoundRecipe PurchaseRecipe = new("Purchase", 0.5f,
    [
        V(Waveform.Triangle, 1319f, 1319f, 0f, 0.12f, 0.4f, Decay: 8f),
        V(Waveform.Triangle, 1760f, 1760f, 0.1f, 0.35f, 0.45f, Decay: 6f),
        V(Waveform.Noise, 12000f, 8000f, 0.02f, 0.2f, 0.12f, Decay: 20f),
    ]);

    /// <summary>The boss's strike on the figure: a heavy, dull blow, lower and longer than the figure's punch.</summary>
    public static readonly SoundRecipe StrikeRecipe = new("Strike", 0.45f,
    [
        V(Waveform.Noise, 900f, 200f, 0f, 0.3f, 0.45f, Attack: 0.002f, Decay: 9f, LowPass: 700f),
        V(Waveform.Sine, 85f, 32f, 0f, 0.4f, 0.9f, Attack: 0.002f, Decay: 6f),
        V(Waveform.Saw, 55f, 40f, 0.01f, 0.2f, 0.15f, Decay: 10f, LowPass: 400f),
    ]);

    /// <summary>The run's tune: eight bars at 128 beats a minute over A minor, F, C, G: bass, arpeggio, kick and hats; it loops seamlessly.</summary>
    public static readonly SoundRecipe MusicRecipe = MakeMusic();

    /// <summary>The screens' tune: a calm eight bars at 92 beats a minute over C, A minor, F, G, without drums.</summary>
    public static readonly SoundRecipe MenuMusicRecipe = MakeMenuMusic();

    /// <summary>The duel's tune: eight driving bars at 152 beats a minute over E minor, C, D, B minor, a kick on every beat.</summary>
    public static readonly SoundRecipe DuelMusicRecipe = MakeDuelMusic();

    public static AudioClip Jump => Clip(JumpRecipe);
    public static AudioClip Bonus => Clip(BonusPointRecipe);
    public static AudioClip Crash => Clip(CrashRecipe);
    public static AudioClip Hit => Clip(HitRecipe);
    public static AudioClip Click => Clip(ClickRecipe);
    public static AudioClip Music => Clip(MusicRecipe);
    public static AudioClip MenuMusic => Clip(MenuMusicRecipe);
    public static AudioClip DuelMusic => Clip(DuelMusicRecipe);
    public static AudioClip SawCut => Clip(SawCutRecipe);
    public static AudioClip Land => Clip(LandRecipe);
    public static AudioClip FeverStart => Clip(FeverStartRecipe);
    public static AudioClip Win => Clip(WinRecipe);
    public static AudioClip Lose => Clip(LoseRecipe);
    public static AudioClip Coin => Clip(CoinRecipe);
    public static AudioClip Purchase => Clip(PurchaseRecipe);
    public static AudioClip Strike => Clip(StrikeRecipe);

    /// <summary>The tunes: they keep their own loudness, under the effects.</summary>
    public static IReadOnlyList<SoundRecipe> Tunes => [MusicRecipe, MenuMusicRecipe, DuelMusicRecipe];

    public static IReadOnlyList<SoundRecipe> All => [JumpRecipe, BonusPointRecipe, CrashRecipe, HitRecipe, ClickRecipe, SawCutRecipe, LandRecipe,
        FeverStartRecipe, WinRecipe, LoseRecipe, CoinRecipe, PurchaseRecipe, StrikeRecipe, MusicRecipe, MenuMusicRecipe, DuelMusicRecipe];

    // one render per recipe, whoever asks first; others asking meanwhile wait for that one
    static readonly Dictionary<string, Lazy<AudioClip>> Rendered = [];

    /// <summary>Loudness every effect is levelled to (RMS of its loudest 50 ms, dB of full scale).</summary>
    public const float EffectLoudnessDb = -12f;
    /// <summary>Loudness of each tune before its source's volume, so that switching tunes keeps the level.</summary>
    public const float TuneLoudnessDb = -10f;
    /// <summary>No sample of a levelled sound goes above this (dB of full scale), so nothing clips in the mix.</summary>
    public const float PeakCeilingDb = -1f;

    static AudioClip Clip(SoundRecipe r)
    {
        Lazy<AudioClip>? c;
        lock (Rendered)
        {
            if (!Rendered.TryGetValue(r.Name, out c)) Rendered[r.Name] = c = RenderOnce(r);
        }
        return c.Value;
    }

    // apart, so that a clip already asked for (the music, every frame) makes no closure
    static Lazy<AudioClip> RenderOnce(SoundRecipe r) =>
        new(() => Level(Render(r), Tunes.Contains(r) ? TuneLoudnessDb : EffectLoudnessDb, inPlace: true));

    /// <summary>
    /// Starts rendering every sound on worker threads, the music first: it takes the longest and the start screen
    /// plays it. A clip asked for meanwhile waits for its own render only.
    /// </summary>
    public static void RenderAhead()
    {
        // the screens' tune first: the start screen plays it
        foreach (var r in All.OrderBy(r => r == MenuMusicRecipe ? 0 : Tunes.Contains(r) ? 1 : 2))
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

    static SoundRecipe MakeMenuMusic()
    {
        const float beat = 60f / 92f;
        int[][] chords = [[48, 52, 55], [45, 48, 52], [41, 45, 48], [43, 47, 50]]; // C Am F G
        var tones = new List<Voice>();
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar % 4];
            float t0 = bar * 4 * beat;
            tones.Add(V(Waveform.Triangle, Hz(chord[0] - 12), Hz(chord[0] - 12), t0, beat * 1.8f, 0.3f, Decay: 1.2f));
            tones.Add(V(Waveform.Triangle, Hz(chord[0] - 12), Hz(chord[0] - 12), t0 + 2 * beat, beat * 1.8f, 0.25f, Decay: 1.2f));
            // a slow broken chord in eighths
            for (int k = 0; k < 8; k++)
            {
                int note = chord[k % 3] + 24 + (k == 7 ? 12 : 0);
                tones.Add(V(Waveform.Sine, Hz(note), Hz(note), t0 + k * beat / 2, beat * 0.45f, 0.12f, Decay: 5f));
            }
            foreach (var note in chord)
                tones.Add(V(Waveform.Triangle, Hz(note + 12), Hz(note + 12), t0, 4 * beat, 0.05f, Attack: 0.4f, Release: 0.4f));
        }
        return new SoundRecipe("MenuMusic", 32 * beat, tones);
    }

    static SoundRecipe MakeDuelMusic()
    {
        const float beat = 60f / 152f;
        int[][] chords = [[52, 55, 59], [48, 52, 55], [50, 54, 57], [47, 50, 54]]; // Em C D Bm
        var tones = new List<Voice>();
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar % 4];
            float t0 = bar * 4 * beat;
            for (int b = 0; b < 4; b++)
            {
                float t = t0 + b * beat;
                // a kick on every beat, a snare on two and four, the bass in driving eighths
                tones.Add(V(Waveform.Sine, 160f, 45f, t, 0.14f, 0.55f, Attack: 0.001f, Decay: 16f));
                if (b % 2 == 1) tones.Add(V(Waveform.Noise, 6000f, 3000f, t, 0.12f, 0.18f, Attack: 0.001f, Decay: 22f, LowPass: 5000f));
                for (int e = 0; e < 2; e++)
                    tones.Add(V(Waveform.Saw, Hz(chord[0] - 24), Hz(chord[0] - 24), t + e * beat / 2, beat * 0.4f, 0.2f, Decay: 6f, LowPass: 900f));
                // a stabbing lead on the off-beats
                int lead = chord[(b + bar) % 3] + 12;
                tones.Add(V(Waveform.Square, Hz(lead), Hz(lead), t + beat / 2, beat * 0.3f, 0.06f, Decay: 12f, Duty: 0.3f));
            }
        }
        return new SoundRecipe("DuelMusic", 32 * beat, tones);
    }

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
