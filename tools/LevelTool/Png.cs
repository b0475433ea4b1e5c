using System.Buffers.Binary;
using System.IO.Compression;

namespace VoxelRunner.LevelTool;

public readonly record struct Rgba(byte R, byte G, byte B, byte A);

public sealed class PngException(string message) : Exception(message);

/// <summary>A decoded picture, rows top first.</summary>
public sealed class PngImage(int width, int height, Rgba[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public Rgba[] Pixels { get; } = pixels;
    public Rgba this[int x, int y] => Pixels[y * Width + x];
}

/// <summary>
/// Just enough PNG for wall sketches: grey, RGB, palette, grey+alpha and RGBA pictures, non-interlaced, every
/// bit depth the format allows for them.
/// </summary>
public static class Png
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Sketches are tiny; this keeps a hostile file from asking for gigabytes.</summary>
    public const int MaxSide = 4096;

    public static PngImage Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature)) throw new PngException("not a PNG picture (wrong signature)");
        int pos = Signature.Length;
        int width = 0, height = 0, depth = 0, colourType = -1;
        byte[]? palette = null, alpha = null;
        var packed = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            if (pos + 12 > file.Length) throw new PngException("cut short before its end chunk");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[pos..]);
            if (length > int.MaxValue || pos + 12 + (long)length > file.Length) throw new PngException("cut short inside a chunk");
            var type = System.Text.Encoding.ASCII.GetString(file.Slice(pos + 4, 4));
            var data = file.Slice(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file[(pos + 8 + (int)length)..]);
            if (Crc32(file.Slice(pos + 4, 4 + (int)length)) != crc) throw new PngException($"chunk {type} is damaged (checksum)");
            pos += 12 + (int)length;
            switch (type)
            {
                case "IHDR":
                    if (data.Length != 13) throw new PngException("header chunk has the wrong size");
                    width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data), int.MaxValue);
                    height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[4..]), int.MaxValue);
                    depth = data[8];
                    colourType = data[9];
                    if (width < 1 || height < 1 || width > MaxSide || height > MaxSide) throw new PngException($"{width}x{height} pixels is outside 1..{MaxSide} a side");
                    if (data[10] != 0 || data[11] != 0) throw new PngException("unknown compression or filter method");
                    if (data[12] != 0) throw new PngException("interlaced pictures are not supported; save it without interlacing");
                    if (!ValidDepth(colourType, depth)) throw new PngException($"colour type {colourType} with {depth}-bit samples is not a valid PNG");
                    break;
                case "PLTE":
                    if (data.Length % 3 != 0 || data.Length == 0 || data.Length > 768) throw new PngException("palette chunk has the wrong size");
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    alpha = data.ToArray();
                    break;
                case "IDAT":
                    packed.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    // a critical chunk we do not know changes how the picture reads
                    if (char.IsUpper(type[0])) throw new PngException($"unknown critical chunk {type}");
                    break;
            }
            if (colourType < 0 && type != "IHDR") throw new PngException("the header chunk does not come first");
        }
        if (colourType == 3 && palette is null) throw new PngException("palette picture without a palette");

        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        int stride = (int)(((long)width * bitsPerPixel + 7) / 8);
        int bpp = Math.Max(1, bitsPerPixel / 8);
        long expected = (long)(stride + 1) * height;
        var raw = new byte[expected];
        packed.Position = 0;
        using (var z = new ZLibStream(packed, CompressionMode.Decompress))
        {
            int read = 0;
            try
            {
                while (read < raw.Length)
                {
                    int n = z.Read(raw, read, raw.Length - read);
                    if (n == 0) break;
                    read += n;
                }
            }
            catch (InvalidDataException) { throw new PngException("picture data is damaged (zlib)"); }
            if (read < raw.Length) throw new PngException("picture data is shorter than its size says");
        }

        Unfilter(raw, stride, height, bpp);

        var pixels = new Rgba[width * height];
        int maxSample = (1 << depth) - 1;
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1) + 1;
            for (int x = 0; x < width; x++)
            {
                int S(int channel)
                {
                    // samples as stored, at their own bit depth
                    if (depth == 16) return (raw[row + (x * channels + channel) * 2] << 8) | raw[row + (x * channels + channel) * 2 + 1];
                    if (depth == 8) return raw[row + x * channels + channel];
                    int bit = x * depth;
                    return (raw[row + bit / 8] >> (8 - depth - bit % 8)) & maxSample;
                }
                byte B(int v) => (byte)(depth == 16 ? v >> 8 : v * 255 / maxSample);
                pixels[y * width + x] = colourType switch
                {
                    0 => Grey(S(0)),
                    2 => Key(new Rgba(B(S(0)), B(S(1)), B(S(2)), 255), S(0), S(1), S(2)),
                    3 => Indexed(S(0)),
                    4 => new Rgba(B(S(0)), B(S(0)), B(S(0)), B(S(1))),
                    _ => new Rgba(B(S(0)), B(S(1)), B(S(2)), B(S(3))),
                };

                Rgba Grey(int v) => Key(new Rgba(B(v), B(v), B(v), 255), v, v, v);

                // tRNS of grey and RGB pictures names one fully transparent colour
                Rgba Key(Rgba c, int r, int g, int b)
                {
                    if (alpha is null) return c;
                    int K(int i) => i * 2 + 1 < alpha.Length ? (alpha[i * 2] << 8) | alpha[i * 2 + 1] : -1;
                    bool transparent = colourType == 0 ? K(0) == r : K(0) == r && K(1) == g && K(2) == b;
                    return transparent ? c with { A = 0 } : c;
                }
            }
        }
        return new PngImage(width, height, pixels);

        Rgba Indexed(int i)
        {
            if (i * 3 + 2 >= palette!.Length) throw new PngException($"pixel uses colour {i}, past the end of the palette");
            byte a = alpha is not null && i < alpha.Length ? alpha[i] : (byte)255;
            return new Rgba(palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
        }
    }

    static bool ValidDepth(int colourType, int depth) => colourType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            int prev = row - (stride + 1);
            byte filter = raw[row];
            for (int i = 0; i < stride; i++)
            {
                int at = row + 1 + i;
                int left = i >= bpp ? raw[at - bpp] : 0;
                int up = y > 0 ? raw[prev + 1 + i] : 0;
                int upLeft = y > 0 && i >= bpp ? raw[prev + 1 + i - bpp] : 0;
                raw[at] = filter switch
                {
                    0 => raw[at],
                    1 => (byte)(raw[at] + left),
                    2 => (byte)(raw[at] + up),
                    3 => (byte)(raw[at] + (left + up) / 2),
                    4 => (byte)(raw[at] + Paeth(left, up, upLeft)),
                    _ => throw new PngException($"row {y} has unknown filter {filter}"),
                };
            }
        }
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>An 8-bit RGBA picture, unfiltered; enough for writing sketches.</summary>
    public static byte[] Encode(PngImage image)
    {
        var raw = new byte[(image.Width * 4 + 1) * image.Height];
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                int at = y * (image.Width * 4 + 1) + 1 + x * 4;
                (raw[at], raw[at + 1], raw[at + 2], raw[at + 3]) = (p.R, p.G, p.B, p.A);
            }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)image.Width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)image.Height);
        header[8] = 8;
        header[9] = 6;
        var file = new MemoryStream();
        file.Write(Signature);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(four, (uint)data.Length);
        s.Write(four);
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, body);
        data.CopyTo(body, 4);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(body));
        s.Write(four);
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
