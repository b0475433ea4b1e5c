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

public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>RGBA8 pixels, row 0 at the top.</summary>
public sealed class Texture2D : Asset
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public FilterMode FilterMode = FilterMode.Bilinear;
    public bool Repeat = true;
    public int Version { get; private set; }

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("texture size must be positive");
        Width = width; Height = height; Name = name;
        Pixels = new byte[width * height * 4];
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.Rgb(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.r); Pixels[i + 1] = ToByte(c.g); Pixels[i + 2] = ToByte(c.b); Pixels[i + 3] = ToByte(c.a);
    }

    public void Apply() => Version++;

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}

/// <summary>A picture for the interface: a texture (or none: plain colour).</summary>
public sealed class Sprite : Asset
{
    public Texture2D? Texture { get; }
    public Sprite(Texture2D? texture, string name = "") { Texture = texture; Name = name; }
}

/// <summary>
/// Shader families the renderer knows: "Voxel" (cel look: "_Color" lit, "_SColor" shadow), "Lit", "Unlit",
/// "Sky" ("_Color" top, "_SColor" bottom gradient), "Line" ("_TintColor", "_MainTex").
/// </summary>
public sealed class Material : Asset
{
    readonly Dictionary<string, Color> colors = [];
    readonly Dictionary<string, float> floats = [];
    readonly Dictionary<string, Texture2D?> textures = [];
    readonly Dictionary<string, Vector2> textureScales = [];

    public string Shader { get; set; }
    /// <summary>Blend with alpha; drawn after the opaque ones.</summary>
    public bool Transparent { get; set; }
    /// <summary>Drawn after everything else and over it: nearer objects never hide it (marks the player must see).</summary>
    public bool OnTop { get; set; }
    public int Version { get; private set; }

    public Material(string shader, string name = "")
    {
        Shader = shader;
        Name = name;
        colors["_Color"] = Color.White;
    }

    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        Transparent = source.Transparent;
        OnTop = source.OnTop;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.textureScales) textureScales[kv.Key] = kv.Value;
    }

    /// <summary>The main colour "_Color".</summary>
    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public Texture2D? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name);

    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color c) { colors[name] = c; Version++; }
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float f) { floats[name] = f; Version++; }
    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture2D? t) { textures[name] = t; Version++; }
    public Vector2 GetTextureScale(string name) => textureScales.TryGetValue(name, out var s) ? s : Vector2.One;
    public void SetTextureScale(string name, Vector2 s) { textureScales[name] = s; Version++; }
}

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

/// <summary>A polyline drawn as a camera-facing ribbon. Positions are in the renderer's local space.</summary>
public sealed class LineRenderer : Component
{
    Vector3[] positions = new Vector3[2];
    public float WidthMultiplier = 1f;
    public Material? Material;

    public int PositionCount
    {
        get => positions.Length;
        set { if (value < 0) value = 0; if (value != positions.Length) Array.Resize(ref positions, value); }
    }

    public Vector3 GetPosition(int i) => positions[i];
    public void SetPosition(int i, Vector3 p) => positions[i] = p;
    public ReadOnlySpan<Vector3> Positions => positions;

    protected internal override void OnEnable() => GameObject.Scene?.Host?.Rendering.Add(this);
    protected internal override void OnDisable() => GameObject.Scene?.Host?.Rendering.Remove(this);
}

public enum DepthTextureMode { None, Depth }

public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView = 60f;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public Color BackgroundColor = new(0.2f, 0.3f, 0.45f, 1f);
    public DepthTextureMode DepthTextureMode;

    /// <summary>The first enabled camera tagged "MainCamera" in the loaded scenes.</summary>
    public static Camera? Main
    {
        get
        {
            var host = EngineHost.Current;
            if (host is null) return null;
            foreach (var c in host.Rendering.Cameras)
                if (c.IsActiveAndEnabled && c.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    protected internal override void OnEnable() => GameObject.Scene?.Host?.Rendering.Add(this);
    protected internal override void OnDisable() => GameObject.Scene?.Host?.Rendering.Remove(this);
}

public sealed class Light : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    /// <summary>Directional light: it shines along the transform's forward.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => GameObject.Scene?.Host?.Rendering.Add(this);
    protected internal override void OnDisable() => GameObject.Scene?.Host?.Rendering.Remove(this);
}

/// <summary>What the renderer draws this frame, kept current by the components themselves.</summary>
public sealed class RenderRegistry
{
    readonly Members<MeshRenderer> meshes = new();
    readonly Members<LineRenderer> lines = new();
    readonly Members<Camera> cameras = new();
    readonly Members<Light> lights = new();

    public IReadOnlyList<MeshRenderer> MeshRenderers => meshes.Items;
    public IReadOnlyList<LineRenderer> LineRenderers => lines.Items;
    public IReadOnlyList<Camera> Cameras => cameras.Items;
    public IReadOnlyList<Light> Lights => lights.Items;

    /// <summary>The scene's sky material ("Sky" shader).</summary>
    public Material? Skybox { get; set; }
    public Color AmbientLight { get; set; } = new(0.45f, 0.45f, 0.5f, 1f);

    internal void Add(MeshRenderer r) => meshes.Add(r);
    internal void Remove(MeshRenderer r) => meshes.Remove(r);
    internal void Add(LineRenderer r) => lines.Add(r);
    internal void Remove(LineRenderer r) => lines.Remove(r);
    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);

    // in the order they were enabled; the set answers "already in?" without a walk over thousands of cubes
    sealed class Members<T> where T : class
    {
        public readonly List<T> Items = [];
        readonly HashSet<T> set = new(ReferenceEqualityComparer.Instance);

        public void Add(T item)
        {
            if (set.Add(item)) Items.Add(item);
        }

        public void Remove(T item)
        {
            if (set.Remove(item)) Items.Remove(item);
        }
    }
}

public static class RenderSettings
{
    public static Material? Skybox
    {
        get => EngineHost.Current?.Rendering.Skybox;
        set { if (EngineHost.Current is { } h) h.Rendering.Skybox = value; }
    }
}
