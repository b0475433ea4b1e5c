using VoxelEngine;

namespace VoxelRunner.Content;

public enum Wave { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// One voice of a sound: a wave sliding from <paramref name="StartHz"/> to <paramref name="EndHz"/> (noise ignores the
/// pitch), starting at <paramref name="Start"/> seconds, shaped by a linear attack, an exponential decay (per second)
/// and a short release at its end.
/// </summary>
public sealed record Tone(
    Wave Wave, float StartHz, float EndHz, float Start, float Duration, float Volume,
    float Attack = 0.004f, float Decay = 0f, float Release = 0.03f, float Duty = 0.5f);

/// <summary>A sound as data: the voices that make it up and its length.</summary>
public sealed record SoundRecipe(string Name, float Length, IReadOnlyList<Tone> Tones, bool Loop = false);

/// <summary>The game's sounds, written as recipes and rendered to clips on first use.</summary>
public static class Sounds
{
    public const int SampleRate = 44100;

    public static readonly SoundRecipe JumpRecipe = new("Jump", 0.3f,
    [
        new(Wave.Square, 240f, 720f, 0f, 0.18f, 0.35f, Decay: 6f, Duty: 0.3f),
        new(Wave.Sine, 480f, 1200f, 0.02f, 0.22f, 0.3f, Decay: 8f),
    ]);

    public static readonly SoundRecipe BonusPointRecipe = new("BonusPoint", 0.45f,
    [
        new(Wave.Triangle, 988f, 988f, 0f, 0.1f, 0.45f, Decay: 10f),
        new(Wave.Triangle, 1319f, 1319f, 0.08f, 0.3f, 0.45f, Decay: 7f),
        new(Wave.Sine, 2637f, 2637f, 0.08f, 0.2f, 0.15f, Decay: 14f),
    ]);

    public static readonly SoundRecipe CrashRecipe = new("Crash", 0.7f,
    [
        new(Wave.Noise, 0f, 0f, 0f, 0.65f, 0.6f, Attack: 0.002f, Decay: 6f),
        new(Wave.Sine, 120f, 38f, 0f, 0.35f, 0.8f, Attack: 0.002f, Decay: 7f),
        // loose bricks clattering after the hit
        new(Wave.Noise, 0f, 0f, 0.14f, 0.06f, 0.3f, Decay: 30f),
        new(Wave.Noise, 0f, 0f, 0.26f, 0.05f, 0.22f, Decay: 30f),
        new(Wave.Noise, 0f, 0f, 0.37f, 0.05f, 0.16f, Decay: 30f),
    ]);

    public static readonly SoundRecipe HitRecipe = new("Hit", 0.25f,
    [
        new(Wave.Noise, 0f, 0f, 0f, 0.12f, 0.5f, Attack: 0.001f, Decay: 25f),
        new(Wave.Sine, 190f, 55f, 0f, 0.2f, 0.9f, Attack: 0.001f, Decay: 12f),
        new(Wave.Square, 95f, 60f, 0f, 0.08f, 0.2f, Decay: 20f),
    ]);

    public static readonly SoundRecipe ClickRecipe = new("Click", 0.06f,
    [
        new(Wave.Square, 1500f, 1100f, 0f, 0.035f, 0.3f, Attack: 0.001f, Decay: 60f, Release: 0.01f),
        new(Wave.Sine, 3000f, 3000f, 0f, 0.02f, 0.15f, Attack: 0.001f, Decay: 90f, Release: 0.01f),
    ]);

    /// <summary>Eight bars at 128 beats a minute over A minor, F, C, G: bass, arpeggio, kick and hats; it loops seamlessly.</summary>
    public static readonly SoundRecipe MusicRecipe = MakeMusic();

    public static AudioClip Jump => Clip(JumpRecipe);
    public static AudioClip BonusPoint => Clip(BonusPointRecipe);
    public static AudioClip Crash => Clip(CrashRecipe);
    public static AudioClip Hit => Clip(HitRecipe);
    public static AudioClip Click => Clip(ClickRecipe);
    public static AudioClip Music => Clip(MusicRecipe);

    public static IReadOnlyList<SoundRecipe> All => [JumpRecipe, BonusPointRecipe, CrashRecipe, HitRecipe, ClickRecipe, MusicRecipe];

