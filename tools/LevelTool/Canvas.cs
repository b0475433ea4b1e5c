/*
 * Keeps a picture as one RGBA byte buffer and draws shapes and text straight into it. Box and Text
 * reduce their work to Fill, and Fill, Disc, Ring and Line all end in Plot, where a pixel is
 * clipped and blended, so later drawing lies over earlier drawing. Text takes its letter shapes
 * from PixelFont, which parses its table into a dictionary when the type is initialised and
 * answers lookups from it. When the drawing is done, ToPng passes the buffer to the encoder.
 */
namespace VoxelRunner.LevelTool;

/// <summary>An RGBA picture to draw level maps and charts on: filled shapes, lines and a small pixel font.</summary>
public sealed class Canvas
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Row by row from the top, four bytes per pixel in the order R, G, B, A. With a width of 10,
    /// pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92.
    /// </summary>
    readonly byte[] rgba;

    public Canvas(int width, int height, Rgba background)
    {
        Width = width;
        Height = height;
        rgba = new byte[width * height * 4];
        // Width and Height must be set by now, since Fill and Plot clip against them. The fresh
        // buffer is all zero, so an opaque background comes out exactly as given, while a
        // translucent one is mixed with black.
        Fill(0, 0, width, height, background);
    }

    /// <summary>
    /// The caller keeps x and y on the canvas; there is no clipping here as there is in Plot.
    /// </summary>
    public Rgba this[int x, int y]
    {
        get { int i = (y * Width + x) * 4; return new Rgba(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]); }
    }

    /// <summary>Blends a colour over the pixel by its alpha; off-canvas pixels are ignored.</summary>
    public void Plot(int x, int y, Rgba c)
    {
        // As uint a negative number becomes a huge one (-1 is 4294967295), so one comparison per
        // axis catches both sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        int a = c.A;
        // Integer blend, rounded down: black with alpha 90 over white gives (0 * 90 + 255 * 165) /
        // 255 = 165. Alpha 255 replaces the colour and alpha 0 leaves it as it was.
        rgba[i] = (byte)((c.R * a + rgba[i] * (255 - a)) / 255);
        rgba[i + 1] = (byte)((c.G * a + rgba[i + 1] * (255 - a)) / 255);
        rgba[i + 2] = (byte)((c.B * a + rgba[i + 2] * (255 - a)) / 255);
        // The larger alpha stays, so translucent paint on an opaque canvas leaves it opaque.
        rgba[i + 3] = (byte)Math.Max(rgba[i + 3], a);
    }

    public void Fill(int x, int y, int w, int h, Rgba c)
    {
        // Clipping the bounds first spares the loop from walking over off-canvas pixels. A width
        // or height of zero or less draws nothing.
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
                Plot(xx, yy, c);
    }

    /// <summary>A box given by its corners in any order, at least one pixel each way.</summary>
    public void Box(float x0, float y0, float x1, float y1, Rgba c)
    {
        // The corners are rounded, not the size, so boxes that share an edge meet without a gap or
        // overlap: 0 to 2.4 and 2.4 to 5 cover pixels 0-1 and 2-4.
        int a = (int)MathF.Round(MathF.Min(x0, x1)), b = (int)MathF.Round(MathF.Min(y0, y1));
        int w = Math.Max(1, (int)MathF.Round(MathF.Max(x0, x1)) - a), h = Math.Max(1, (int)MathF.Round(MathF.Max(y0, y1)) - b);
        Fill(a, b, w, h, c);
    }

    public void Disc(float cx, float cy, float r, Rgba c)
    {
        // Walks the square around the disc and measures from each pixel's centre, hence the 0.5.
        for (int y = (int)MathF.Floor(cy - r); y <= (int)MathF.Ceiling(cy + r); y++)
            for (int x = (int)MathF.Floor(cx - r); x <= (int)MathF.Ceiling(cx + r); x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= r * r) Plot(x, y, c);
            }
    }

    public void Ring(float cx, float cy, float r, float thickness, Rgba c)
    {
        for (int y = (int)MathF.Floor(cy - r); y <= (int)MathF.Ceiling(cy + r); y++)
            for (int x = (int)MathF.Floor(cx - r); x <= (int)MathF.Ceiling(cx + r); x++)
            {
                // The ring grows inwards from r: radius 10 and thickness 2 paint distances from 8
                // to 10.
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy, d = MathF.Sqrt(dx * dx + dy * dy);
                if (d <= r && d >= r - thickness) Plot(x, y, c);
            }
    }

    /// <summary>A line of the given thickness, drawn as overlapping discs along it (pixels are blended once).</summary>
    public void Line(float x0, float y0, float x1, float y1, float thickness, Rgba c)
    {
        float r = thickness / 2f, len = MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        // The box around the line, widened by half the thickness; Plot drops whatever part of it
        // is off the canvas.
        int minX = (int)MathF.Floor(MathF.Min(x0, x1) - r), maxX = (int)MathF.Ceiling(MathF.Max(x0, x1) + r);
        int minY = (int)MathF.Floor(MathF.Min(y0, y1) - r), maxY = (int)MathF.Ceiling(MathF.Max(y0, y1) + r);
        float dx = x1 - x0, dy = y1 - y0, l2 = dx * dx + dy * dy;
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f - x0, py = y + 0.5f - y0;
                // t is the place on the segment nearest to the pixel, 0 at the start and 1 at the
                // end. The clamp rounds off the ends: on a line from x = 0 to 10, a pixel centre
                // at 12.5 gives 1.25, held at 1, so its distance is 2.5. A line without length
                // would divide by zero, so it counts as its start point.
                float t = l2 == 0 ? 0 : Math.Clamp((px * dx + py * dy) / l2, 0f, 1f);
                float ex = px - t * dx, ey = py - t * dy;
                // A line without length gets a slightly larger radius so that a thin dot still
                // hits a pixel centre: thickness 1 reaches about 0.71 instead of 0.5.
                if (ex * ex + ey * ey <= r * r + (len == 0 ? 0.25f : 0f)) Plot(x, y, c);
            }
    }

    /// <summary>Text in the pixel font, its top-left corner at (x, y), each font pixel drawn as a square of the given size.</summary>
    public void Text(float x, float y, string text, int size, Rgba c)
    {
        int cx = (int)MathF.Round(x), cy = (int)MathF.Round(y);
        foreach (char ch in text)
        {
            // A character without a glyph draws nothing but still moves the pen on, which is how a
            // space becomes a gap.
            if (PixelFont.Glyph(ch) is { } rows)
                for (int r = 0; r < rows.Length; r++)
                    for (int k = 0; k < rows[r].Length; k++)
                        if (rows[r][k] != '.') Fill(cx + k * size, cy + r * size, size, size, c);
            cx += PixelFont.Advance * size;
        }
    }

    /// <summary>
    /// The blank column after the last character isn't counted: three characters at size 2 take (3
    /// * 6 - 1) * 2 = 34 pixels.
    /// </summary>
    public static int TextWidth(string text, int size) => text.Length == 0 ? 0 : (text.Length * PixelFont.Advance - 1) * size;

    public byte[] ToPng() => Png.Encode(rgba, Width, Height);
}

