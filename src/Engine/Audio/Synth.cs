using System.Globalization;

namespace VoxelEngine;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// One voice of a synthesised sound: a waveform whose pitch glides from <see cref="StartHz"/> to
/// <see cref="EndHz"/> (exponentially, so the glide sounds even) over <see cref="Duration"/>, shaped by a linear
/// attack, an exponential decay and a linear release at its end. For noise the frequency is the rate at which a
/// new random value is drawn: high is hiss, low is rumble.
/// </summary>
public sealed record Voice
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    public float StartHz { get; init; } = 440f;
    /// <summary>Pitch at the end; 0 keeps <see cref="StartHz"/>.</summary>
    public float EndHz { get; init; }
    /// <summary>Seconds of silence before the voice starts.</summary>
    public float Delay { get; init; }
    public float Duration { get; init; } = 0.2f;
    public float Attack { get; init; } = 0.004f;
    /// <summary>Exponential decay rate per second (0: the level holds until the release).</summary>
    public float Decay { get; init; }
    /// <summary>Seconds of linear fade at the end, so a voice never stops with a click.</summary>
    public float Release { get; init; } = 0.02f;
    public float Volume { get; init; } = 0.5f;
    /// <summary>Share of each period the square wave is high.</summary>
    public float Duty { get; init; } = 0.5f;
    /// <summary>One-pole low-pass cut-off in Hz; 0 leaves the voice unfiltered.</summary>
    public float LowPassHz { get; init; }

    public float End => Delay + Duration;
}

