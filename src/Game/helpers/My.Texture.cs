using VoxelEngine;

namespace VoxelRunner;

public static partial class My
{
    /// <summary>
    /// A new <paramref name="width"/> × <paramref name="height"/> copy of <paramref name="src"/>, stretched with the
    /// given filter (point, or bilinear for the others). Also sets the source's filter mode and marks it changed.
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
    /// The resampling step alone: draws the source stretched over a fresh transparent target of the asked size.
    /// Done on the CPU; the target's pixel centres sample the source with clamped edges.
    /// </summary>
    public static Texture2D _gpu_scale(Texture2D src, int width, int height, FilterMode mode)
    {
        var dst = new Texture2D(width, height, src.Name);
        var sp = src.Pixels;
        var dp = dst.Pixels;
        int sw = src.Width, sh = src.Height;
        for (int y = 0; y < height; y++)
        {
            float v = (y + 0.5f) / height * sh;
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width * sw;
                int o = (y * width + x) * 4;
                if (mode == FilterMode.Point)
                {
                    int i = (Math.Min((int)v, sh - 1) * sw + Math.Min((int)u, sw - 1)) * 4;
                    dp[o] = sp[i]; dp[o + 1] = sp[i + 1]; dp[o + 2] = sp[i + 2]; dp[o + 3] = sp[i + 3];
                    continue;
                }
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
                    dp[o + c] = (byte)Math.Clamp((int)MathF.Round(top + (bottom - top) * ty), 0, 255);
                }
            }
        }
        return dst;
    }
}
