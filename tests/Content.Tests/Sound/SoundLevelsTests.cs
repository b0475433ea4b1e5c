/*
 * Measures the game's sounds in decibels and holds them to the limits in Sounds. The first test
 * measures every listed sound once and splits the list by Loops into effects and tunes, since each
 * group has its own rule. The second feeds made-up clips to Sounds.Level to test the levelling
 * itself.
 */
namespace VoxelRunner.Content.Tests;

/// <summary>The mix as heard: nothing clips, the effects sit at one loudness, the tune under them, no click at its loop.</summary>
public sealed class SoundLevelsTests
{
    [Fact]
    public void Every_sound_keeps_under_the_ceiling_and_the_effects_share_one_loudness_over_the_tune()
    {
        var measured = SoundLevels.All.Select(p => (p, m: SoundLevels.Of(p))).ToList();
        foreach (var (p, m) in measured)
            Assert.True(m.PeakDb <= Sounds.PeakCeilingDb + 0.01f, $"{p.Name} peaks at {m.PeakDb:0.0} dBFS");

        var effects = measured.Where(x => !x.p.Loops).ToList();
        foreach (var (p, m) in effects)
            Assert.True(MathF.Abs(m.LoudDb - Sounds.EffectLoudnessDb) <= 1f, $"{p.Name} is at {m.LoudDb:0.0} dB");

        var tunes = measured.Where(x => x.p.Loops).ToList();
        // Without this count, a tune missing from the list or not marked as looping would slip
        // past the checks below.
        Assert.Equal(Sounds.Tunes.Count, tunes.Count);
        foreach (var (music, tune) in tunes)
        {
            // The quietest effect sets the limit: if it is at -20 dB, no tune may be louder than
            // -26 dB, about half the amplitude.
            Assert.True(tune.LoudDb <= effects.Min(x => x.m.LoudDb) - 6f, $"{music.Name} is at {tune.LoudDb:0.0} dB, too close to the effects");
            Assert.True(tune.SeamStep < 0.25f, $"{music.Name} steps by {tune.SeamStep:0.00} of its largest step where it loops");
            // one tune gives way to another without a jump in level
            Assert.True(MathF.Abs(tune.LoudDb - tunes[0].m.LoudDb) <= 1.5f, $"{music.Name} is at {tune.LoudDb:0.0} dB, the run's tune at {tunes[0].m.LoudDb:0.0}");
        }
    }

    [Fact]
    public void Levelling_lifts_a_quiet_sound_and_holds_a_loud_one_under_the_ceiling()
    {
        var quiet = new VoxelEngine.AudioClip("quiet", [.. Enumerable.Range(0, 4410).Select(i => 0.01f * MathF.Sin(i * 0.3f))], 44100);
        // A single sample above full scale in near silence: raising the clip to the effect
        // loudness would push that peak further over, so the ceiling has to win.
        var spike = new VoxelEngine.AudioClip("spike", [.. Enumerable.Range(0, 4410).Select(i => i == 100 ? 1.5f : 0.001f)], 44100);
        var lifted = Sounds.Level(quiet, Sounds.EffectLoudnessDb);
        Assert.InRange(SoundLevels.LoudestWindowDb(lifted.Samples, 44100), Sounds.EffectLoudnessDb - 0.2f, Sounds.EffectLoudnessDb + 0.2f);
        var held = Sounds.Level(spike, Sounds.EffectLoudnessDb);
        // Decibels become amplitude as 10^(dB / 20), so -6 dB is about 0.5. The small margin
        // allows for float rounding.
        Assert.True(held.Samples.Max(MathF.Abs) <= MathF.Pow(10f, Sounds.PeakCeilingDb / 20f) + 1e-6f);
    }
}
