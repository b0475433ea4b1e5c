/*
 * Builds a whole WAV file in memory in one pass: a 44-byte header, then two little-endian bytes
 * per sample, so an empty clip gives just the header.
 */
using System.Buffers.Binary;
using System.Text;

namespace VoxelEngine;

/// <summary>Writes RIFF WAVE files (16-bit mono PCM), the form the sound device loads a clip in.</summary>
public static class Wav
{
    /// <summary>16-bit mono PCM of the clip.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        int n = clip.Samples.Length;
        var bytes = new byte[44 + n * 2];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        // Counts the bytes after this field: 44 + 2n in total, less the first 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + n * 2);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        // Bytes per second: at 44100 samples of 2 bytes, 88200.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], n * 2);
        for (int i = 0; i < n; i++)
        {
            // Without the clamp a sample of 1.5 would scale to about 49150, beyond what a short
            // holds.
            float v = Math.Clamp(clip.Samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }
}
