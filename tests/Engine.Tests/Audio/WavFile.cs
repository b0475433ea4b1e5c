/*
 * Turns the bytes of a WAVE file into a mono AudioClip. Decode first walks the chunk list, noting
 * the format fields and the span of sample data, and only then checks them and converts, so the
 * two chunks may come in either order and others are passed over. Conversion scales each sample to
 * a float around zero and averages the channels of a frame. Every failure it reports starts with
 * the clip's name.
 */
using System.Buffers.Binary;

namespace VoxelEngine.Tests;

/// <summary>
/// Reads RIFF WAVE files (PCM 8, 16, 24, 32 bit and 32-bit float; several channels are mixed to mono), so the
/// tests can read back what <see cref="Wav"/> writes.
/// </summary>
static class WavFile
{
    /// <summary>The clip in a WAVE file; a broken or unsupported file fails with a one-line <see cref="FormatException"/>.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> data)
    {
        // The length test comes first because the slices after it would throw on shorter input.
        // Bytes 4 to 7, the overall size, are not looked at.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
            throw new FormatException($"{name}: not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveFormat = false, haveData = false;
        int at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            // Read unsigned into a long, so a size of 2^31 or more does not turn negative.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            int body = at + 8;
            // A chunk that claims more than the file holds is cut to what is there, so a shortened
            // data chunk still yields its samples.
            int avail = (int)Math.Min(size, data.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below reach up to byte 16.
                if (avail < 16) throw new FormatException($"{name}: format chunk too short");
                var f = data.Slice(body, avail);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // the extensible format names the real one in its first two sub-format bytes
                if (format == 0xFFFE && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = data.Slice(body, avail);
                haveData = true;
            }
            // Chunks are padded to an even length: a size of 3 moves on by 4. Without this the
            // next id would be read one byte early.
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        if (!haveFormat) throw new FormatException($"{name}: no format chunk");
        if (!haveData) throw new FormatException($"{name}: no data chunk");
        // This has to precede the conversion, where zero channels would make the frame size zero
        // and the division fail.
        if (channels <= 0 || rate <= 0) throw new FormatException($"{name}: bad channel count or sample rate");
        // The alternatives belong to the pattern, so all four widths require format 1.
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits == 32;
        if (!pcm && !ieee) throw new FormatException($"{name}: unsupported sample format {format} with {bits} bits");

        int bytesPer = bits / 8, frame = bytesPer * channels;
        // Whole-number division drops an incomplete last frame.
        int frames = samples.Length / frame;
        var mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++)
            {
                var p = samples.Slice(i * frame + c * bytesPer, bytesPer);
                // 8-bit samples are unsigned with silence at 128; the others are signed. For 24
                // bits the shift up and back copies the sign: 00 00 C0 becomes 0xC00000, then
                // -4194304, and divided by 8388608 that is -0.5.
                sum += ieee ? BinaryPrimitives.ReadSingleLittleEndian(p) : bits switch
                {
                    8 => (p[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(p) / 32768f,
                    24 => ((p[0] | p[1] << 8 | p[2] << 16) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(p) / 2147483648f,
                };
            }
            // Averaging, not adding, keeps several full-scale channels from exceeding full scale.
            mono[i] = sum / channels;
        }
        return new AudioClip(name, mono, rate);
    }
}
