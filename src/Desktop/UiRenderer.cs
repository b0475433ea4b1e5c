using System.Numerics;
using VoxelEngine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace VoxelDesktop;

/// <summary>Draws the interface over the 3D view: images (plain, sprite, filled), sliders, texts and buttons.</summary>
public sealed unsafe class UiRenderer : IDisposable
{
    readonly GpuCache cache;
    readonly R.Texture2D white;
    readonly List<UiItem> items = [];

    public FontSet Fonts { get; }

    internal UiRenderer(GpuCache cache, R.Texture2D white, string? fontDirectory)
    {
        this.cache = cache;
        this.white = white;
        Fonts = new FontSet(fontDirectory);
    }

    public void Draw(EngineHost host, int width, int height)
    {
        items.Clear();
        var map = UiLayout.Collect(host, width, height, items);
        if (items.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var it in items)
        {
            if (it.Color.a <= 0.001f) continue;
            if (it.Graphic is Image img) DrawImage(img, it, map);
            else if (it.Graphic is UIText txt) DrawText(txt, it, map);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawImage(Image img, in UiItem it, CanvasMap map)
    {
        var r = it.LocalRect;
        var tex = img.Sprite?.Texture is { } t ? cache.Get(t) ?? white : white;
        if (img.PreserveAspect && img.Sprite?.Texture is { } pt && r.Width > 0 && r.Height > 0)
        {
            float ta = pt.Width / (float)pt.Height, ra = r.Width / r.Height;
            var c = r.Center;
            r = ta > ra ? UiRectF.FromCenter(c, new Vector2(r.Width, r.Width / ta)) : UiRectF.FromCenter(c, new Vector2(r.Height * ta, r.Height));
        }
        Span<Vector2> poly = stackalloc Vector2[8];
        int n = ImageGeometry.Polygon(r, img.Type, img.FillMethod, img.FillOrigin, img.FillAmount, poly);
        if (n < 3) return;
        var col = RaylibRenderer.ToRl(it.Color);
        Rlgl.CheckRenderBatchLimit(3 * n);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)R.DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // a fan around the first point covers every convex shape the fills produce
        for (int i = 1; i + 1 < n; i++)
        {
            Vertex(poly[0], r, it, map);
            Vertex(poly[i], r, it, map);
            Vertex(poly[i + 1], r, it, map);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 local, UiRectF r, in UiItem it, CanvasMap map)
    {
        float u = r.Width > 0 ? (local.X - r.Min.X) / r.Width : 0f;
        float v = r.Height > 0 ? (r.Max.Y - local.Y) / r.Height : 0f;
        var s = map.ToScreen(Vector2.Transform(local, it.ToCanvas));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    void DrawText(UIText txt, in UiItem it, CanvasMap map)
    {
        if (string.IsNullOrEmpty(txt.Text)) return;
        var font = Fonts.Get(txt.Bold || txt is TextLabel);
        float unit = map.Scale * it.Scale;                 // screen pixels per local canvas unit
        float px = txt.FontSize * unit;
        if (px < 1f) return;
        var r = it.LocalRect;
        var lines = txt.Text.Replace("\r", "").Split('\n');
        float lineH = txt.FontSize * FontSet.LineSpacing;
        float blockH = lineH * lines.Length;
        int col = (int)txt.Alignment % 3, row = (int)txt.Alignment / 3;
        float top = row switch { 0 => r.Max.Y, 1 => r.Center.Y + blockH / 2f, _ => r.Min.Y + blockH };
        var colour = RaylibRenderer.ToRl(it.Color);
        var outline = txt.OutlineColor.a > 0.001f
            ? RaylibRenderer.ToRl(txt.OutlineColor.WithAlpha(txt.OutlineColor.a * (txt.Color.a > 0 ? it.Color.a / txt.Color.a : 1f)))
            : (R.Color?)null;
        float rotation = -it.Rotation;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float w = RL.MeasureTextEx(font, line, px, 0).X / unit;
            float left = col switch { 0 => r.Min.X, 1 => r.Center.X - w / 2f, _ => r.Max.X - w };
            // glyph boxes are a little taller than the size; centre the visible cap height in the line
            float y = top - i * lineH - (lineH - txt.FontSize) / 2f;
            var pos = map.ToScreen(Vector2.Transform(new Vector2(left, y), it.ToCanvas));
            if (outline is { } oc)
            {
                float o = MathF.Max(1f, px * 0.06f);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    RL.DrawTextPro(font, line, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, Vector2.Zero, rotation, px, 0, oc);
                }
            }
            RL.DrawTextPro(font, line, pos, Vector2.Zero, rotation, px, 0, colour);
        }
    }

    public void Dispose() => Fonts.Dispose();
}

/// <summary>The regular and bold faces, loaded once at a large size and mip-mapped for small text.</summary>
public sealed unsafe class FontSet : IDisposable
{
    public const float LineSpacing = 1.15f;
    const int BaseSize = 72;
    readonly R.Font regular, bold;
    readonly bool ownRegular, ownBold;

    public FontSet(string? directory)
    {
        directory ??= Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        (regular, ownRegular) = Load(Path.Combine(directory, "DejaVuSans.ttf"));
        (bold, ownBold) = Load(Path.Combine(directory, "DejaVuSans-Bold.ttf"));
    }

    static (R.Font, bool) Load(string path)
    {
        if (File.Exists(path))
        {
            // Latin-1 and Latin Extended-A cover the game's texts
            var cps = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 224)).ToArray();
            var f = RL.LoadFontEx(path, BaseSize, cps, cps.Length);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                RL.GenTextureMipmaps(ref f.Texture);
                RL.SetTextureFilter(f.Texture, R.TextureFilter.Trilinear);
                return (f, true);
            }
        }
        Log.Warning($"Font {Path.GetFileName(path)} not found; using the built-in font");
        return (RL.GetFontDefault(), false);
    }

    public R.Font Get(bool isBold) => isBold ? bold : regular;

    /// <summary>Size of a text in the units of <paramref name="fontSize"/> (lines split on '\n').</summary>
    public Vector2 Measure(string text, float fontSize, bool isBold)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return Vector2.Zero;
        var font = Get(isBold);
        var lines = text.Replace("\r", "").Split('\n');
        float w = 0f;
        foreach (var l in lines) w = MathF.Max(w, RL.MeasureTextEx(font, l, BaseSize, 0).X);
        return new Vector2(w * fontSize / BaseSize, fontSize * LineSpacing * lines.Length);
    }

    public void Dispose()
    {
        if (ownRegular) RL.UnloadFont(regular);
        if (ownBold) RL.UnloadFont(bold);
    }
}
