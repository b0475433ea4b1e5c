/*
 * Draws levels as seen from above onto a Canvas. Single and Chart first work out the picture's
 * size from the level lengths, the scale and the legend, then fill it from top to bottom with a
 * title, road strips, z scales and a legend; Chart puts a band with the run's trace under each
 * strip. Every z goes through Px, so a strip, its band and the scales line up as long as they get
 * the same left edge and scale. The sizes are summed apart from the drawing, so a change to one
 * spacing has to be made in both places.
 */
using System.Globalization;
using VoxelRunner.Content;

namespace VoxelRunner.LevelTool;

/// <summary>
/// Levels drawn from above, z along the picture from left to right and x across the road downwards (the figure's
/// right is down), with a z scale; and a chart of the share of the figure left along z under each level's map.
/// </summary>
public static class LevelMap
{
    /// <summary>Road drawn before the start line, in scene units.</summary>
    public const float Before = 3f;
    /// <summary>Road drawn past the boss.</summary>
    public const float After = 3f;

    public static readonly Rgba Paper = new(250, 248, 242, 255), Ink = new(40, 40, 48, 255), Faint = new(150, 150, 160, 255),
        Road = new(222, 212, 194, 255), RoadEdge = new(176, 164, 146, 255), Boss = new(90, 50, 120, 255), Share = new(40, 90, 200, 255), ShareFill = new(40, 90, 200, 50), Lost = new(210, 40, 40, 255);

    /// <summary>
    /// All in pixels except TitleSize and LabelSize, which multiply the height of the pixel font.
    /// LabelWidth is the column left of the roads where Chart writes the level numbers.
    /// </summary>
    const int Margin = 16, LabelWidth = 56, TitleSize = 3, LabelSize = 2;

    /// <summary>Length of road a level's map spans: before the start to past the boss.</summary>
    public static float Span(LevelFile level) => Before + level.length + LevelBuilder.BossDistance + After;

    /// <summary>One level, with a title, a z scale and a legend.</summary>
    public static Canvas Single(LevelFile level, int number, float scale)
    {
        float road = LevelFile.RoadHalfWidth * 2f * scale;
        // The wider of map and legend wins, so a short level does not cut the legend off. A span
        // of 80 units at scale 16 needs 32 + 1280 + 30 = 1342 pixels; the 30 leaves room for the
        // "z" after the scale's end.
        int width = Math.Max((int)MathF.Ceiling(Margin * 2 + Span(level) * scale + 30), Margin * 2 + LegendWidth(false));
        int titleH = PixelFont.Height * TitleSize + 12, axisH = 30, legendH = 26;
        int height = (int)MathF.Ceiling(Margin + titleH + road + axisH + legendH + Margin);
        var c = new Canvas(width, height, Paper);
        c.Text(Margin, Margin, $"Level {number}: {level.name}  (length {F(level.length)})", TitleSize, Ink);
        float top = Margin + titleH, left = Margin;
        Strip(c, level, left, top, scale);
        Axis(c, left, top + road + 4, Span(level), scale, labels: true);
        Legend(c, Margin, (int)(top + road + axisH + 4));
        return c;
    }

    /// <summary>The map of each level played with the share of the figure left along z beneath it, all on one z scale.</summary>
    public static Canvas Chart(IReadOnlyList<(LevelFile level, PlayResult result)> rows, float scale)
    {
        float road = LevelFile.RoadHalfWidth * 2f * scale, band = 54f, gap = 16f;
        // The longest level sets the width for all rows. Max throws on an empty list, so at least
        // one played level is needed.
        float span = rows.Max(r => Span(r.level));
        int titleH = PixelFont.Height * TitleSize + 14, axisH = 28, legendH = 26;
        int width = Math.Max((int)MathF.Ceiling(Margin * 2 + LabelWidth + span * scale + 70), Margin * 2 + LegendWidth(true));
        // The z scale is counted twice, once above the first road and once below the last band.
        // Each row takes road + band + gap, the same step as y makes in the loop.
        int height = (int)MathF.Ceiling(Margin + titleH + axisH + rows.Count * (road + band + gap) + axisH + legendH + Margin);
        var c = new Canvas(width, height, Paper);
        int first = rows[0].result.Level, last = rows[^1].result.Level;
        c.Text(Margin, Margin, $"Levels {first}-{last}: map and share of the figure left along z", TitleSize, Ink);
        float left = Margin + LabelWidth, y = Margin + titleH;
        // This scale points upwards: its line lies 6 pixels above the first road, and ticks and
        // numbers grow away from it.
        Axis(c, left, y + axisH - 6, span, scale, labels: true, upwards: true);
        y += axisH;
        foreach (var (level, result) in rows)
        {
            c.Text(Margin, y + road / 2f - PixelFont.Height * TitleSize / 2f, result.Level.ToString(CultureInfo.InvariantCulture), TitleSize, Ink);
            Strip(c, level, left, y, scale);
            // The band gets the level's own span, not the longest one, so it ends where its road
            // ends. Starting 3 pixels down and being 6 shorter than its slot, it keeps 3 pixels
            // free on both sides.
            ShareBand(c, result, left, y + road + 3, band - 6, scale, Span(level));
            y += road + band + gap;
        }
        // The loop has added a gap after the last row too; it is taken off again here and for the
        // legend.
        Axis(c, left, y - gap + 2, span, scale, labels: true);
        Legend(c, Margin, (int)(y - gap + axisH + 4), withShare: true);
        return c;
    }

