using System.Numerics;
using VoxelEngine;

namespace VoxelDesktop;

/// <summary>
/// View and projection matrices in the engine's basis (+x right, +y up, +z forward), as row-vector
/// System.Numerics matrices (clip = v * M). The projection is left-handed: looking along +z, +x lands on the
/// right of the screen. Compared with a right-handed GL projection this mirrors x, so triangle winding appears
/// flipped on screen and the renderer culls front faces instead of back faces.
/// </summary>
public static class Projection
{
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>Perspective with a vertical field of view in degrees; depth maps near → -1, far → +1.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        fovDegrees = Math.Clamp(fovDegrees, 1f, 179f);
        if (aspect <= 0f || float.IsNaN(aspect)) aspect = 1f;
        near = MathF.Max(near, 1e-4f);
        if (far <= near) far = near + 1f;
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Orthographic with <paramref name="size"/> half the visible height.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        if (size <= 0f || float.IsNaN(size)) size = 1f;
        if (aspect <= 0f || float.IsNaN(aspect)) aspect = 1f;
        if (far <= near) far = near + 1f;
        return new Matrix4x4(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    public static Matrix4x4 ForCamera(Camera cam, float aspect)
    {
        var t = cam.Transform;
        var proj = cam.Orthographic
            ? Orthographic(cam.OrthographicSize, aspect, cam.NearClip, cam.FarClip)
            : Perspective(cam.FieldOfView, aspect, cam.NearClip, cam.FarClip);
        return View(t.Position, t.Rotation) * proj;
    }

    /// <summary>Window pixel (origin top-left, y down) of a world point, or null when behind the camera.</summary>
    public static Vector2? WorldToScreen(Matrix4x4 viewProjection, Vector3 world, int width, int height)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (c.W <= 1e-6f) return null;
        float x = c.X / c.W, y = c.Y / c.W;
        return new Vector2((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height);
    }
}

/// <summary>The six planes of a view frustum, for cheap sphere tests.</summary>
public readonly struct Frustum
{
    readonly Vector4 l, r, b, t, n, f;

    public Frustum(Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        l = Norm(c3 + c0); r = Norm(c3 - c0); b = Norm(c3 + c1); t = Norm(c3 - c1); n = Norm(c3 + c2); f = Norm(c3 - c2);
    }

    static Vector4 Norm(Vector4 p)
    {
        var len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    static bool Outside(Vector4 p, Vector3 c, float radius) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -radius;

    public bool Intersects(Vector3 center, float radius) =>
        !(Outside(l, center, radius) || Outside(r, center, radius) || Outside(b, center, radius) ||
          Outside(t, center, radius) || Outside(n, center, radius) || Outside(f, center, radius));
}
