using System.Globalization;

namespace ScreenshotCheck;

/// <summary>A box of the picture (fractions of width and height, from the top-left) that must show one of some colours.</summary>
public sealed record Region(string Name, float X0, float Y0, float X1, float Y1, (byte r, byte g, byte b)[] Colors)
{
    /// <summary>"name:x0,y0,x1,y1:#RRGGBB[|#RRGGBB...]".</summary>
    public static Region Parse(string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 3) throw new FormatException($"region '{text}' is not name:x0,y0,x1,y1:#RRGGBB[|#RRGGBB]");
        var box = parts[1].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        if (box.Length != 4 || box[0] >= box[2] || box[1] >= box[3] || box.Any(v => v < 0f || v > 1f))
            throw new FormatException($"region '{parts[0]}' needs a box x0,y0,x1,y1 of fractions with x0 < x1 and y0 < y1");
        var colors = parts[2].Split('|').Select(ParseColor).ToArray();
        return new Region(parts[0], box[0], box[1], box[2], box[3], colors);
    }

    static (byte, byte, byte) ParseColor(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6) throw new FormatException($"colour '{hex}' is not #RRGGBB");
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return (P(0), P(2), P(4));
    }
}

public static class Checks
{
    /// <summary>The pixels of two pictures of one size that differ by more than <paramref name="tolerance"/> in a channel.</summary>
    public static int Differing(Picture a, Picture b, int tolerance = 2)
    {
        if (a.Width != b.Width || a.Height != b.Height)
            throw new FormatException($"the pictures differ in size ({a.Width}x{a.Height} against {b.Width}x{b.Height})");
        int n = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) > tolerance || Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) > tolerance || Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > tolerance)
                n++;
        return n;
    }

    /// <summary>How far (RGB distance) a pixel may be from a wanted colour.</summary>
    public const double Tolerance = 40;
    /// <summary>Share of a region's pixels that must match.</summary>
    public const double RegionShare = 0.2;

    /// <summary>Every fault of the picture, one line each; empty when it passes.</summary>
    public static List<string> Run(Picture pic, IEnumerable<Region> regions)
    {
        var faults = new List<string>();
        var counts = new Dictionary<int, int>();
        for (int y = 0; y < pic.Height; y++)
            for (int x = 0; x < pic.Width; x++)
            {
                var (r, g, b) = pic.At(x, y);
                // coarse bins: noise in the low bits must not pass for variety
                int key = (r >> 3) << 10 | (g >> 3) << 5 | b >> 3;
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        int total = pic.Width * pic.Height;
        double top = counts.Values.Max() / (double)total;
        if (counts.Count == 1) faults.Add("the picture is a single colour");
        else if (top > 0.9) faults.Add($"the picture is nearly blank: one colour covers {top:P0} of it");

        foreach (var region in regions)
        {
            int x0 = (int)(region.X0 * pic.Width), x1 = Math.Max(x0 + 1, (int)(region.X1 * pic.Width));
            int y0 = (int)(region.Y0 * pic.Height), y1 = Math.Max(y0 + 1, (int)(region.Y1 * pic.Height));
            int inBox = 0, hits = 0;
            for (int y = y0; y < Math.Min(y1, pic.Height); y++)
                for (int x = x0; x < Math.Min(x1, pic.Width); x++)
                {
                    inBox++;
                    var p = pic.At(x, y);
                    if (region.Colors.Any(c => Distance(p, c) <= Tolerance)) hits++;
                }
            double share = inBox == 0 ? 0 : hits / (double)inBox;
            if (share < RegionShare)
                faults.Add($"{region.Name}: only {share:P0} of the box shows its colours (wanted {RegionShare:P0})");
        }
        return faults;
    }

    static double Distance((byte r, byte g, byte b) p, (byte r, byte g, byte b) c)
    {
        int dr = p.r - c.r, dg = p.g - c.g, db = p.b - c.b;
        return Math.Sqrt(dr * dr + dg * dg + db * db);
    }
}
