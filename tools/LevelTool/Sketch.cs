using VoxelRunner.Content;

namespace VoxelRunner.LevelTool;

/// <summary>Turns sketch pictures and lists of dimensions into wall rows.</summary>
public static class Sketch
{
    public const char Gap = '.';

    /// <summary>Character of the plain brick colour, used when the sketch's colours are not wanted.</summary>
    public const char PlainBrick = '#';

    /// <summary>Pixels at least this opaque become bricks.</summary>
    public const byte OpaqueFrom = 128;

    /// <summary>
    /// One brick per opaque pixel, in the palette colour nearest to the pixel's; rows top first, with the fully
    /// transparent margin cut away so the wall stands on the road.
    /// </summary>
    public static List<string> ToRows(PngImage image, bool textured = true)
    {
        int x0 = image.Width, x1 = -1, y0 = image.Height, y1 = -1;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (image[x, y].A >= OpaqueFrom)
                {
                    x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                }
        var rows = new List<string>();
        if (x1 < 0) return rows;
        for (int y = y0; y <= y1; y++)
        {
            var line = new char[x1 - x0 + 1];
            for (int x = x0; x <= x1; x++)
            {
                var p = image[x, y];
                line[x - x0] = p.A < OpaqueFrom ? Gap : textured ? Nearest(p) : PlainBrick;
            }
            rows.Add(new string(line));
        }
        return rows;
    }

    /// <summary>The palette character whose colour is closest to the pixel's.</summary>
    public static char Nearest(Rgba p)
    {
        char best = PlainBrick;
        double bestDistance = double.MaxValue;
        foreach (var (c, colour) in Props.SketchColours)
        {
            // weighted towards green, as the eye is
            double dr = p.R - colour.r * 255.0, dg = p.G - colour.g * 255.0, db = p.B - colour.b * 255.0;
            double d = 2 * dr * dr + 4 * dg * dg + 3 * db * db;
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        return best;
    }

    /// <summary>"12x6" or "12x3,8x2,4x2": blocks of bricks, the first at the bottom, each centred on the one below.</summary>
    public static List<(int width, int height)> ParseDimensions(string text)
    {
        var list = new List<(int, int)>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            var wh = part.Split('x', 'X');
            if (wh.Length != 2 || !int.TryParse(wh[0], out int w) || !int.TryParse(wh[1], out int h) || w < 1 || h < 1)
                throw new FormatException($"'{part}' is not WIDTHxHEIGHT in whole bricks (like 12x6)");
            list.Add((w, h));
        }
        return list;
    }

    /// <summary>
    /// A wall object from dimensions: one block is a plain running-bond wall; several blocks are stacked into
    /// sketch rows (a stepped wall, a pyramid).
    /// </summary>
    public static LevelObject FromDimensions(IReadOnlyList<(int width, int height)> blocks)
    {
        if (blocks.Count == 1) return new LevelObject { kind = LevelKinds.Wall, width = blocks[0].width, height = blocks[0].height };
        int cols = blocks.Max(b => b.width);
        var rows = new List<string>();
        foreach (var (w, h) in blocks)
        {
            int left = (cols - w) / 2;
            var line = new string(Gap, left) + new string(PlainBrick, w) + new string(Gap, cols - w - left);
            for (int i = 0; i < h; i++) rows.Insert(0, line); // rows are stored top first
        }
        return new LevelObject { kind = LevelKinds.Wall, rows = rows };
    }

    /// <summary>A picture of sketch rows, one pixel per brick: the reverse of <see cref="ToRows"/>.</summary>
    public static PngImage ToImage(IReadOnlyList<string> rows)
    {
        int w = rows.Max(r => r.Length), h = rows.Count;
        var pixels = new Rgba[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < rows[y].Length; x++)
            {
                char c = rows[y][x];
                if (c == Gap || c == ' ') continue;
                if (!Props.SketchColours.TryGetValue(c, out var k)) throw new FormatException($"row {y + 1}: '{c}' is no brick colour");
                pixels[y * w + x] = new Rgba((byte)MathF.Round(k.r * 255), (byte)MathF.Round(k.g * 255), (byte)MathF.Round(k.b * 255), 255);
            }
        return new PngImage(w, h, pixels);
    }
}
