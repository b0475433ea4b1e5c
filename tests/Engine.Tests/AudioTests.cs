/*
 * Tests the sound code from single voices up to finished game clips and WAVE files. Synth.Render
 * mixes voices into samples, Synth.Note and Synth.Melody turn note names into pitches and timed
 * voices, and SoundBank delivers named clips. The samples are judged by measurement: zero
 * crossings for pitch, the peak for loudness, and the first and last sample for clicks. WavTests
 * then encodes a clip and decodes it again, and feeds Wav.Decode images built byte by byte.
 */
using System.Buffers.Binary;
using System.Text;

namespace VoxelEngine.Tests;

public class SynthTests
{
    /// <summary>
    /// Counts changes of sign, with 0 taken as positive, so 1, -1, 0 has two. A steady tone of f Hz
    /// crosses about 2f times a second, which lets the tests read pitch without a frequency
    /// analysis.
    /// </summary>
    static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0f != s[i] < 0f) n++;
        return n;
    }

    [Fact]
    public void A_tone_has_its_pitch_and_length()
    {
        var s = Synth.Render([new Voice { Wave = Waveform.Sine, StartHz = 440, Duration = 1f }], sampleRate: 8000);
        Assert.Equal(8000, s.Length);
        // 440 Hz for one second makes 880 crossings; the slack of 2 covers the two ends.
        Assert.InRange(ZeroCrossings(s), 878, 882);
    }

    [Fact]
    public void A_glide_rises_from_its_start_pitch_to_its_end_pitch()
    {
        // A release of 0 keeps the last tenth at level, and a square wave has clear sign changes.
        var s = Synth.Render([new Voice { Wave = Waveform.Square, StartHz = 200, EndHz = 800, Duration = 1f, Release = 0 }], sampleRate: 16000);
        // crossings per tenth of a second: about 2 f at the start and at the end
        Assert.InRange(ZeroCrossings(s.AsSpan(0, 1600)), 38, 50);
        // 1600 samples are a tenth of a second, so 800 Hz gives 160 crossings and 200 Hz gives 40.
        // The pitch keeps moving within each window, so the ranges reach further to the side it
        // comes from or goes to.
        Assert.InRange(ZeroCrossings(s.AsSpan(14400, 1600)), 140, 170);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Noise)]
    public void Voices_start_and_end_in_silence_so_nothing_clicks(Waveform wave)
    {
        // Square and noise can begin or end at any level, so it is the attack and release ramps
        // that bring the ends to zero.
        var s = Synth.Render([new Voice { Wave = wave, StartHz = 300, Duration = 0.3f, Volume = 0.8f, Attack = 0.01f, Release = 0.02f }]);
        Assert.True(MathF.Abs(s[0]) < 0.01f, $"starts at {s[0]}");
        Assert.True(MathF.Abs(s[^1]) < 0.01f, $"ends at {s[^1]}");
        // Without this a silent result would pass the two checks above.
        Assert.True(s.Max(MathF.Abs) > 0.3f);
    }

    [Fact]
    public void Delays_place_voices_and_a_set_length_cuts_them()
    {
        // Delay counts towards the total: 0.5 s + 1 s at 1000 samples per second gives 1500. A set
        // length of 1 s leaves 1000, cutting the voice halfway.
        var v = new Voice { StartHz = 500, Delay = 0.5f, Duration = 1f };
        var full = Synth.Render([v], sampleRate: 1000);
        Assert.Equal(1500, full.Length);
        Assert.All(full[..500], x => Assert.Equal(0f, x));
        Assert.Equal(1000, Synth.Render([v], length: 1f, sampleRate: 1000).Length);
    }

    [Fact]
    public void Loud_mixes_are_scaled_to_fit_and_quiet_ones_keep_their_level()
    {
        // No attack or release, so the wave reaches its full level. Three equal voices at 0.9
        // would add up to about 2.7, which has to be scaled to just under 1.
        var tone = new Voice { StartHz = 220, Duration = 0.2f, Volume = 0.9f, Attack = 0, Release = 0 };
        var loud = Synth.Render([tone, tone, tone]);
        Assert.InRange(loud.Max(MathF.Abs), 0.98f, 0.99f);
        // A peak of 0.25 is within range and must not be raised to fill it; the lower bound allows
        // for samples that miss the crest.
        var quiet = Synth.Render([tone with { Volume = 0.25f }]);
        Assert.InRange(quiet.Max(MathF.Abs), 0.24f, 0.25f);
    }

    [Fact]
    public void Noise_repeats_for_a_seed_and_changes_with_it()
    {
        Voice[] v = [new Voice { Wave = Waveform.Noise, StartHz = 44100, Duration = 0.05f }];
        // Arrays are compared sample by sample, so one differing value would fail the first line
        // and is enough for the second.
        Assert.Equal(Synth.Render(v, seed: 3), Synth.Render(v, seed: 3));
        Assert.NotEqual(Synth.Render(v, seed: 3), Synth.Render(v, seed: 4));
    }

    /// <summary>
    /// Pitches are equal-tempered from A4 = 440 Hz: C4 lies 9 semitones lower, 440 * 2^(-9/12) =
    /// 261.63. Octave numbers change at C and may be negative: A-1 is five octaves below A4, 440 /
    /// 32 = 13.75.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.63f)]
    [InlineData("C#4", 277.18f)]
    [InlineData("Eb3", 155.56f)]
    [InlineData("A-1", 13.75f)]
    public void Notes_name_their_frequencies(string note, float hz)
    {
        Assert.Equal(hz, Synth.Note(note), 0.01f);
    }

    /// <summary>
    /// H is not a note letter here, A lacks its octave, and x is not an octave number.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("A")]
    [InlineData("C#x")]
    public void Bad_note_names_are_refused(string note)
    {
        Assert.Throws<FormatException>(() => Synth.Note(note));
    }

    [Fact]
    public void A_melody_holds_notes_over_ties_and_skips_rests()
    {
        // Each symbol takes 0.25 s. A4 starts at 0 and the tie stretches it to 0.5, the rest is
        // silent until 0.75, and C5 fills the last step. The durations come from these steps, not
        // directly from the template's 1.
        var voices = Synth.Melody("A4 ~ - C5", 0.25f, new Voice { Duration = 1f }).ToList();
        Assert.Equal(2, voices.Count);
        Assert.Equal((440f, 0f, 0.5f), (voices[0].StartHz, voices[0].Delay, voices[0].Duration));
        Assert.Equal(0.75f, voices[1].Delay);
        Assert.Equal(0.25f, voices[1].Duration);
    }

    /// <summary>
    /// A name added here also needs a case in Sound. Without one it falls through to the music
    /// loop, and the comparison with clip.Name then fails.
    /// </summary>
    public static TheoryData<string> Sounds => ["Jump", "Bonus", "Crash", "Hit", "Click", "Music"];

    static AudioClip Sound(string name) => name switch
    {
        "Jump" => SoundBank.Jump(),
        "Bonus" => SoundBank.Bonus(),
        "Crash" => SoundBank.Crash(),
        "Hit" => SoundBank.Hit(),
        "Click" => SoundBank.Click(),
        _ => SoundBank.MusicLoop(),
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void The_game_sounds_are_audible_and_click_free(string name)
    {
        var clip = Sound(name);
        Assert.Equal(name, clip.Name);
        // The lower bound proves the sound can be heard, the upper that it stays within full
        // scale.
        Assert.InRange(clip.Samples.Max(MathF.Abs), 0.1f, 1f);
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.02f && MathF.Abs(clip.Samples[^1]) < 0.02f);
    }

    [Fact]
    public void The_music_loop_is_four_bars_long()
    {
        // Four bars in 8 s make 2 s a bar; a change of tempo or bar count in the loop must change
        // this number.
        Assert.Equal(8f, SoundBank.MusicLoop().Length, 0.001f);
    }
}

