using System.Numerics;

namespace VoxelEngine;

public enum MeshKind { Cube, Sphere, Plane, Quad, Cylinder, Custom }

/// <summary>Geometry. Built-in kinds are unit-sized primitives centred on the origin; custom meshes carry their arrays.</summary>
public sealed class Mesh : Asset
{
    public MeshKind Kind { get; }
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public Vector2[] UVs = [];
    public Color[] Colors = [];
    public int[] Indices = [];

    public Mesh(MeshKind kind, string name = "") { Kind = kind; Name = name == "" ? kind.ToString() : name; }

    public static readonly Mesh Cube = new(MeshKind.Cube);
    public static readonly Mesh Sphere = new(MeshKind.Sphere);
    public static readonly Mesh Plane = new(MeshKind.Plane);
    public static readonly Mesh Quad = new(MeshKind.Quad);
    public static readonly Mesh Cylinder = new(MeshKind.Cylinder);

    /// <summary>Bumped on every edit of a custom mesh, so a renderer can re-upload it.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
}
