using StbImageSharp;

namespace ScreenshotCheck;

/// <summary>An RGBA8 picture, row 0 at the top.</summary>
public sealed class Picture(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;

    public (byte r, byte g, byte b) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }
}

/// <summary>Reads screenshots (PNG) through the stb port, as RGBA whatever the file's colour type.</summary>
public static class Png
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Larger than any screen; a header asking for more is a broken file.</summary>
    public const int MaxSide = 16384;

    public static Picture Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new FormatException("not a PNG file");
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(file, writable: false)) ?? throw new FormatException("no picture header");
            if (info.Width < 1 || info.Height < 1 || info.Width > MaxSide || info.Height > MaxSide)
                throw new FormatException($"{info.Width}x{info.Height} pixels is no screenshot");
            var image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
            return new Picture(image.Width, image.Height, image.Data);
        }
        // the decoder reports a broken file with a plain exception and its own short reason
        catch (Exception e) when (e is not FormatException and not OutOfMemoryException)
        {
            throw new FormatException($"not a readable PNG file ({e.Message.ReplaceLineEndings(" ")})");
        }
    }
}
