using System.Globalization;
using System.Text.Json;

namespace ScreenshotCheck;

/// <summary>A text as the game drew it: its box in the picture's pixels (from the top-left), its size and colours (0..1).</summary>
public sealed record TextBox(string Name, string Text, float X, float Y, float Width, float Height, float Pixels, float[] Color, float[] Outline);

/// <summary>
/// How well a text stands out from what lies right behind it in a picture, by the WCAG contrast ratio: the text's
/// own pixels (those near its colour) against the ring of pixels just around its glyphs, as wide as an outline is
/// drawn. A plate behind the text or an outline round it is what that ring sees; a text with neither sees the
/// scene. The ring's median stands for it, so the few blended pixels at the glyphs' edges do not decide.
/// </summary>
public static class Contrast
{
    public const double Required = 4.5;

    public static double Luminance(double r, double g, double b)
    {
        static double C(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * C(r) + 0.7152 * C(g) + 0.0722 * C(b);
    }

    public static double Ratio(double l1, double l2) => (Math.Max(l1, l2) + 0.05) / (Math.Min(l1, l2) + 0.05);

    static double Lum((byte r, byte g, byte b) p) => Luminance(p.r / 255.0, p.g / 255.0, p.b / 255.0);

    /// <summary>The ratio for one text, or null when too few of its pixels are found (hidden, off-screen or lost in the scene).</summary>
    public static double? Measure(Picture pic, TextBox t)
    {
        // the ring is the body of the outline the game draws (6 % of the size, at least two pixels), or the two pixels
        // beside the glyphs of a text without one; the first pixel off a glyph is the blend of its smoothed edge
        int ring = t.Outline.Length == 4 && t.Outline[3] > 0.001f ? Math.Max(2, (int)MathF.Floor(t.Pixels * 0.06f)) : 3;
        int x0 = Math.Max(0, (int)MathF.Floor(t.X) - ring), y0 = Math.Max(0, (int)MathF.Floor(t.Y) - ring);
        int x1 = Math.Min(pic.Width - 1, (int)MathF.Ceiling(t.X + t.Width) + ring), y1 = Math.Min(pic.Height - 1, (int)MathF.Ceiling(t.Y + t.Height) + ring);
        if (x1 <= x0 || y1 <= y0) return null;
        int w = x1 - x0 + 1, h = y1 - y0 + 1;
        var glyph = new bool[w * h];
        var want = (t.Color[0] * 255.0, t.Color[1] * 255.0, t.Color[2] * 255.0);
        var inside = new List<double>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // glyphs are inside the text's box; the margin round it is only looked at as their ring
                if (x0 + x < t.X || x0 + x > t.X + t.Width || y0 + y < t.Y || y0 + y > t.Y + t.Height) continue;
                var p = pic.At(x0 + x, y0 + y);
                double d = Math.Sqrt(Sq(p.r - want.Item1) + Sq(p.g - want.Item2) + Sq(p.b - want.Item3));
                if (d < 72) { glyph[y * w + x] = true; inside.Add(Lum(p)); }
            }
        // a handful of pixels is a speck of the scene that happens to share the colour, not a text
        if (inside.Count < Math.Max(12, t.Pixels / 2)) return null;
        var around = new List<double>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (glyph[y * w + x]) continue;
                if (Near(glyph, w, h, x, y, ring) && !Near(glyph, w, h, x, y, 1)) around.Add(Lum(pic.At(x0 + x, y0 + y)));
            }
        if (around.Count == 0) return null;
        return Ratio(Median(inside), Median(around));
    }

    static double Sq(double v) => v * v;

    static bool Near(bool[] glyph, int w, int h, int x, int y, int d)
    {
        for (int dy = -d; dy <= d; dy++)
            for (int dx = -d; dx <= d; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if (nx >= 0 && ny >= 0 && nx < w && ny < h && glyph[ny * w + nx]) return true;
            }
        return false;
    }

    static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }

    /// <summary>The texts the game wrote beside a picture (--state-shots), as JSON.</summary>
    public static List<TextBox> Read(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var list = new List<TextBox>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            static float[] Colour(JsonElement a) => [.. a.EnumerateArray().Select(x => x.GetSingle())];
            list.Add(new TextBox(e.GetProperty("name").GetString() ?? "", e.GetProperty("text").GetString() ?? "",
                e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(), e.GetProperty("width").GetSingle(), e.GetProperty("height").GetSingle(),
                e.GetProperty("pixels").GetSingle(), Colour(e.GetProperty("color")), Colour(e.GetProperty("outline"))));
        }
        return list;
    }

    /// <summary>One line per text with its ratio; the faults are the texts under the required ratio.</summary>
    public static List<string> Check(Picture pic, IEnumerable<TextBox> texts, List<string> report)
    {
        var faults = new List<string>();
        foreach (var t in texts)
        {
            var ratio = Measure(pic, t);
            var line = ratio is { } r
                ? string.Create(CultureInfo.InvariantCulture, $"{t.Name} \"{t.Text.ReplaceLineEndings(" ")}\": {r:0.00}:1")
                : $"{t.Name} \"{t.Text.ReplaceLineEndings(" ")}\": not found in the picture";
            report.Add(line);
            // a text the game drew that cannot be found is one that cannot be told from what is behind it
            if (ratio is null || ratio < Required) faults.Add(ratio is null ? line : $"{line}, under {Required}:1");
        }
        return faults;
    }
}