    /// <summary>
    /// Turns a z into a picture x. The left edge stands for z = -3, so with left 16 and scale 16, z
    /// 0 lies at 64 and z 10 at 16 + 13 * 16 = 224.
    /// </summary>
    static float Px(float left, float z, float scale) => left + (z + Before) * scale;

    /// <summary>The road and everything on it; (left, top) is the road's corner at z = -<see cref="Before"/>.</summary>
    public static void Strip(Canvas c, LevelFile level, float left, float top, float scale, LevelObjectKinds? kinds = null)
    {
        kinds ??= LevelObjectKinds.Standard;
        float half = LevelFile.RoadHalfWidth;
        float Y(float x) => top + (x + half) * scale;
        float X(float z) => Px(left, z, scale);
        // The z where the road ends. It equals Span less Before, which is where the scales and
        // bands end, so a change to Span must be made here as well.
        float end = level.length + LevelBuilder.BossDistance + After;
        // What is drawn later covers what is there already: road, edges, seams and start line come
        // first, then the objects, then finish and boss.
        c.Box(X(-Before), Y(-half), X(end), Y(half), Road);
        c.Box(X(-Before), Y(-half), X(end), Y(-half) + 1, RoadEdge);
        c.Box(X(-Before), Y(half) - 1, X(end), Y(half), RoadEdge);
        for (float z = 0; z <= end; z += Props.RoadPieceLength)
            c.Box(X(z), Y(-half), X(z) + 1, Y(half), RoadEdge with { A = 90 });
        c.Box(X(0) - 1, Y(-half), X(0) + 1, Y(half), new Rgba(255, 255, 255, 255));

        // Hands the kinds the same two mappings, so that what they draw lands on this strip.
        var map = new CanvasMap(c, X, Y, scale);
        // Objects whose kind is not known are left out of the picture without an error. Lower
        // layers are drawn first and so lie beneath; the sort is stable, so objects of one layer
        // keep their order in the file.
        foreach (var (o, kind) in level.objects.Select(o => (o, kind: kinds.Find(o.kind))).Where(p => p.kind is not null).OrderBy(p => p.kind!.MapLayer))
            kind!.Draw(map, o);

        // the finish line in checks, then the boss on its place
        float f0 = X(level.length - 0.3f), f1 = X(level.length + 0.3f);
        // Eight squares across the road and two along z, each 0.3 units deep. The parity of i + j
        // makes neighbours differ: row 0 is dark then white, row 1 white then dark.
        int squares = 8;
        for (int i = 0; i < squares; i++)
            for (int j = 0; j < 2; j++)
                c.Box(f0 + j * (f1 - f0) / 2f, Y(-half) + i * (Y(half) - Y(-half)) / squares, f0 + (j + 1) * (f1 - f0) / 2f,
                    Y(-half) + (i + 1) * (Y(half) - Y(-half)) / squares, (i + j) % 2 == 0 ? Ink : new Rgba(255, 255, 255, 255));
        float b = level.length + LevelBuilder.BossDistance;
        c.Box(X(b - 1.2f), Y(-1.2f), X(b + 1.2f), Y(1.2f), Boss);
        c.Box(X(b - 0.5f), Y(-0.5f), X(b + 0.5f), Y(0.5f), new Rgba(240, 200, 60, 255));
    }

