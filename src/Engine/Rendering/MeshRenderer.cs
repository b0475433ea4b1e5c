using System.Numerics;

namespace VoxelEngine;

/// <summary>Draws a mesh with materials (one per slot).</summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh = Mesh.Cube;
    Material[] materials = [];

    /// <summary>The shared materials, one per slot. Assigning replaces the array.</summary>
    public Material[] Materials { get => (Material[])materials.Clone(); set => materials = value is null ? [] : (Material[])value.Clone(); }

    /// <summary>The material of slot 0 (shared: editing it recolours every renderer that uses it).</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set { if (materials.Length == 0) materials = new Material[1]; if (value is not null) materials[0] = value; }
    }

    public int MaterialCount => materials.Length;
    public Material GetMaterial(int slot) => materials[slot];

    public bool CastShadows = true;

    /// <summary>A cube that sits on a grid of its own size beside its parent's other such cubes, unturned and touching
    /// them (a body part of voxels): a face it shares with one of them is never seen, so a renderer may leave it out.</summary>
    public bool Touching;

    /// <summary>Multiplies the material's colours for this renderer only (a figure's pattern over one shared material).</summary>
    public Color Tint = Color.White;

    public Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var b = new Bounds(m.Translation, Vector3.Zero);
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                b.Encapsulate(Vector3.Transform(c, m));
            }
            return b;
        }
    }

    protected internal override void OnEnable() => GameObject.Scene?.Host?.Rendering.Add(this);
    protected internal override void OnDisable() => GameObject.Scene?.Host?.Rendering.Remove(this);
}
