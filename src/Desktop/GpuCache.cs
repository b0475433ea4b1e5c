using System.Numerics;
using VoxelEngine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VoxelDesktop;

/// <summary>GPU copies of engine meshes and textures, uploaded once and again when their Version changes.</summary>
sealed unsafe class GpuCache : IDisposable
{
    public sealed class GpuMesh
    {
        public R.Mesh Mesh;
        /// <summary>Applied before the object's own matrix (row-vector), to match the built-in kind's size and facing.</summary>
        public Matrix4x4 Base = Matrix4x4.Identity;
        public Vector3 LocalCenter;
        public float LocalRadius = 0.8660254f;
        public int Version;
        public bool Owned;
        public bool TwoSided;
        public long LastUsed;
    }

    sealed class GpuTexture { public R.Texture2D Texture; public int Version; public long LastUsed; }

    /// <summary>Frames an upload may go unused before it is released (meshes and textures of unloaded scenes).</summary>
    public const int KeepFrames = 600;
    long frame;

    // keyed by number: the precompiled release compares enum keys by boxing them, once per mesh drawn
    readonly Dictionary<int, GpuMesh> builtIn = [];
    readonly Dictionary<VoxelEngine.Mesh, GpuMesh> custom = [];
    readonly Dictionary<VoxelEngine.Texture2D, GpuTexture> textures = [];

    public GpuMesh Get(VoxelEngine.Mesh mesh)
    {
        if (mesh.Kind != MeshKind.Custom)
        {
            if (!builtIn.TryGetValue((int)mesh.Kind, out var b)) builtIn[(int)mesh.Kind] = b = BuildBuiltIn(mesh.Kind);
            return b;
        }
        if (custom.TryGetValue(mesh, out var g))
        {
            g.LastUsed = frame;
            if (g.Version == mesh.Version) return g;
            if (g.Owned) RL.UnloadMesh(g.Mesh);
            custom.Remove(mesh);
        }
        g = Upload(mesh);
        g.LastUsed = frame;
        custom[mesh] = g;
        return g;
    }

    static GpuMesh BuildBuiltIn(MeshKind kind) => kind switch
    {
        MeshKind.Sphere => new GpuMesh { Mesh = RL.GenMeshSphere(0.5f, 12, 16), LocalRadius = 0.5f, Owned = true },
        MeshKind.Plane => new GpuMesh { Mesh = RL.GenMeshPlane(1, 1, 1, 1), LocalRadius = 0.7072f, Owned = true, TwoSided = true },
        // a quad stands upright and faces -z, towards a camera looking along +z
        MeshKind.Quad => new GpuMesh
        {
            Mesh = RL.GenMeshPlane(1, 1, 1, 1), LocalRadius = 0.7072f, Owned = true, TwoSided = true,
            Base = Matrix4x4.CreateRotationX(-MathF.PI / 2f),
        },
        MeshKind.Cylinder => new GpuMesh
        {
            Mesh = RL.GenMeshCylinder(0.5f, 1f, 16), LocalRadius = 0.7072f, Owned = true,
            Base = Matrix4x4.CreateTranslation(0, -0.5f, 0),
        },
        _ => new GpuMesh { Mesh = RL.GenMeshCube(1, 1, 1), Owned = true },
    };

