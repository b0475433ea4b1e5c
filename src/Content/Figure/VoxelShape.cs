using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// A set of voxel cells in model space, written as boxes. Every box of one shape must share the same cell grid,
/// so that the cells can later be placed on integer coordinates under an object scaled by the cell size.
/// </summary>
public sealed class VoxelShape
{
    readonly List<Vector3> centres = [];
    readonly HashSet<(int, int, int)> keys = [];

    public VoxelShape(float cell) { Cell = cell; }

    public float Cell { get; }
    public int Count => centres.Count;
    public IReadOnlyList<Vector3> Centres => centres;

    /// <summary>Fills the box from <paramref name="min"/> to <paramref name="max"/> (edges, in model units) with cells.</summary>
    public VoxelShape Box(Vector3 min, Vector3 max)
    {
        int nx = Steps(max.X - min.X), ny = Steps(max.Y - min.Y), nz = Steps(max.Z - min.Z);
        for (int y = 0; y < ny; y++)
            for (int z = 0; z < nz; z++)
                for (int x = 0; x < nx; x++)
                    Add(min + new Vector3(x + 0.5f, y + 0.5f, z + 0.5f) * Cell);
        return this;
    }

    public VoxelShape Box(float x0, float y0, float z0, float x1, float y1, float z1) =>
        Box(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1));

    /// <summary>Drops the cells that match, e.g. to round off corners.</summary>
    public VoxelShape Remove(Func<Vector3, bool> predicate)
    {
        for (int i = centres.Count - 1; i >= 0; i--)
        {
            if (!predicate(centres[i])) continue;
            keys.Remove(Key(centres[i]));
            centres.RemoveAt(i);
        }
        return this;
    }

    /// <summary>The same cells reflected across x = 0 (left and right limbs are built once).</summary>
    public VoxelShape MirrorX()
    {
        var m = new VoxelShape(Cell);
        foreach (var c in centres) m.Add(new Vector3(-c.X, c.Y, c.Z));
        return m;
    }

    void Add(Vector3 centre)
    {
        if (keys.Add(Key(centre))) centres.Add(centre);
    }

    int Steps(float extent) => Math.Max(0, (int)MathF.Round(extent / Cell));

    // a millimetre grid is fine enough to tell cells apart and coarse enough to absorb float noise
    static (int, int, int) Key(Vector3 c) =>
        ((int)MathF.Round(c.X * 1000f), (int)MathF.Round(c.Y * 1000f), (int)MathF.Round(c.Z * 1000f));

    /// <summary>
    /// Creates a part object under <paramref name="parent"/> whose direct children are the cells, on an integer grid
    /// under a local scale of <see cref="Cell"/>. <paramref name="pivot"/> is the parent's origin in model space;
    /// the part's own origin is the cell nearest to <paramref name="anchor"/>, so joints stay close to it.
    /// </summary>
    public GameObject Build(string name, Transform parent, Vector3 pivot, Vector3 anchor, Func<Vector3, GameObject, Transform> makeCell)
    {
        if (centres.Count == 0) throw new InvalidOperationException($"voxel part '{name}' is empty");
        var origin = centres[0];
        foreach (var c in centres)
            if (Vector3.DistanceSquared(c, anchor) < Vector3.DistanceSquared(origin, anchor)) origin = c;
        var part = GameObject.Detached(name, parent);
        part.Transform.LocalPosition = origin - pivot;
        part.Transform.LocalScale = new Vector3(Cell);
        foreach (var c in centres)
        {
            var d = (c - origin) / Cell;
            var grid = new Vector3(MathF.Round(d.X), MathF.Round(d.Y), MathF.Round(d.Z));
            var t = makeCell(c, part);
            t.LocalPosition = grid;
        }
        return part;
    }
}
