using System.Numerics;
using VoxelEngine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace VoxelDesktop;

/// <summary>
/// Draws the engine's interface draw list over the 3D view: images (plain colour or sprite, horizontal, vertical
/// and radial fills), slider parts, texts with an optional outline, buttons in their tinted pressed look. The
/// list already carries layout, tints and fills; this only turns canvas units into window pixels.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    readonly GpuCache cache;
    readonly R.Texture2D white;
    readonly List<Vector2> shape = [];

    public FontSet Fonts { get; }

    internal UiRenderer(GpuCache cache, R.Texture2D white, FontSet fonts)
    {
        this.cache = cache;
        this.white = white;
        Fonts = fonts;
    }

    public void Draw(EngineHost host)
    {
        var items = host.Ui.BuildDrawList();
        if (items.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Canvas? canvas = null;
        var map = default(CanvasScaling);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Color.a <= 0.001f && it.OutlineColor.a <= 0.001f) continue;
            if (it.Canvas != canvas) { canvas = it.Canvas; map = host.Ui.ScalingOf(canvas); }
            if (it.Image is { } img) DrawImage(img, it, map);
            else if (it.Text is { } txt) DrawText(txt, it, map);
        }
        DrawFocus(host);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The gamepad's focus: a bright frame around the focused button, scaled with the interface.</summary>
    static void DrawFocus(EngineHost host)
    {
        if (!host.Ui.FocusVisible || host.Ui.FocusedButton is not { } b || b.GetComponent<UIRect>() is not { } rect) return;
        var r = host.Ui.ScreenRectOf(rect);
        float k = host.Ui.ScalingOf(null).Scale, gap = MathF.Max(3f, 10f * k), thick = MathF.Max(3f, 12f * k);
        // a white frame with a dark rim reads on every button colour and on the 3D view
        RL.DrawRectangleLinesEx(new R.Rectangle(r.X - gap - thick, r.Y - gap - thick, r.Width + 2 * (gap + thick), r.Height + 2 * (gap + thick)), thick, new R.Color(20, 16, 30, 230));
        RL.DrawRectangleLinesEx(new R.Rectangle(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap), thick, R.Color.White);
    }

    /// <summary>Canvas units (origin bottom-left, y up) to window pixels (origin top-left, y down).</summary>
    static Vector2 ToScreen(in CanvasScaling k, Vector2 p) =>
        new(k.Offset.X + p.X * k.Scale, k.ScreenSize.Y - (k.Offset.Y + p.Y * k.Scale));

    void DrawImage(Image img, UiDrawItem it, in CanvasScaling map)
    {
        it.Fill.Shape(shape);
        if (shape.Count < 3) return;
        var sprite = img.Sprite?.Texture;
        var tex = sprite is not null ? cache.Get(sprite) ?? white : white;
        // a preserved aspect shrinks the drawn box inside the rect, centred
        Vector2 boxMin = Vector2.Zero, boxSize = Vector2.One;
        var size = it.Size;
        if (img.PreserveAspect && sprite is not null && size.X > 0 && size.Y > 0)
        {
            float ta = sprite.Width / (float)sprite.Height, ra = size.X / size.Y;
            boxSize = ta > ra ? new Vector2(1f, ra / ta) : new Vector2(ta / ra, 1f);
            boxMin = (Vector2.One - boxSize) / 2f;
        }
        var col = RaylibRenderer.ToRl(it.Color);
        Rlgl.CheckRenderBatchLimit(4 * shape.Count);
        // quads like the text, so the batch never changes drawing mode: a mode change drops the bound texture
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawModeQuads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // every fill shape is convex, so a fan around its first point covers it; each triangle is a quad with
        // its last corner repeated
        for (int i = 1; i + 1 < shape.Count; i++)
        {
            Vertex(shape[0], it, map, boxMin, boxSize);
            Vertex(shape[i + 1], it, map, boxMin, boxSize);
            Vertex(shape[i], it, map, boxMin, boxSize);
            Vertex(shape[i], it, map, boxMin, boxSize);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    const int DrawModeQuads = 0x0007;

    static void Vertex(Vector2 n, UiDrawItem it, in CanvasScaling map, Vector2 boxMin, Vector2 boxSize)
    {
        var s = ToScreen(map, it.NormalizedToCanvas(boxMin + n * boxSize));
        // texture rows run top-down, the rect's y runs up
        Rlgl.TexCoord2f(n.X, 1f - n.Y);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    void DrawText(UIText txt, UiDrawItem it, in CanvasScaling map)
    {
        var text = txt.Text;
        if (string.IsNullOrEmpty(text)) return;
        var font = Fonts.Get(txt.Bold);
        float unit = map.Scale * MathF.Sqrt(MathF.Abs(it.Scale.X * it.Scale.Y)); // window pixels per local unit
        float px = txt.FontSize * unit;
        if (px < 1f) return;
        float lineH = txt.FontSize * FontSet.LineSpacing;
        float blockH = lineH * FontSet.LineCount(text);
        int col = (int)txt.Alignment % 3, row = (int)txt.Alignment / 3;
        var min = it.LocalMin; var max = it.LocalMax;
        float top = row switch { 0 => max.Y, 1 => (min.Y + max.Y + blockH) / 2f, _ => min.Y + blockH };
        var colour = RaylibRenderer.ToRl(it.Color);
        var outline = it.OutlineColor.a > 0.001f ? RaylibRenderer.ToRl(it.OutlineColor) : (R.Color?)null;
        float rotation = -it.Rotation;
        int start = 0;
        for (int i = 0; Fonts.NextLine(text, ref start, out bool empty); i++)
        {
            if (empty) continue;
            fixed (byte* bytes = Fonts.LineBytes)
            {
                var line = (sbyte*)bytes;
                float w = Fonts.LineWidth(line, txt.FontSize, txt.Bold);
                float left = col switch { 0 => min.X, 1 => (min.X + max.X - w) / 2f, _ => max.X - w };
                // the glyph box's top-left corner, with the cap height centred in the line
                float y = top - i * lineH - (lineH - txt.FontSize) / 2f;
                var pos = ToScreen(map, Vector2.Transform(new Vector2(left, y), it.LocalToCanvas));
                if (outline is { } oc && it.OutlineColor.a > 0.001f)
                {
                    // thick enough to close round a small text's strokes, with a solid body past the smoothed edge
                    float o = MathF.Max(3f, px * 0.06f);
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * MathF.PI / 4f;
                        RL.DrawTextPro(font, line, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, Vector2.Zero, rotation, px, 0, oc);
                    }
                }
                if (it.Color.a > 0.001f) RL.DrawTextPro(font, line, pos, Vector2.Zero, rotation, px, 0, colour);
            }
        }
    }

    public void Dispose() => Fonts.Dispose();
}

/// <summary>
/// The regular and bold faces, rasterised once at a large size and mip-mapped for small text. The glyph
/// rasterising needs no window, so it can run on another thread while the window opens (<see cref="Prepare"/>).
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    public const float LineSpacing = 1.15f;
    const int BaseSize = 72, Padding = 4;
    // bold texts (titles, numbers, buttons) are set in a chunky rounded display face; small text in a plain one
    const string RegularFile = "DejaVuSans.ttf", BoldFile = "Comfortaa-Bold.ttf";
    readonly R.Font regular, bold;
    readonly bool ownRegular, ownBold;

    /// <summary>Glyph bitmaps packed into an atlas image: the part of a font made without a window.</summary>
    public sealed class Atlas
    {
        internal string File = "";
        internal R.GlyphInfo* Glyphs;
        internal R.Rectangle* Recs;
        internal R.Image Image;
        internal int Count;

        /// <summary>Whether the atlas holds a glyph for the character.</summary>
        public bool Has(int codepoint)
        {
            for (int i = 0; i < Count; i++)
                if (Glyphs[i].Value == codepoint) return Glyphs[i].Image.Data != null || codepoint == ' ';
            return false;
        }
    }

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    /// <summary>Rasterises both faces on a worker thread; hand the result to the renderer.</summary>
    public static Task<(Atlas? regular, Atlas? bold)> Prepare(string? directory = null)
    {
        directory ??= DefaultDirectory;
        string regular = Path.Combine(directory, RegularFile), bold = Path.Combine(directory, BoldFile);
        // the display face lacks some letters of the wanted scripts: the plain face's stand in
        return Task.Run(() => (Rasterise(regular, null), Rasterise(bold, regular)));
    }

    static byte[]? ReadFont(string? path)
    {
        if (path is null || !System.IO.File.Exists(path)) return null;
        try { return System.IO.File.ReadAllBytes(path); }
        catch (IOException) { return null; }
    }

    static Atlas? Rasterise(string path, string? fallbackPath)
    {
        if (ReadFont(path) is not { } data) return null;
        var own = FontCoverage.Covered(data, FontCoverage.Wanted);
        // a font whose map cannot be read still gets asked for printable Latin-1
        int[] mine = own.Count > 0 ? [.. FontCoverage.Wanted.Where(own.Contains)] : [.. Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))];
        var fallback = own.Count > 0 ? ReadFont(fallbackPath) : null;
        int[] borrowed = fallback is null ? [] : [.. FontCoverage.Covered(fallback, FontCoverage.Wanted.Where(c => !own.Contains(c))).Order()];
        var a = new Atlas { File = Path.GetFileName(path) };
        var glyphs = Load(data, mine);
        if (glyphs == null) return null;
        var more = borrowed.Length > 0 ? Load(fallback!, borrowed) : null;
        if (more == null) borrowed = [];
        // one array for both, as the font expects (it frees the array and every glyph's picture with itself)
        a.Count = mine.Length + borrowed.Length;
        a.Glyphs = (R.GlyphInfo*)RL.MemAlloc((uint)(a.Count * sizeof(R.GlyphInfo)));
        Buffer.MemoryCopy(glyphs, a.Glyphs, mine.Length * sizeof(R.GlyphInfo), mine.Length * sizeof(R.GlyphInfo));
        if (more != null) Buffer.MemoryCopy(more, a.Glyphs + mine.Length, borrowed.Length * sizeof(R.GlyphInfo), borrowed.Length * sizeof(R.GlyphInfo));
        RL.MemFree(glyphs);
        if (more != null) RL.MemFree(more);
        R.Rectangle* recs = null;
        a.Image = RL.GenImageFontAtlas(a.Glyphs, &recs, a.Count, BaseSize, Padding, 0);
        a.Recs = recs;
        // the mipmaps for small text are made here too: made on the GPU they held up the first frame
        fixed (R.Image* image = &a.Image) RL.ImageMipmaps(image);
        return a;
    }

    static R.GlyphInfo* Load(byte[] data, int[] codepoints)
    {
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            return RL.LoadFontData(d, data.Length, BaseSize, c, codepoints.Length, R.FontType.Default);
    }

    public FontSet(string? directory) : this(Prepare(directory).GetAwaiter().GetResult()) { }

    public FontSet((Atlas? regular, Atlas? bold) atlases)
    {
        (regular, ownRegular) = Finish(atlases.regular, RegularFile);
        (bold, ownBold) = Finish(atlases.bold, BoldFile);
    }

    static (R.Font, bool) Finish(Atlas? a, string file)
    {
        if (a is not null)
        {
            var f = new R.Font
            {
                BaseSize = BaseSize, GlyphCount = a.Count, GlyphPadding = Padding, Glyphs = a.Glyphs, Recs = a.Recs,
                Texture = RL.LoadTextureFromImage(a.Image),
            };
            RL.UnloadImage(a.Image);
            if (f.Texture.Id != 0)
            {
                if (f.Texture.Mipmaps <= 1) RL.GenTextureMipmaps(ref f.Texture);
                RL.SetTextureFilter(f.Texture, R.TextureFilter.Trilinear);
                return (f, true);
            }
        }
        Log.Warning($"Font {file} not found; using the built-in font");
        return (RL.GetFontDefault(), false);
    }

    public R.Font Get(bool isBold) => isBold ? bold : regular;

    /// <summary>Size of a text in the units of <paramref name="fontSize"/> (lines split on '\n').</summary>
    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f)) return Vector2.Zero;
        float w = 0f;
        int start = 0, lines = 0;
        while (NextLine(text, ref start, out _))
        {
            lines++;
            fixed (byte* bytes = LineBytes) w = MathF.Max(w, LineWidth((sbyte*)bytes, fontSize, bold));
        }
        return new Vector2(w, fontSize * LineSpacing * lines);
    }

    /// <summary>Width of one zero-terminated UTF-8 line in the units of <paramref name="fontSize"/>.</summary>
    internal float LineWidth(sbyte* line, float fontSize, bool bold) => RL.MeasureTextEx(Get(bold), line, BaseSize, 0).X * fontSize / BaseSize;

    public static int LineCount(string text) => text.AsSpan().Count('\n') + 1;

    /// <summary>The last line read by <see cref="NextLine"/>, zero-terminated UTF-8.</summary>
    internal byte[] LineBytes { get; private set; } = new byte[256];

    /// <summary>
    /// Reads the line of <paramref name="text"/> that begins at <paramref name="start"/> into <see cref="LineBytes"/>
    /// ('\r' dropped) and moves <paramref name="start"/> past it; false when there is no line left. Raylib takes
    /// these bytes as they are, where a string would be copied at every call.
    /// </summary>
    internal bool NextLine(string text, ref int start, out bool empty)
    {
        empty = true;
        if (start > text.Length) return false;
        int end = text.IndexOf('\n', start);
        if (end < 0) end = text.Length;
        var rest = text.AsSpan(start, end - start);
        start = end + 1;
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(rest.Length) + 1;
        if (LineBytes.Length < most) LineBytes = new byte[Math.Max(most, LineBytes.Length * 2)];
        int n = 0;
        while (!rest.IsEmpty)
        {
            int cr = rest.IndexOf('\r');
            var part = cr < 0 ? rest : rest[..cr];
            n += System.Text.Encoding.UTF8.GetBytes(part, LineBytes.AsSpan(n));
            rest = cr < 0 ? default : rest[(cr + 1)..];
        }
        LineBytes[n] = 0;
        empty = n == 0;
        return true;
    }

    public void Dispose()
    {
        if (ownRegular) RL.UnloadFont(regular);
        if (ownBold) RL.UnloadFont(bold);
    }
}