    /// <summary>
    /// The +x, +y and +z faces of the unit cube, laid out as raylib's own cube lays them out; mirrored: wound the
    /// other way, for a cube drawn through a mirror in one or three axes.
    /// </summary>
    public static GpuMesh UploadHalfCube(bool mirrored)
    {
        var mesh = new VoxelEngine.Mesh(MeshKind.Custom, mirrored ? "half cube, mirrored" : "half cube")
        {
            Vertices =
            [
                new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
                new(-0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, -0.5f),
                new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f),
            ],
            Normals = [.. Enumerable.Repeat(Vector3.UnitZ, 4), .. Enumerable.Repeat(Vector3.UnitY, 4), .. Enumerable.Repeat(Vector3.UnitX, 4)],
            UVs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1), new(0, 1), new(0, 0), new(1, 0), new(1, 1), new(1, 0), new(1, 1), new(0, 1), new(0, 0)],
        };
        var indices = new List<int>();
        for (int f = 0; f < 3; f++)
            indices.AddRange(mirrored ? [4 * f, 4 * f + 2, 4 * f + 1, 4 * f, 4 * f + 3, 4 * f + 2] : [4 * f, 4 * f + 1, 4 * f + 2, 4 * f, 4 * f + 2, 4 * f + 3]);
        mesh.Indices = [.. indices];
        var g = Upload(mesh);
        g.TwoSided = false;
        // bounds of the whole cube, as the frustum test takes them
        g.LocalCenter = Vector3.Zero;
        g.LocalRadius = 0.8660254f;
        return g;
    }

    static GpuMesh Upload(VoxelEngine.Mesh src)
    {
        var g = new GpuMesh { Version = src.Version, TwoSided = true, LocalRadius = 0f };
        var verts = src.Vertices;
        var idx = src.Indices;
        bool validIdx = idx.Length >= 3 && idx.All(i => i >= 0 && i < verts.Length);
        // raylib indices are 16-bit: larger meshes are expanded to plain triangles
        bool expand = validIdx && verts.Length > ushort.MaxValue;
        int count = expand ? idx.Length - idx.Length % 3 : verts.Length;
        if (count < 3) return g;

        var m = new R.Mesh { VertexCount = count, TriangleCount = expand || !validIdx ? count / 3 : idx.Length / 3 };
        m.Vertices = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(count * 2 * sizeof(float)));
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int k = 0; k < count; k++)
        {
            int i = expand ? idx[k] : k;
            var p = verts[i];
            var n = i < src.Normals.Length ? src.Normals[i] : Vector3.UnitY;
            var uv = i < src.UVs.Length ? src.UVs[i] : Vector2.Zero;
            m.Vertices[k * 3] = p.X; m.Vertices[k * 3 + 1] = p.Y; m.Vertices[k * 3 + 2] = p.Z;
            m.Normals[k * 3] = n.X; m.Normals[k * 3 + 1] = n.Y; m.Normals[k * 3 + 2] = n.Z;
            m.TexCoords[k * 2] = uv.X; m.TexCoords[k * 2 + 1] = uv.Y;
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        if (validIdx && !expand)
        {
            int n = idx.Length - idx.Length % 3;
            m.Indices = (ushort*)RL.MemAlloc((uint)(n * sizeof(ushort)));
            for (int k = 0; k < n; k++) m.Indices[k] = (ushort)idx[k];
            m.TriangleCount = n / 3;
        }
        RL.UploadMesh(ref m, false);
        g.Mesh = m;
        g.Owned = true;
        g.LocalCenter = (min + max) * 0.5f;
        g.LocalRadius = (max - min).Length() * 0.5f;
        return g;
    }

    /// <summary>The GPU texture of an engine texture, or null when it has none.</summary>
    public R.Texture2D? Get(VoxelEngine.Texture2D? tex)
    {
        if (tex is null) return null;
        if (textures.TryGetValue(tex, out var g))
        {
            g.LastUsed = frame;
            if (g.Version != tex.Version)
            {
                fixed (byte* p = tex.Pixels) RL.UpdateTexture(g.Texture, p);
                g.Version = tex.Version;
            }
            return g.Texture;
        }
        R.Texture2D t;
        fixed (byte* p = tex.Pixels)
        {
            var img = new R.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
            t = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureFilter(t, tex.FilterMode == VoxelEngine.FilterMode.Point ? R.TextureFilter.Point : R.TextureFilter.Bilinear);
        RL.SetTextureWrap(t, tex.Repeat ? R.TextureWrap.Repeat : R.TextureWrap.Clamp);
        textures[tex] = new GpuTexture { Texture = t, Version = tex.Version, LastUsed = frame };
        return t;
    }

    /// <summary>Once per frame: releases custom meshes and textures that went unused for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % KeepFrames != 0) return;
        foreach (var (mesh, g) in custom.Where(kv => frame - kv.Value.LastUsed > KeepFrames).ToList())
        {
            if (g.Owned) RL.UnloadMesh(g.Mesh);
            custom.Remove(mesh);
        }
        foreach (var (tex, g) in textures.Where(kv => frame - kv.Value.LastUsed > KeepFrames).ToList())
        {
            RL.UnloadTexture(g.Texture);
            textures.Remove(tex);
        }
    }

    public void Dispose()
    {
        foreach (var g in builtIn.Values.Concat(custom.Values)) if (g.Owned) RL.UnloadMesh(g.Mesh);
        foreach (var t in textures.Values) RL.UnloadTexture(t.Texture);
        builtIn.Clear(); custom.Clear(); textures.Clear();
    }
}
