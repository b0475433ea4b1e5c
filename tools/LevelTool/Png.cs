using StbImageSharp;
using StbImageWriteSharp;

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

/// <summary>PNG pictures read and written through the stb ports; the tool only ever sees RGBA pixels.</summary>
public static class Png
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Sketches are tiny; this keeps a hostile file from asking for gigabytes.</summary>
    public const int MaxSide = 4096;

    public static PngImage Decode(byte[] file)
    {
        // the decoder reads other formats too; a wall sketch is a PNG, so anything else is a mistake
        if (file.Length < Signature.Length || !file.AsSpan(0, Signature.Length).SequenceEqual(Signature)) throw new PngException("not a PNG picture (wrong signature)");
        ImageResult image;
        try
        {
            // the size is read from the header first, so a huge one is refused before anything is allocated
            var info = ImageInfo.FromStream(new MemoryStream(file, writable: false)) ?? throw new PngException("not a readable PNG picture (no header)");
            if (info.Width < 1 || info.Height < 1 || info.Width > MaxSide || info.Height > MaxSide)
                throw new PngException($"{info.Width}x{info.Height} pixels is outside 1..{MaxSide} a side");
            image = ImageResult.FromMemory(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        // the decoder reports a broken file with a plain exception and its own short reason
        catch (Exception e) when (e is not PngException and not OutOfMemoryException)
        {
            throw new PngException($"not a readable PNG picture ({e.Message.ReplaceLineEndings(" ")})");
        }
        var pixels = new Rgba[image.Width * image.Height];
        var d = image.Data;
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Rgba(d[i * 4], d[i * 4 + 1], d[i * 4 + 2], d[i * 4 + 3]);
        return new PngImage(image.Width, image.Height, pixels);
    }

    public static byte[] Encode(PngImage image)
    {
        var data = new byte[image.Pixels.Length * 4];
        for (int i = 0; i < image.Pixels.Length; i++)
        {
            var p = image.Pixels[i];
            data[i * 4] = p.R; data[i * 4 + 1] = p.G; data[i * 4 + 2] = p.B; data[i * 4 + 3] = p.A;
        }
        return Encode(data, image.Width, image.Height);
    }

    /// <summary>RGBA bytes, rows top first.</summary>
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
