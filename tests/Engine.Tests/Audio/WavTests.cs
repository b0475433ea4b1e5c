/*
 * Checks what Wav.Encode writes by reading it back with WavFile, and checks WavFile itself on
 * files built by hand. File assembles a WAVE image from a format, channel count, width and raw
 * data, and Floats supplies data for the float case. The Formats and Broken tables feed these
 * images to one theory each, for accepted and refused input.
 */
using System.Buffers.Binary;
using System.Text;

namespace VoxelEngine.Tests;

public class WavTests
{
    [Fact]
    public void Clips_survive_a_round_trip_through_a_file()
    {
        // The samples include silence and both full-scale ends, where scaling mistakes and
        // overflow show first.
        var clip = new AudioClip("tone", [0f, 0.5f, -0.5f, 1f, -1f, 0.25f], 22050);
        var back = WavFile.Decode("tone", Wav.Encode(clip));
        Assert.Equal(22050, back.SampleRate);
        Assert.Equal(clip.Samples.Length, back.Samples.Length);
        // The tolerance is about two steps of 1/32768, enough for 16-bit rounding but far too
        // small for 8-bit.
        for (int i = 0; i < clip.Samples.Length; i++) Assert.Equal(clip.Samples[i], back.Samples[i], 1f / 16000);
    }

    static byte[] File(int format, int channels, int bits, byte[] data, bool extraChunk = false)
    {
        // The overall size after RIFF stays 0 because the decoder does not read it. Without the
        // extra chunk, the sample data begins at byte 44: 12 + 24 + 8.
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
    /// Expected values follow from the bytes: 255 gives 127 / 128 = 0.9922; the first stereo frame
    /// is 0x4000 and 0, so (0.5 + 0) / 2 = 0.25; 192 gives 64 / 128 = 0.5.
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
        var clip = WavFile.Decode(what, file);
        Assert.Equal(8000, clip.SampleRate);
        Assert.Equal(expected.Length, clip.Samples.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Samples[i], 0.001f);
    }

    /// <summary>
    /// The text is 22 bytes long, so it passes the length test and fails on its tag. The cut at 36
    /// falls right after the format chunk (12 + 24), which removes the data chunk's header as well.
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
        // The first column is not just a label: it must appear in the message, after the clip
        // name.
        var e = Assert.Throws<FormatException>(() => WavFile.Decode("jump", file));
        Assert.StartsWith("jump: ", e.Message);
        Assert.Contains(fault, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
