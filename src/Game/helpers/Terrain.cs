using System.Numerics;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// A height field over a rectangle of <see cref="Size"/> (width along x, length along z) that starts at its
/// object's position. Heights are samples on a regular grid, row by row along z, bilinearly blended between.
/// The field is axis-aligned: the object's rotation and scale are not applied.
/// </summary>
public sealed class Terrain : Component
{
    /// <summary>Width (x) and length (z) in world units.</summary>
    public Vector2 Size = new(100f, 100f);

    /// <summary>Number of samples along x and along z (each at least 1).</summary>
    public int SamplesX = 2, SamplesZ = 2;

    /// <summary>Heights above the object's y, SamplesX × SamplesZ values, index x + z × SamplesX.</summary>
    public float[] Heights = new float[4];

    /// <summary>The first enabled terrain on an active object of the running host's loaded scenes, or none.</summary>
    public static Terrain? activeTerrain
    {
        get
        {
            if (EngineHost.Current?.ObjectsOfType<Terrain>() is not { } all) return null;
            for (int i = 0; i < all.Count; i++) if (all[i].Enabled) return all[i];
            return null;
        }
    }

    /// <summary>Replace the height grid; throws when the sizes do not match.</summary>
    public void SetHeights(int samplesX, int samplesZ, float[] heights)
    {
        if (samplesX < 1 || samplesZ < 1 || heights.Length != samplesX * samplesZ)
            throw new ArgumentException($"height grid of {samplesX} x {samplesZ} needs {samplesX * samplesZ} values, got {heights.Length}");
        SamplesX = samplesX;
        SamplesZ = samplesZ;
        Heights = heights;
    }

    /// <summary>Normalised grid coordinates of a world position, each clamped to 0..1.</summary>
    public Vector2 ToNormalized(Vector3 worldPosition)
    {
        var origin = Transform.Position;
        float u = Size.X > 0 ? (worldPosition.X - origin.X) / Size.X : 0f;
        float v = Size.Y > 0 ? (worldPosition.Z - origin.Z) / Size.Y : 0f;
        return new Vector2(Mathf.Clamp01(u), Mathf.Clamp01(v));
    }

    /// <summary>World height of the surface under a world position.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var uv = ToNormalized(worldPosition);
        return Transform.Position.Y + GetInterpolatedHeight(uv.X, uv.Y);
    }

    /// <summary>Height above the object's y at normalised coordinates (clamped to 0..1).</summary>
    public float GetInterpolatedHeight(float u, float v)
    {
        if (!Cell(u, v, out int x0, out int z0, out float fx, out float fz)) return Heights.Length > 0 ? Heights[0] : 0f;
        float h00 = H(x0, z0), h10 = H(x0 + 1, z0), h01 = H(x0, z0 + 1), h11 = H(x0 + 1, z0 + 1);
        return Mathf.LerpUnclamped(Mathf.LerpUnclamped(h00, h10, fx), Mathf.LerpUnclamped(h01, h11, fx), fz);
    }

    /// <summary>Unit surface normal at normalised coordinates (clamped to 0..1), from the slope of the blended field.</summary>
    public Vector3 GetInterpolatedNormal(float u, float v)
    {
        if (!Cell(u, v, out int x0, out int z0, out float fx, out float fz)) return VMath.Up;
        float h00 = H(x0, z0), h10 = H(x0 + 1, z0), h01 = H(x0, z0 + 1), h11 = H(x0 + 1, z0 + 1);
        float stepX = SamplesX > 1 ? Size.X / (SamplesX - 1) : 0f;
        float stepZ = SamplesZ > 1 ? Size.Y / (SamplesZ - 1) : 0f;
        float dhdx = stepX > 0 ? ((1 - fz) * (h10 - h00) + fz * (h11 - h01)) / stepX : 0f;
        float dhdz = stepZ > 0 ? ((1 - fx) * (h01 - h00) + fx * (h11 - h10)) / stepZ : 0f;
        return Vector3.Normalize(new Vector3(-dhdx, 1f, -dhdz));
    }

    bool Cell(float u, float v, out int x0, out int z0, out float fx, out float fz)
    {
        x0 = z0 = 0; fx = fz = 0f;
        if (Heights.Length < SamplesX * SamplesZ || SamplesX < 1 || SamplesZ < 1) return false;
        Axis(Mathf.Clamp01(u), SamplesX, out x0, out fx);
        Axis(Mathf.Clamp01(v), SamplesZ, out z0, out fz);
        return true;
    }

    static void Axis(float t, int samples, out int i0, out float f)
    {
        if (samples < 2) { i0 = 0; f = 0f; return; }
        float g = t * (samples - 1);
        i0 = Math.Min((int)g, samples - 2);
        f = g - i0;
    }

    float H(int x, int z) => Heights[Math.Min(x, SamplesX - 1) + Math.Min(z, SamplesZ - 1) * SamplesX];
}
