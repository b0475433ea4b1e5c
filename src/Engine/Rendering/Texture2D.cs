/*
 * Stores an image as one byte array that SetPixel and GetPixel convert to and from colours. Pixel
 * writes leave Version alone, so call Apply after a batch of edits to signal the change once.
 */
namespace VoxelEngine;

public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>RGBA8 pixels, row 0 at the top.</summary>
public sealed class Texture2D : Asset
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public FilterMode FilterMode = FilterMode.Bilinear;
    public bool Repeat = true;
    public int Version { get; private set; }

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("texture size must be positive");
        Width = width; Height = height; Name = name;
        Pixels = new byte[width * height * 4];
    }

    public Color GetPixel(int x, int y)
    {
        // Rows lie end to end, four bytes a pixel: at width 4, pixel (1, 2) starts at (2 * 4 + 1)
        // * 4 = 36.
        int i = (y * Width + x) * 4;
        return Color.Rgb(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.r); Pixels[i + 1] = ToByte(c.g); Pixels[i + 2] = ToByte(c.b); Pixels[i + 3] = ToByte(c.a);
    }

    public void Apply() => Version++;

    /// <summary>
    /// Clamped so that out-of-range channels saturate instead of wrapping: 1.2 gives 306, stored as
    /// 255.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