/// <summary>
/// Covers both directions of Wav: Encode followed by Decode, then Decode alone on accepted and
/// refused images from File.
/// </summary>
public class WavTests
{
    [Fact]
    public void Clips_survive_a_round_trip_through_a_file()
    {
        var clip = new AudioClip("tone", [0f, 0.5f, -0.5f, 1f, -1f, 0.25f], 22050);
        var back = Wav.Decode("tone", Wav.Encode(clip));
        Assert.Equal(22050, back.SampleRate);
        Assert.Equal(clip.Samples.Length, back.Samples.Length);
        // Stored samples are rounded, so equality holds only within about two 16-bit steps (2 /
        // 32768).
        for (int i = 0; i < clip.Samples.Length; i++) Assert.Equal(clip.Samples[i], back.Samples[i], 1f / 16000);
    }

    static byte[] File(int format, int channels, int bits, byte[] data, bool extraChunk = false)
    {
        // The size after RIFF is written as 0, so these tests also show that Decode does not
        // depend on it.
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(0); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (extraChunk) { w.Write(Encoding.ASCII.GetBytes("LIST")); w.Write(3); w.Write(new byte[4]); } // odd size: padded
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16);
        w.Write((short)format); w.Write((short)channels); w.Write(8000); w.Write(8000 * channels * bits / 8);
        w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    static byte[] Floats(params float[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]);
        return b;
    }

    /// <summary>
    /// The bytes are little-endian: 00 C0 is 0xC000, or -16384, and divided by 32768 that is -0.5.
    /// Both channels of the second stereo frame hold it, so their average is -0.5 too.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Formats => new()
    {
        { "8-bit", File(1, 1, 8, [128, 255, 0]), [0f, 0.9922f, -1f] },
        { "16-bit stereo mixed down", File(1, 2, 16, [0x00, 0x40, 0x00, 0x00, 0x00, 0xC0, 0x00, 0xC0]), [0.25f, -0.5f] },
        { "24-bit", File(1, 1, 24, [0x00, 0x00, 0x40, 0x00, 0x00, 0xC0]), [0.5f, -0.5f] },
        { "float", File(3, 1, 32, Floats(0.125f, -0.75f)), [0.125f, -0.75f] },
        { "unknown chunk before the format", File(1, 1, 8, [192], extraChunk: true), [0.5f] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Common_sample_formats_decode_to_mono(string what, byte[] file, float[] expected)
    {
        var clip = Wav.Decode(what, file);
        Assert.Equal(8000, clip.SampleRate);
        Assert.Equal(expected.Length, clip.Samples.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Samples[i], 0.001f);
    }

    /// <summary>
    /// The second entry keeps 36 bytes, the RIFF header and the format chunk, and so loses the data
    /// chunk altogether. The last two are whole files whose format fields cannot be used.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "not a WAVE file", Encoding.ASCII.GetBytes("hello there, not audio") },
        { "no data chunk", File(1, 1, 16, [])[..36] },
        { "unsupported sample format", File(2, 1, 4, [1, 2]) },
        { "bad channel count", File(1, 0, 16, [1, 2]) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_files_fail_with_one_line_naming_the_file(string fault, byte[] file)
    {
        // Decode gets the name "jump" whatever the case, so the prefix proves that the message
        // uses its argument.
        var e = Assert.Throws<FormatException>(() => Wav.Decode("jump", file));
        Assert.StartsWith("jump: ", e.Message);
        Assert.Contains(fault, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