    /// <summary>Share of the figure left (0 to 100 %) along z, with the place where a run stopped short.</summary>
    static void ShareBand(Canvas c, PlayResult r, float left, float top, float height, float scale, float span)
    {
        float X(float z) => Px(left, z, scale);
        // Share 1 lies at the top of the band and 0 at its foot; with a height of 48, a share of
        // 0.5 lies 24 pixels down. Clamping keeps the curve inside the band.
        float Y(float share) => top + height * (1f - Math.Clamp(share, 0f, 1f));
        c.Box(X(-Before), top, X(span - Before), top + height, new Rgba(255, 255, 255, 255));
        foreach (var s in new[] { 0f, 0.5f, 1f })
            c.Box(X(-Before), Y(s), X(span - Before), Y(s) + 1, Faint with { A = 110 });
        c.Text(X(span - Before) + 4, Y(1f) - 3, "100%", 1, Faint);
        c.Text(X(span - Before) + 4, Y(0.5f) - 3, "50%", 1, Faint);
        c.Text(X(span - Before) + 4, Y(0f) - 6, "0%", 1, Faint);
        // Without samples the empty band with its guide lines stays; the code below needs a last
        // sample.
        if (r.Trace.Count == 0) return;
        for (int i = 0; i < r.Trace.Count; i++)
        {
            var (z, share) = r.Trace[i];
            // A sample's fill reaches to the next one. The last has no next, so its box gets no
            // width in z.
            float nextZ = i + 1 < r.Trace.Count ? r.Trace[i + 1].z : z;
            c.Box(X(z), Y(share), X(nextZ), Y(0f), ShareFill);
        }
        for (int i = 1; i < r.Trace.Count; i++)
        {
            var (za, sa) = r.Trace[i - 1];
            var (zb, sb) = r.Trace[i];
            // a step: the share holds until the next sample changes it
            c.Line(X(za), Y(sa), X(zb), Y(sa), 2, Share);
            // The drop is drawn at the later sample: from (10, 1) to (14, 0.8) the line runs level
            // to z 14 and falls there.
            c.Line(X(zb), Y(sa), X(zb), Y(sb), 2, Share);
        }
        var (lastZ, lastShare) = r.Trace[^1];
        var end = string.Create(CultureInfo.InvariantCulture, $"{lastShare * 100:0}%");
        // A finished run gets only its percentage; one that stopped short gets a cross at its last
        // place and the note at the top of the band.
        if (r.Finished) c.Text(X(lastZ) + 4, Y(lastShare) + 3, end, LabelSize, Share);
        else
        {
            float x = X(lastZ), y = Y(lastShare);
            c.Line(x - 5, y - 5, x + 5, y + 5, 3, Lost);
            c.Line(x - 5, y + 5, x + 5, y - 5, 3, Lost);
            c.Text(x + 8, top + 2, $"stopped: {end}", LabelSize, Lost);
        }
    }

    /// <summary>A z scale: a tick every 5 units, a number every 10.</summary>
    static void Axis(Canvas c, float left, float y, float span, float scale, bool labels, bool upwards = false)
    {
        float X(float z) => Px(left, z, scale);
        c.Box(X(-Before), y, X(span - Before), y + 1, Ink);
        // Ticks start at z 0, so the stretch before the start line has none. Z 15 gets a short
        // tick, z 20 a long one with its number.
        for (int z = 0; z <= span - Before; z += 5)
        {
            bool major = z % 10 == 0;
            float tick = major ? 6 : 3;
            c.Box(X(z), upwards ? y - tick : y, X(z) + 1, upwards ? y : y + tick, Ink);
            if (!labels || !major) continue;
            var text = z.ToString(CultureInfo.InvariantCulture);
            float tx = X(z) - Canvas.TextWidth(text, LabelSize) / 2f;
            c.Text(tx, upwards ? y - tick - 3 - PixelFont.Height * LabelSize : y + tick + 3, text, LabelSize, Ink);
        }
        var unit = "z";
        c.Text(X(span - Before) + 8, upwards ? y - PixelFont.Height * LabelSize - 2 : y + 4, unit, LabelSize, Ink);
    }

    // the kinds' own samples, then the finish and the boss
    static readonly (string text, Action<Canvas, float, float, int> swatch)[] Items =
    [
        .. LevelObjectKinds.Standard.All.Where(k => k.Legend is not null).Select(k =>
            (k.Legend!, (Action<Canvas, float, float, int>)((c, a, b, h) => k.DrawSwatch(new CanvasMap(c, z => z, x => x, 1), a, b, h)))),
        ("finish", (c, a, b, h) => { c.Box(a, b, a + 6, b + h / 2f, Ink); c.Box(a + 6, b + h / 2f, a + 12, b + h, Ink); }),
        ("boss", (c, a, b, h) => c.Box(a, b, a + 12, b + h, Boss)),
    ];

    static readonly (string text, Action<Canvas, float, float, int> swatch)[] ShareItems =
    [
        ("figure left", (c, a, b, h) => c.Line(a, b + h / 2f, a + 12, b + h / 2f, 3, Share)),
        ("run stopped", (c, a, b, h) => { c.Line(a, b, a + 12, b + h, 3, Lost); c.Line(a, b + h, a + 12, b, 3, Lost); }),
    ];

    /// <summary>
    /// Must use the same steps as Legend: 18 for the sample, the text, then 22 to the next item,
    /// with no gap after the last. Texts of 40, 50 and 60 pixels give 80 + 90 + 100 - 22 = 248.
    /// </summary>
    static int LegendWidth(bool withShare) =>
        (withShare ? Items.Concat(ShareItems) : Items).Sum(i => 18 + Canvas.TextWidth(i.text, LabelSize) + 22) - 22;

    static void Legend(Canvas c, int x, int y, bool withShare = false)
    {
        int h = PixelFont.Height * LabelSize;
        foreach (var (text, swatch) in withShare ? Items.Concat(ShareItems) : Items)
        {
            // The sample is as high as the text beside it; the 18 pixels that follow are its room,
            // whatever it draws.
            swatch(c, x, y, h);
            x += 18;
            c.Text(x, y, text, LabelSize, Ink);
            x += Canvas.TextWidth(text, LabelSize) + 22;
        }
    }

    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