    static readonly Dictionary<string, AudioClip> Rendered = [];

    static AudioClip Clip(SoundRecipe r)
    {
        lock (Rendered)
        {
            if (!Rendered.TryGetValue(r.Name, out var c)) Rendered[r.Name] = c = Render(r);
            return c;
        }
    }

    /// <summary>Renders a recipe to samples. The one place to hand recipes to another synthesiser.</summary>
    public static AudioClip Render(SoundRecipe recipe, int sampleRate = SampleRate)
    {
        int n = Math.Max(1, (int)(recipe.Length * sampleRate));
        var s = new float[n];
        uint noise = 22222;
        foreach (var tone in recipe.Tones)
        {
            int first = (int)(tone.Start * sampleRate);
            int count = (int)(tone.Duration * sampleRate);
            double phase = 0;
            for (int i = 0; i < count; i++)
            {
                int at = first + i;
                // a looping sound wraps its tail onto its head, so the seam is silent
                if (at >= n) { if (!recipe.Loop) break; at %= n; }
                float t = i / (float)sampleRate;
                float p = tone.Duration > 0 ? t / tone.Duration : 1f;
                double hz = tone.StartHz * Math.Pow(Math.Max(1e-3, tone.EndHz) / Math.Max(1e-3, tone.StartHz), p);
                phase += hz / sampleRate;
                float frac = (float)(phase - Math.Floor(phase));
                float v = tone.Wave switch
                {
                    Wave.Sine => MathF.Sin(frac * MathF.Tau),
                    Wave.Square => frac < tone.Duty ? 1f : -1f,
                    Wave.Triangle => 1f - 4f * MathF.Abs(frac - 0.5f),
                    Wave.Saw => 2f * frac - 1f,
                    _ => Noise(ref noise),
                };
                float env = tone.Attack > 0 ? MathF.Min(1f, t / tone.Attack) : 1f;
                env *= MathF.Exp(-tone.Decay * t);
                float left = tone.Duration - t;
                if (tone.Release > 0 && left < tone.Release) env *= MathF.Max(0f, left / tone.Release);
                s[at] += v * env * tone.Volume;
            }
        }
        // keep the loudest peak just under full scale
        float peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0.95f) for (int i = 0; i < n; i++) s[i] *= 0.95f / peak;
        return new AudioClip(recipe.Name, s, sampleRate);
    }

    static float Noise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static SoundRecipe MakeMusic()
    {
        const float beat = 60f / 128f;
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]]; // Am F C G
        var tones = new List<Tone>();
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar / 2 % 4];
            float t0 = bar * 4 * beat;
            for (int b = 0; b < 4; b++)
            {
                float t = t0 + b * beat;
                // bass on every beat, an octave jump on the off-beat
                tones.Add(new(Wave.Triangle, Hz(chord[0] - 24), Hz(chord[0] - 24), t, beat * 0.45f, 0.32f, Decay: 3f));
                tones.Add(new(Wave.Triangle, Hz(chord[0] - 12), Hz(chord[0] - 12), t + beat / 2, beat * 0.4f, 0.22f, Decay: 4f));
                // kick and hat
                tones.Add(new(Wave.Sine, 150f, 45f, t, 0.16f, 0.5f, Attack: 0.001f, Decay: 14f));
                tones.Add(new(Wave.Noise, 0f, 0f, t + beat / 2, 0.05f, 0.08f, Attack: 0.001f, Decay: 60f));
                // the arpeggio runs in sixteenths up the chord and back
                for (int k = 0; k < 4; k++)
                {
                    int note = k switch { 0 => chord[0], 1 => chord[1], 2 => chord[2], _ => chord[1] } + 12;
                    tones.Add(new(Wave.Square, Hz(note), Hz(note), t + k * beat / 4, beat / 4 * 0.9f, 0.07f, Decay: 10f, Duty: 0.25f));
                }
            }
            // a held pad under each bar
            foreach (var note in chord)
                tones.Add(new(Wave.Saw, Hz(note), Hz(note), t0, 4 * beat, 0.035f, Attack: 0.2f, Release: 0.3f));
        }
        return new SoundRecipe("Music", 32 * beat, tones, Loop: true);
    }
}
