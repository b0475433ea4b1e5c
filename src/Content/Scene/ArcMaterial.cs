using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>The jump arc: a chevron strip that tiles along the line and is tinted by "_TintColor".</summary>
public static class ArcMaterial
{
    public static Material Create()
    {
        var m = new Material("Line", "JumpArc") { Transparent = true };
        m.SetTexture("_MainTex", Chevrons.Value);
        m.SetColor("_TintColor", new Color(1, 1, 1, 0));
        return m;
    }

    static readonly Lazy<Texture2D> Chevrons = new(() =>
    {
        const int w = 32, h = 32;
        var t = new Texture2D(w, h, "Chevrons");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // a "V" pointing along the line (u runs along it)
                float v = MathF.Abs(y - (h - 1) / 2f) / (h / 2f);
                float d = (x / (float)w + v * 0.5f) % 1f;
                bool on = d < 0.35f && v < 0.92f;
                t.SetPixel(x, y, on ? Color.White : new Color(1, 1, 1, 0.18f));
            }
        t.Apply();
        return t;
    });
}
