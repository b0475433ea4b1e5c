/*
 * Declares the base type of shared data and a box kept as centre and full size, whose corners are
 * worked out at each read.
 */
using System.Numerics;

namespace VoxelEngine;

/// <summary>Shared data (materials, meshes, clips, tuning records): never copied when a template is instanced.</summary>
public abstract class Asset : EngineObject;

/// <summary>Axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 Center, Size;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Size = size; }

    public readonly Vector3 Extents => Size * 0.5f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public readonly bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>
    /// Both corners are taken before either field changes, since Min and Max derive from them. On
    /// one axis, centre 0 and size 2 grown to 3 spans -1..3: centre 1, size 4.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        var mn = Vector3.Min(Min, p);
        var mx = Vector3.Max(Max, p);
        Center = (mn + mx) * 0.5f;
        Size = mx - mn;
    }

    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }
}
