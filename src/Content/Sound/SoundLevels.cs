namespace VoxelRunner.Content;

/// <summary>
/// What the game plays and how loud: every effect and the music as the listener hears them (the clip times its
/// source's volume), and the measures that keep them in balance. This machine class of desktop has no sound
/// device to listen with, so the mix is checked by numbers.
/// </summary>
public static class SoundLevels
{
    /// <summary>One sound as played: its clip, its source's volume, and whether it loops.</summary>
    public sealed record Played(string Name, VoxelEngine.AudioClip Clip, float Volume, bool Loops);

    /// <summary>Every sound of the game, in the order a run meets them.</summary>
    public static IReadOnlyList<Played> All =>
    [
        new("Click", Sounds.Click, 1f, false),
        new("Jump", Sounds.Jump, 1f, false),
        new("BonusPoint", Sounds.Bonus, 1f, false),
        new("Crash", Sounds.Crash, 1f, false),
        new("Hit", Sounds.Hit, 1f, false),
        new("SawCut", Sounds.SawCut, 1f, false),
        new("Land", Sounds.Land, 1f, false),
        new("FeverStart", Sounds.FeverStart, 1f, false),
        new("Strike", Sounds.Strike, 1f, false),
        new("Win", Sounds.Win, 1f, false),
        new("Lose", Sounds.Lose, 1f, false),
        new("Coin", Sounds.Coin, 1f, false),
        new("Purchase", Sounds.Purchase, 1f, false),
        new("Music", Sounds.Music, MusicVolume, true),
        new("MenuMusic", Sounds.MenuMusic, MusicVolume, true),
        new("DuelMusic", Sounds.DuelMusic, MusicVolume, true),
    ];

    /// <summary>Volume of the background tune's source.</summary>
    public const float MusicVolume = 0.35f;

    /// <summary>Peak and loudness (RMS over the loudest 50 ms) in dB of full scale as heard, and the loop seam's
    /// step as a share of the largest step inside the clip (well under 1 is no click).</summary>
    public readonly record struct Measure(float PeakDb, float LoudDb, float SeamStep);

    public static float Db(float amplitude) => 20f * MathF.Log10(MathF.Max(amplitude, 1e-9f));

    public static Measure Of(Played p)
    {
        var s = p.Clip.Samples;
        float peak = 0f;
        foreach (var x in s) peak = MathF.Max(peak, MathF.Abs(x));
        float v = MathF.Max(p.Volume, 1e-9f);
        // a loop clicks when its last sample does not lead smoothly into its first: the step across the seam
        // against the largest step inside the clip
        float seam = 0f;
        if (s.Length > 2)
        {
            float inner = 1e-9f;
            for (int i = 1; i < s.Length; i++) inner = MathF.Max(inner, MathF.Abs(s[i] - s[i - 1]));
            seam = MathF.Abs(s[0] - s[^1]) / inner;
        }
        return new Measure(Db(peak * v), LoudestWindowDb(s, p.Clip.SampleRate) + Db(v), seam);
    }

    /// <summary>RMS of the loudest 50 ms, in dB of full scale: what the ear compares between short effects.</summary>
    public static float LoudestWindowDb(float[] s, int sampleRate)
    {
        int w = Math.Max(1, sampleRate / 20);
        double sum = 0, best = 0;
        for (int i = 0; i < s.Length; i++)
        {
            sum += (double)s[i] * s[i];
            if (i >= w) sum -= (double)s[i - w] * s[i - w];
            if (i >= w - 1 || i == s.Length - 1) best = Math.Max(best, sum / Math.Min(w, i + 1));
        }
        return Db((float)Math.Sqrt(Math.Max(best, 0)));
    }
}
