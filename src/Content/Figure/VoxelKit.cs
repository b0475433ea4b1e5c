using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>Small building blocks shared by every model: cubes on the shared mesh, two-colour materials.</summary>
public static class VoxelKit
{
    /// <summary>A "Voxel" material: "_Color" where lit, "_SColor" in shadow.</summary>
    public static Material VoxelMaterial(string name, Color lit, Color shadow)
    {
        var m = new Material("Voxel", name);
        m.SetColor("_Color", lit);
        m.SetColor("_SColor", shadow);
        return m;
    }

    /// <summary>A two-colour material whose shadow is the lit colour darkened.</summary>
    public static Material VoxelMaterial(string name, Color lit, float shade = 0.62f) =>
        VoxelMaterial(name, lit, Darken(lit, shade));

    public static Color Darken(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>A box on the shared cube mesh: an object at <paramref name="centre"/> scaled to <paramref name="size"/>.</summary>
    public static GameObject Box(string name, Transform? parent, Vector3 centre, Vector3 size, Material material, bool shadows = true)
    {
        var go = GameObject.Detached(name, parent);
        go.Transform.LocalPosition = centre;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.Materials = [material];
        r.CastShadows = shadows;
        return go;
    }

    /// <summary>A box given by its corners instead of its centre.</summary>
    public static GameObject BoxBetween(string name, Transform? parent, Vector3 min, Vector3 max, Material material, bool shadows = true) =>
        Box(name, parent, (min + max) / 2f, Vector3.Abs(max - min), material, shadows);

    public static Quaternion Euler(float x, float y, float z) => VMath.Euler(x, y, z);
}
