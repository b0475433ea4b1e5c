using VoxelEngine;

namespace VoxelRunner;

public static partial class My
{
    /// <summary>
    /// A new <paramref name="width"/> × <paramref name="height"/> copy of <paramref name="src"/>, stretched with the
    /// given filter. Also sets the source's filter mode and marks it changed, so a renderer re-uploads it.
    /// </summary>
    public static Texture2D TextureScale(Texture2D src, int width, int height, FilterMode mode)
    {
        src.FilterMode = mode;
        src.Apply();
        var result = _gpu_scale(src, width, height, mode);
        result.FilterMode = mode;
        result.Apply();
        return result;
    }

    /// <summary>
    /// The resampling step alone: the source drawn stretched over a fresh transparent target of the asked size.
    /// Done on the CPU, with the target's pixel centres sampling the source and edges clamped: point takes the
    /// nearest texel, bilinear blends four, trilinear also averages the whole footprint where the picture
    /// shrinks (as sampling a mip chain would), so thin detail fades instead of flickering in and out.
    /// </summary>
    public static Texture2D _gpu_scale(Texture2D src, int width, int height, FilterMode mode)
    {
        var dst = new Texture2D(width, height, src.Name);
        var sp = src.Pixels;
        var dp = dst.Pixels;
        int sw = src.Width, sh = src.Height;
        float sx = (float)sw / width, sy = (float)sh / height;
        bool average = mode == FilterMode.Trilinear && (sx > 1f || sy > 1f);
        Span<float> acc = stackalloc float[4];
        for (int y = 0; y < height; y++)
        {
            float v = (y + 0.5f) * sy;
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) * sx;
                int o = (y * width + x) * 4;
                if (mode == FilterMode.Point)
                {
                    int i = (Math.Min((int)v, sh - 1) * sw + Math.Min((int)u, sw - 1)) * 4;
                    dp[o] = sp[i]; dp[o + 1] = sp[i + 1]; dp[o + 2] = sp[i + 2]; dp[o + 3] = sp[i + 3];
                }
                else if (average) Footprint(sp, sw, sh, u, v, MathF.Max(sx, 1f), MathF.Max(sy, 1f), acc, dp, o);
                else Bilinear(sp, sw, sh, u, v, acc, dp, o);
            }
        }
        return dst;
    }

    static void Bilinear(byte[] sp, int sw, int sh, float u, float v, Span<float> acc, byte[] dp, int o)
    {
        float fx = u - 0.5f, fy = v - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        int xa = Math.Clamp(x0, 0, sw - 1), xb = Math.Clamp(x0 + 1, 0, sw - 1);
        int ya = Math.Clamp(y0, 0, sh - 1), yb = Math.Clamp(y0 + 1, 0, sh - 1);
        int i00 = (ya * sw + xa) * 4, i10 = (ya * sw + xb) * 4, i01 = (yb * sw + xa) * 4, i11 = (yb * sw + xb) * 4;
        for (int c = 0; c < 4; c++)
        {
            float top = sp[i00 + c] + (sp[i10 + c] - sp[i00 + c]) * tx;
            float bottom = sp[i01 + c] + (sp[i11 + c] - sp[i01 + c]) * tx;
            acc[c] = top + (bottom - top) * ty;
        }
        Store(acc, dp, o);
    }

    /// <summary>Area-weighted mean of the source texels under a destination pixel of fw × fh texels centred at (u, v).</summary>
    static void Footprint(byte[] sp, int sw, int sh, float u, float v, float fw, float fh, Span<float> acc, byte[] dp, int o)
    {
        float x0 = u - fw * 0.5f, x1 = u + fw * 0.5f, y0 = v - fh * 0.5f, y1 = v + fh * 0.5f;
        acc.Clear();
        float total = 0f;
        for (int ty = (int)MathF.Floor(y0); ty < (int)MathF.Ceiling(y1); ty++)
        {
            float wy = MathF.Min(y1, ty + 1) - MathF.Max(y0, ty);
            if (wy <= 0f) continue;
            int row = Math.Clamp(ty, 0, sh - 1) * sw;
            for (int tx = (int)MathF.Floor(x0); tx < (int)MathF.Ceiling(x1); tx++)
            {
                float w = wy * (MathF.Min(x1, tx + 1) - MathF.Max(x0, tx));
                if (w <= 0f) continue;
                int i = (row + Math.Clamp(tx, 0, sw - 1)) * 4;
                for (int c = 0; c < 4; c++) acc[c] += sp[i + c] * w;
                total += w;
            }
        }
        for (int c = 0; c < 4; c++) acc[c] /= total;
        Store(acc, dp, o);
    }

    static void Store(Span<float> acc, byte[] dp, int o)
    {
        for (int c = 0; c < 4; c++) dp[o + c] = (byte)Math.Clamp((int)MathF.Round(acc[c]), 0, 255);
    }
}