/// <summary>
/// A small synthesiser: voices of tones and noise mixed into an <see cref="AudioClip"/>'s samples. Pure and
/// repeatable: the same voices and seed give the same samples.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>A clip of the voices, as long as the last voice (or <paramref name="length"/> seconds).</summary>
    public static AudioClip Clip(string name, IEnumerable<Voice> voices, float? length = null, int sampleRate = DefaultSampleRate, int seed = 1) =>
        new(name, Render(voices, length, sampleRate, seed), sampleRate);

    public static AudioClip Clip(string name, params Voice[] voices) => Clip(name, (IEnumerable<Voice>)voices);

    /// <summary>
    /// Mixes the voices into mono samples. Voices that run past <paramref name="length"/> are cut; a mix that
    /// would clip is scaled down to fit, quieter mixes keep their level.
    /// </summary>
    public static float[] Render(IEnumerable<Voice> voices, float? length = null, int sampleRate = DefaultSampleRate, int seed = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        var list = voices.ToList();
        float seconds = length ?? (list.Count == 0 ? 0f : list.Max(v => v.End));
        int total = (int)MathF.Ceiling(MathF.Max(0f, seconds) * sampleRate);
        var mix = new float[total];
        for (int i = 0; i < list.Count; i++) Add(mix, list[i], sampleRate, unchecked(seed * 7919 + i));
        float peak = 0f;
        foreach (var s in mix) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > 0.99f)
        {
            float k = 0.99f / peak;
            for (int i = 0; i < mix.Length; i++) mix[i] *= k;
        }
        return mix;
    }

    static void Add(float[] mix, Voice v, int sr, int seed)
    {
        if (!(v.Duration > 0f) || v.Volume == 0f) return;
        int start = (int)MathF.Round(MathF.Max(0f, v.Delay) * sr);
        int count = (int)MathF.Round(v.Duration * sr);
        float f0 = MathF.Max(1f, v.StartHz), f1 = v.EndHz > 0f ? v.EndHz : f0;
        float ratio = f1 / f0;
        float lowPass = v.LowPassHz > 0f ? 1f - MathF.Exp(-MathF.Tau * v.LowPassHz / sr) : 1f;
        uint rng = (uint)seed | 1u;
        float noise = 0f, filtered = 0f;
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            int at = start + i;
            if (at >= mix.Length) break;
            float t = i / (float)sr;
            float progress = count > 1 ? i / (float)(count - 1) : 0f;
            float f = ratio == 1f ? f0 : f0 * MathF.Pow(ratio, progress);
            double before = phase;
            phase += f / sr;
            if (phase >= 1.0) phase -= Math.Floor(phase);
            float p = (float)phase;
            float x;
            switch (v.Wave)
            {
                case Waveform.Square: x = p < v.Duty ? 1f : -1f; break;
                case Waveform.Triangle: x = 1f - 4f * MathF.Abs(p - 0.5f); break;
                case Waveform.Saw: x = 2f * p - 1f; break;
                case Waveform.Noise:
                    // a new value each time the phase wraps (or every sample when the rate is the sample rate)
                    if (i == 0 || phase < before || f >= sr) noise = NextNoise(ref rng);
                    x = noise;
                    break;
                default: x = MathF.Sin(MathF.Tau * p); break;
            }
            filtered += lowPass * (x - filtered);
            mix[at] += filtered * v.Volume * Envelope(v, t, count / (float)sr);
        }
    }

    static float Envelope(Voice v, float t, float duration)
    {
        float e = v.Attack > 0f ? MathF.Min(1f, t / v.Attack) : 1f;
        if (v.Decay > 0f) e *= MathF.Exp(-v.Decay * t);
        float left = duration - t;
        if (v.Release > 0f && left < v.Release) e *= MathF.Max(0f, left / v.Release);
        return e;
    }

    static float NextNoise(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return s / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>Frequency of a note such as "A4" (440 Hz), "C#5" or "Eb3".</summary>
    public static float Note(string note)
    {
        if (string.IsNullOrWhiteSpace(note) || note.Length < 2) throw new FormatException($"'{note}' is not a note");
        int semis = char.ToUpperInvariant(note[0]) switch
        {
            'C' => -9,
            'D' => -7,
            'E' => -5,
            'F' => -4,
            'G' => -2,
            'A' => 0,
            'B' => 2,
            _ => throw new FormatException($"'{note}' is not a note"),
        };
        int i = 1;
        if (note[i] == '#') { semis++; i++; }
        else if (note[i] == 'b') { semis--; i++; }
        if (!int.TryParse(note.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"'{note}' is not a note");
        return 440f * MathF.Pow(2f, (semis + (octave - 4) * 12) / 12f);
    }

    /// <summary>
    /// A line of notes, one per step of <paramref name="step"/> seconds, each voiced like <paramref name="shape"/>
    /// (its frequency, delay and duration replaced). "-" is a rest, "~" holds the previous note one more step.
    /// </summary>
    public static IEnumerable<Voice> Melody(string notes, float step, Voice shape, float start = 0f)
    {
        var tokens = notes.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var result = new List<Voice>();
        for (int i = 0; i < tokens.Length; i++)
        {
            var tok = tokens[i];
            if (tok is "-" or "~") continue;
            int steps = 1;
            while (i + steps < tokens.Length && tokens[i + steps] == "~") steps++;
            float hz = Note(tok);
            float glide = shape.EndHz > 0f && shape.StartHz > 0f ? shape.EndHz / shape.StartHz : 1f;
            result.Add(shape with
            {
                StartHz = hz,
                EndHz = hz * glide,
                Delay = start + i * step,
                Duration = MathF.Min(shape.Duration, steps * step),
            });
        }
        return result;
    }
}

/// <summary>Ready-made sounds of the game, synthesised at start-up.</summary>
public static class SoundBank
{
    public static AudioClip Jump() => Synth.Clip("Jump",
        new Voice { Wave = Waveform.Square, StartHz = 260, EndHz = 720, Duration = 0.2f, Decay = 6, Volume = 0.28f, Duty = 0.25f, LowPassHz = 5000 },
        new Voice { Wave = Waveform.Sine, StartHz = 520, EndHz = 1440, Duration = 0.2f, Decay = 8, Volume = 0.2f });

    public static AudioClip Bonus() => Synth.Clip("Bonus", [
        .. Synth.Melody("E6 A6 E7", 0.06f, new Voice { Wave = Waveform.Square, Duration = 0.1f, Decay = 14, Volume = 0.22f, Duty = 0.5f, LowPassHz = 7000 }),
        .. Synth.Melody("E5 A5 E6", 0.06f, new Voice { Wave = Waveform.Sine, Duration = 0.14f, Decay = 10, Volume = 0.3f }),
    ]);

    public static AudioClip Crash() => Synth.Clip("Crash",
        new Voice { Wave = Waveform.Noise, StartHz = 9000, EndHz = 1200, Duration = 0.7f, Decay = 5, Volume = 0.7f, LowPassHz = 3500, Release = 0.1f },
        new Voice { Wave = Waveform.Sine, StartHz = 130, EndHz = 38, Duration = 0.35f, Decay = 7, Volume = 0.7f },
        new Voice { Wave = Waveform.Noise, StartHz = 2200, Delay = 0.06f, Duration = 0.4f, Decay = 9, Volume = 0.35f, LowPassHz = 1800 });

    public static AudioClip Hit() => Synth.Clip("Hit",
        new Voice { Wave = Waveform.Noise, StartHz = 44100, Duration = 0.12f, Decay = 28, Volume = 0.55f, LowPassHz = 4000, Release = 0.03f },
        new Voice { Wave = Waveform.Triangle, StartHz = 220, EndHz = 70, Duration = 0.14f, Decay = 18, Volume = 0.6f });

    public static AudioClip Click() => Synth.Clip("Click",
        new Voice { Wave = Waveform.Sine, StartHz = 1800, EndHz = 1200, Duration = 0.035f, Attack = 0.001f, Decay = 60, Volume = 0.45f, Release = 0.01f },
        new Voice { Wave = Waveform.Noise, StartHz = 44100, Duration = 0.012f, Attack = 0.0005f, Volume = 0.15f, Release = 0.008f });

    /// <summary>Four bars at 120 beats a minute (8 s) that loop without a seam: every voice ends inside the loop.</summary>
    public static AudioClip MusicLoop()
    {
        const float eighth = 0.25f;
        var bass = new Voice { Wave = Waveform.Triangle, Duration = 0.22f, Decay = 3, Volume = 0.5f, Release = 0.04f };
        var lead = new Voice { Wave = Waveform.Square, Duration = 0.2f, Decay = 5, Volume = 0.12f, Duty = 0.3f, LowPassHz = 3000, Release = 0.04f };
        var hat = new Voice { Wave = Waveform.Noise, StartHz = 44100, Duration = 0.04f, Decay = 60, Volume = 0.12f, LowPassHz = 9000, Release = 0.01f };
        var kick = new Voice { Wave = Waveform.Sine, StartHz = 150, EndHz = 45, Duration = 0.16f, Decay = 14, Volume = 0.6f, Release = 0.03f };
        var voices = new List<Voice>();
        voices.AddRange(Synth.Melody(
            "A2 A2 A3 A2 A2 A2 A3 A2 F2 F2 F3 F2 F2 F2 F3 F2 C3 C3 C4 C3 C3 C3 C4 C3 G2 G2 G3 G2 G2 G2 G3 G2", eighth, bass));
        voices.AddRange(Synth.Melody(
            "E5 - A5 - C6 B5 A5 - F5 - A5 - C6 - D6 C6 G5 - C6 - E6 - D6 C6 B5 - G5 - D6 - B5 -", eighth, lead));
        for (int i = 0; i < 32; i++)
        {
            voices.Add(hat with { Delay = i * eighth + eighth / 2f });
            if (i % 2 == 0) voices.Add(kick with { Delay = i * eighth });
        }
        return Synth.Clip("Music", voices, length: 32 * eighth);
    }
}