/// <summary>A 5 × 7 pixel font: digits, capitals (lower case is drawn as capitals) and a few signs.</summary>
public static class PixelFont
{
    public const int Height = 7;
    /// <summary>
    /// Five columns of glyph and one blank column between characters.
    /// </summary>
    public const int Advance = 6;

    /// <summary>
    /// Each line is a character and then its seven rows from the top down; anything but '.' in a
    /// row is ink.
    /// </summary>
    static readonly Dictionary<char, string[]> Glyphs = Parse("""
        0 .###. #...# #..## #.#.# ##..# #...# .###.
        1 ..#.. .##.. ..#.. ..#.. ..#.. ..#.. .###.
        2 .###. #...# ....# ...#. ..#.. .#... #####
        3 ####. ....# ....# .###. ....# ....# ####.
        4 ...#. ..##. .#.#. #..#. ##### ...#. ...#.
        5 ##### #.... ####. ....# ....# #...# .###.
        6 .###. #.... #.... ####. #...# #...# .###.
        7 ##### ....# ...#. ..#.. .#... .#... .#...
        8 .###. #...# #...# .###. #...# #...# .###.
        9 .###. #...# #...# .#### ....# ....# .###.
        A .###. #...# #...# ##### #...# #...# #...#
        B ####. #...# #...# ####. #...# #...# ####.
        C .###. #...# #.... #.... #.... #...# .###.
        D ####. #...# #...# #...# #...# #...# ####.
        E ##### #.... #.... ####. #.... #.... #####
        F ##### #.... #.... ####. #.... #.... #....
        G .###. #...# #.... #.### #...# #...# .####
        H #...# #...# #...# ##### #...# #...# #...#
        I .###. ..#.. ..#.. ..#.. ..#.. ..#.. .###.
        J ..### ...#. ...#. ...#. ...#. #..#. .##..
        K #...# #..#. #.#.. ##... #.#.. #..#. #...#
        L #.... #.... #.... #.... #.... #.... #####
        M #...# ##.## #.#.# #.#.# #...# #...# #...#
        N #...# #...# ##..# #.#.# #..## #...# #...#
        O .###. #...# #...# #...# #...# #...# .###.
        P ####. #...# #...# ####. #.... #.... #....
        Q .###. #...# #...# #...# #.#.# #..#. .##.#
        R ####. #...# #...# ####. #.#.. #..#. #...#
        S .#### #.... #.... .###. ....# ....# ####.
        T ##### ..#.. ..#.. ..#.. ..#.. ..#.. ..#..
        U #...# #...# #...# #...# #...# #...# .###.
        V #...# #...# #...# #...# #...# .#.#. ..#..
        W #...# #...# #...# #.#.# #.#.# #.#.# .#.#.
        X #...# #...# .#.#. ..#.. .#.#. #...# #...#
        Y #...# #...# .#.#. ..#.. ..#.. ..#.. ..#..
        Z ##### ....# ...#. ..#.. .#... #.... #####
        % ##..# ##..# ...#. ..#.. .#... #..## #..##
        . ..... ..... ..... ..... ..... .##.. .##..
        , ..... ..... ..... ..... .##.. ..#.. .#...
        : ..... .##.. .##.. ..... .##.. .##.. .....
        - ..... ..... ..... ##### ..... ..... .....
        + ..... ..#.. ..#.. ##### ..#.. ..#.. .....
        / ....# ....# ...#. ..#.. .#... #.... #....
        ( ...#. ..#.. .#... .#... .#... ..#.. ...#.
        ) .#... ..#.. ...#. ...#. ...#. ..#.. .#...
        """);

    static Dictionary<char, string[]> Parse(string table)
    {
        var glyphs = new Dictionary<char, string[]>();
        // Trimming also removes a carriage return, should the source be saved with Windows line
        // ends.
        foreach (var line in table.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The blanks separate the fields, so a space can't have an entry of its own. A
            // character listed twice keeps its later shape.
            glyphs[parts[0][0]] = parts[1..];
        }
        return glyphs;
    }

    /// <summary>The rows of a character, top first; null for a space or a character the font lacks.</summary>
    public static string[]? Glyph(char c) => Glyphs.GetValueOrDefault(char.ToUpperInvariant(c));
}
