using System.Numerics;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// The camera model the helpers assume: the camera looks along its transform's forward with a vertical field of
/// view (or an orthographic half-height) and the screen's aspect; screen points are pixels, origin top-left,
/// as the pointer reports them.
/// </summary>
static class CameraMath
{
    static float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;

    /// <summary>A world ray from the camera through a screen point (x, y in pixels; z is ignored).</summary>
    public static (Vector3 origin, Vector3 direction) ScreenPointToRay(Camera cam, Vector3 screenPoint)
    {
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float nx = 2f * screenPoint.X / w - 1f;
        float ny = 1f - 2f * screenPoint.Y / h;
        var t = cam.Transform;
        var rot = t.Rotation;
        if (cam.Orthographic)
        {
            var offset = new Vector3(nx * cam.OrthographicSize * Aspect, ny * cam.OrthographicSize, cam.NearClip);
            return (t.Position + Vector3.Transform(offset, rot), Vector3.Transform(VMath.Forward, rot));
        }
        float ty = MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        var local = new Vector3(nx * ty * Aspect, ny * ty, 1f);
        return (t.Position, Vector3.Normalize(Vector3.Transform(local, rot)));
    }

    /// <summary>Whether an axis-aligned box touches the camera's view volume (conservative at the frustum's corners).</summary>
    public static bool TouchesFrustum(Camera cam, Bounds box)
    {
        var t = cam.Transform;
        var rot = t.Rotation;
        var pos = t.Position;
        Span<(Vector3 n, Vector3 p)> planes = stackalloc (Vector3, Vector3)[6];
        planes[0] = (VMath.Forward, new Vector3(0, 0, cam.NearClip));
        planes[1] = (-VMath.Forward, new Vector3(0, 0, cam.FarClip));
        if (cam.Orthographic)
        {
            float hy = cam.OrthographicSize, hx = hy * Aspect;
            planes[2] = (VMath.Right, new Vector3(-hx, 0, 0));
            planes[3] = (-VMath.Right, new Vector3(hx, 0, 0));
            planes[4] = (VMath.Up, new Vector3(0, -hy, 0));
            planes[5] = (-VMath.Up, new Vector3(0, hy, 0));
        }
        else
        {
            float ty = MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad), tx = ty * Aspect;
            planes[2] = (new Vector3(1, 0, tx), Vector3.Zero);
            planes[3] = (new Vector3(-1, 0, tx), Vector3.Zero);
            planes[4] = (new Vector3(0, 1, ty), Vector3.Zero);
            planes[5] = (new Vector3(0, -1, ty), Vector3.Zero);
        }
        var c = box.Center;
        var e = box.Extents;
        foreach (var (nl, pl) in planes)
        {
            // inward normal; the box is out when even its most inward corner is behind the plane
            var n = Vector3.Transform(nl, rot);
            var p = pos + Vector3.Transform(pl, rot);
            float reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
            if (Vector3.Dot(n, c - p) + reach < 0f) return false;
        }
        return true;
    }
}
