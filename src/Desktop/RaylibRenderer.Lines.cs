/*
 * Draws one LineRenderer as a textured strip of quads through Raylib's immediate batch. A first
 * pass takes the points to world space and sums their length; a second widens each point sideways
 * and joins it to the one before. DrawTransparent calls it in sorted order, for lines that
 * CollectLines has checked for a material and two points.
 */
using System.Numerics;
using VoxelEngine;
using R = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace VoxelDesktop;

// Lines (trails, the jump arc) drawn as camera-facing ribbons.
public sealed unsafe partial class RaylibRenderer
{
    void DrawLine(LineRenderer line, Vector3 camPos)
    {
        var mat = line.Material!;
        int n = line.PositionCount;
        var world = line.Transform.LocalToWorld;
        Span<Vector3> pts = n <= 256 ? stackalloc Vector3[n] : new Vector3[n];
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            pts[i] = Vector3.Transform(line.GetPosition(i), world);
            if (i > 0) total += Vector3.Distance(pts[i], pts[i - 1]);
        }
        // Points that all coincide give no direction, and u below would divide by zero.
        if (total <= 1e-6f) return;
        float half = line.WidthMultiplier * 0.5f;
        float uScale = mat.GetTextureScale("_MainTex").X;
        var tint = ToRl(mat.HasProperty("_TintColor") ? mat.GetColor("_TintColor") : mat.Color);
        var tex = cache.Get(mat.MainTexture) ?? white;

        // Flushes what is already batched, which would otherwise be drawn with culling off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.CheckRenderBatchLimit(4 * n);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)R.DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vector3 prevA = default, prevB = default;
        float run = 0f, prevU = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) run += Vector3.Distance(pts[i], pts[i - 1]);
            // Inner points take the direction between both neighbours, ends that of their one
            // segment.
            var tangent = pts[Math.Min(i + 1, n - 1)] - pts[Math.Max(i - 1, 0)];
            var side = VMath.SafeNormalize(Vector3.Cross(tangent, camPos - pts[i])) * half;
            var a = pts[i] - side; var b = pts[i] + side;
            // By distance, not index: points at 0, 1 and 4 with uScale 2 get u 0, 0.5 and 2.
            float u = run / total * uScale;
            if (i > 0)
            {
                Rlgl.TexCoord2f(prevU, 0); Rlgl.Vertex3f(prevA.X, prevA.Y, prevA.Z);
                Rlgl.TexCoord2f(prevU, 1); Rlgl.Vertex3f(prevB.X, prevB.Y, prevB.Z);
                Rlgl.TexCoord2f(u, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(u, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
            }
            prevA = a; prevB = b; prevU = u;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }
}
