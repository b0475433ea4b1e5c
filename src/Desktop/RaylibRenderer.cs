using System.Diagnostics;
using System.Numerics;
using VoxelEngine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace VoxelDesktop;

/// <summary>
/// Draws one frame of a host: sky, opaque meshes batched per (mesh, material) with GPU instancing, then
/// transparent meshes and lines back to front, then the interface. Needs an open window.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    enum Family { Voxel, Lit, Unlit }

    sealed class Program
    {
        public R.Shader Shader;
        public R.Material Material;
        public int Color, SColor, LightDir, LightColor, Ambient, Threshold, Soft, Tiling, UseTex, Edge;
    }

    sealed class Batch
    {
        public GpuCache.GpuMesh Gpu = null!;
        public VoxelEngine.Material Material = null!;
        public VoxelEngine.Color Tint;
        public bool Cube;
        public Matrix4x4[] Transforms = new Matrix4x4[64];
        public int Count;
        public long LastUsed;
    }

    readonly struct Transparent(float depth, MeshRenderer? mesh, LineRenderer? line)
    {
        public readonly float Depth = depth;
        public readonly MeshRenderer? Mesh = mesh;
        public readonly LineRenderer? Line = line;
    }

    readonly GpuCache cache = new();
    readonly Dictionary<Family, Program> programs = [];
    readonly R.Shader sky;
    readonly int skyColor, skySColor, skyHeight;
    readonly Dictionary<(GpuCache.GpuMesh, VoxelEngine.Material, VoxelEngine.Color), Batch> batches = [];
    readonly List<Batch> activeBatches = [];
    readonly List<Transparent> transparent = [];
    readonly R.Texture2D white;
    readonly Matrix4x4[] single = new Matrix4x4[1];
    readonly GpuCache.GpuMesh halfCube, halfCubeMirrored;
    Vector3 lightDir, lightColor, ambient;
    long frame;

    public UiRenderer Ui { get; }

    /// <summary>Objects drawn and culled in the last frame (diagnostics and the benchmark).</summary>
    public int DrawnObjects { get; private set; }
    /// <summary>Objects inside the view frustum in the last frame, before the renderer's own cheaper drawing of far ones.</summary>
    public int InViewObjects { get; private set; }
    public int CulledObjects { get; private set; }
    public int DrawCalls { get; private set; }
    public int DrawnVertices { get; private set; }

    /// <summary>Milliseconds of the last frame spent issuing the 3D scene, the interface, and presenting (where a
    /// software renderer finishes its work).</summary>
    public double LastSceneMs { get; private set; }
    public double LastUiMs { get; private set; }
    public double LastPresentMs { get; private set; }

    /// <summary>Untextured cubes are drawn as the three faces that can face the camera (on by default; the picture is the same).</summary>
    public bool HalfCubes { get; set; } = true;

    /// <summary>Share of the window's width and height the 3D view is drawn at before it is stretched (1: full).</summary>
    public float RenderScale { get; set; } = 1f;
    R.RenderTexture2D? view;

    /// <summary>When set, the next frame is saved there as PNG just before it is shown.</summary>
    public string? CapturePath { get; set; }
    public bool CaptureSucceeded { get; private set; }

    /// <param name="fonts">Faces from <see cref="FontSet.Prepare"/>; by default they are made here.</param>
    public RaylibRenderer(Task<(FontSet.Atlas? regular, FontSet.Atlas? bold)>? fonts = null)
    {
        foreach (var (family, frag) in new[] { (Family.Voxel, Shaders.VoxelFragment), (Family.Lit, Shaders.LitFragment), (Family.Unlit, Shaders.UnlitFragment) })
            programs[family] = Compile(frag);
        sky = RL.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        Check(sky, "sky");
        skyColor = RL.GetShaderLocation(sky, "uColor");
        skySColor = RL.GetShaderLocation(sky, "uSColor");
        skyHeight = RL.GetShaderLocation(sky, "uHeight");
        halfCube = GpuCache.UploadHalfCube(mirrored: false);
        halfCubeMirrored = GpuCache.UploadHalfCube(mirrored: true);
        var img = RL.GenImageColor(1, 1, R.Color.White);
        white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        Ui = new UiRenderer(cache, white, new FontSet((fonts ?? FontSet.Prepare()).GetAwaiter().GetResult()));
    }

    // a shader that does not compile comes back as the default one
    static void Check(R.Shader s, string what)
    {
        if (!RL.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {what} shader did not compile (OpenGL 3.3 is needed)");
    }

    static Program Compile(string fragment)
    {
        var s = RL.LoadShaderFromMemory(Shaders.MeshVertex, fragment);
        Check(s, "mesh");
        s.Locs[(int)R.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(s, "instanceTransform");
        var mat = RL.LoadMaterialDefault();
        mat.Shader = s;
        return new Program
        {
            Shader = s, Material = mat,
            Color = RL.GetShaderLocation(s, "uColor"), SColor = RL.GetShaderLocation(s, "uSColor"),
            LightDir = RL.GetShaderLocation(s, "uLightDir"), LightColor = RL.GetShaderLocation(s, "uLightColor"),
            Ambient = RL.GetShaderLocation(s, "uAmbient"), Threshold = RL.GetShaderLocation(s, "uThreshold"),
            Soft = RL.GetShaderLocation(s, "uSoft"), Tiling = RL.GetShaderLocation(s, "uTiling"),
            UseTex = RL.GetShaderLocation(s, "uUseTex"), Edge = RL.GetShaderLocation(s, "uEdge"),
        };
    }

    static Family FamilyOf(VoxelEngine.Material m) => m.Shader switch
    {
        "Voxel" => Family.Voxel,
        "Unlit" or "Line" => Family.Unlit,
        _ => Family.Lit,
    };

    static bool IsTransparent(VoxelEngine.Material m) => m.Transparent || MainColor(m).a < 0.999f;

    // a line material on a mesh keeps its tint as the colour
    static VoxelEngine.Color MainColor(VoxelEngine.Material m) =>
        m.Shader == "Line" && m.HasProperty("_TintColor") ? m.GetColor("_TintColor") : m.Color;

    public static R.Color ToRl(VoxelEngine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    /// <summary>Draw the host's current frame and present it. Use as <see cref="EngineHost.RenderHook"/>.</summary>
    public void Render(EngineHost host)
    {
        long t0 = Stopwatch.GetTimestamp();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        RL.BeginDrawing();
        var cam = Camera.Main;
        // in a large window filling pixels is the cost: the 3D view may be drawn smaller and stretched
        bool scaled = RenderScale < 0.999f && w > 0 && h > 0;
        int vw = w, vh = h;
        if (scaled)
        {
            vw = Math.Max(1, (int)MathF.Round(w * RenderScale));
            vh = Math.Max(1, (int)MathF.Round(h * RenderScale));
            if (view is not { } t || t.Texture.Width != vw || t.Texture.Height != vh)
            {
                if (view is { } old) RL.UnloadRenderTexture(old);
                view = RL.LoadRenderTexture(vw, vh);
                RL.SetTextureFilter(view.Value.Texture, R.TextureFilter.Bilinear);
            }
            RL.BeginTextureMode(view.Value);
        }
        RL.ClearBackground(ToRl(cam?.BackgroundColor ?? VoxelEngine.Color.Black));
        DrawSky(host.Rendering.Skybox, vw, vh);
        if (cam is not null) Draw3D(host, cam, vw, vh);
        else { DrawnObjects = InViewObjects = CulledObjects = DrawCalls = 0; }
        if (scaled)
        {
            RL.EndTextureMode();
            // render textures are stored bottom-up
            RL.DrawTexturePro(view!.Value.Texture, new R.Rectangle(0, 0, vw, -vh), new R.Rectangle(0, 0, w, h), Vector2.Zero, 0f, R.Color.White);
        }
        long t1 = Stopwatch.GetTimestamp();
        Ui.Draw(host);
        if (CapturePath is { } path)
        {
            CapturePath = null;
            CaptureSucceeded = Capture(path);
        }
        long t2 = Stopwatch.GetTimestamp();
        RL.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        cache.EndFrame();
        if (++frame % GpuCache.KeepFrames == 0)
        {
            // batches of materials that are gone (an unloaded scene's) are dropped
            foreach (var key in batches.Where(kv => frame - kv.Value.LastUsed > GpuCache.KeepFrames).Select(kv => kv.Key).ToList())
                batches.Remove(key);
        }
        LastSceneMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        LastUiMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        LastPresentMs = Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
    }

    static bool Capture(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(img, path);
            RL.UnloadImage(img);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Screenshot failed ({VoxelEngine.DataFolder.Reason(e)})");
            return false;
        }
    }

    void DrawSky(VoxelEngine.Material? mat, int w, int h)
    {
        if (mat is null) return;
        var top = mat.GetColor("_Color");
        var bottom = mat.HasProperty("_SColor") ? mat.GetColor("_SColor") : top;
        SetVec4(sky, skyColor, top);
        SetVec4(sky, skySColor, bottom);
        // the gradient runs over the pixels drawn into (a smaller view when scaled; the window's on a high-DPI screen)
        float height = w == RL.GetScreenWidth() && h == RL.GetScreenHeight() ? RL.GetRenderHeight() : h;
        RL.SetShaderValue(sky, skyHeight, &height, R.ShaderUniformDataType.Float);
        RL.BeginShaderMode(sky);
        RL.DrawRectangle(0, 0, w, h, R.Color.White);
        RL.EndShaderMode();
    }

    void Draw3D(EngineHost host, Camera cam, int w, int h)
    {
        var ct = cam.Transform;
        float aspect = h > 0 ? w / (float)h : 1f;
        var view = Projection.View(ct.Position, ct.Rotation);
        var proj = cam.Orthographic
            ? Projection.Orthographic(cam.OrthographicSize, aspect, cam.NearClip, cam.FarClip)
            : Projection.Perspective(cam.FieldOfView, aspect, cam.NearClip, cam.FarClip);
        var frustum = new Frustum(view * proj);
        var camPos = ct.Position;
        var camFwd = ct.Forward;

        Light? light = null;
        foreach (var l in host.Rendering.Lights) if (l.IsActiveAndEnabled) { light = l; break; }
        lightDir = light is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : VMath.SafeNormalize(light.Direction);
        var lc = light is null ? VoxelEngine.Color.White : light.Color * light.Intensity;
        lightColor = new Vector3(lc.r, lc.g, lc.b);
        var amb = host.Rendering.AmbientLight;
        ambient = new Vector3(amb.r, amb.g, amb.b);

        foreach (var b in activeBatches) b.Count = 0;
        activeBatches.Clear();
        transparent.Clear();
        int drawn = 0, culled = 0, calls = 0, vertices = 0;

        var renderers = host.Rendering.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || r.Material is not { } mat) continue;
            Submit(r, mat, cache.Get(r.Mesh), r.Transform.LocalToWorld);
        }
        var lines = host.Rendering.LineRenderers;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (!line.IsActiveAndEnabled || line.PositionCount < 2 || line.Material is null) continue;
            var mid = line.Transform.TransformPoint(line.GetPosition(line.PositionCount / 2));
            transparent.Add(new Transparent(Vector3.Dot(mid - camPos, camFwd), null, line));
        }

        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        // on a high-DPI display the 2D view carries the window's pixel scale: the interface after us needs it back
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(0); // front: see Projection

        foreach (var b in activeBatches)
        {
            var p = Bind(b.Material, b.Cube, b.Tint);
            SetCulling(b.Gpu.TwoSided);
            RL.DrawMeshInstanced(b.Gpu.Mesh, p.Material, b.Transforms, b.Count);
            calls++;
        }

        transparent.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        Rlgl.DisableDepthMask();
        foreach (var t in transparent)
        {
            if (t.Mesh is { } r)
            {
                var gpu = cache.Get(r.Mesh);
                var p = Bind(r.Material!, r.Mesh.Kind == MeshKind.Cube, r.Tint);
                SetCulling(gpu.TwoSided);
                single[0] = Matrix4x4.Transpose(gpu.Base * r.Transform.LocalToWorld);
                RL.DrawMeshInstanced(gpu.Mesh, p.Material, single, 1);
            }
            else if (t.Line is { } l) DrawLine(l, camPos);
            calls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.DisableDepthTest();

        DrawnObjects = drawn; InViewObjects = drawn; CulledObjects = culled; DrawCalls = calls; DrawnVertices = vertices;

        void Submit(MeshRenderer r, VoxelEngine.Material mat, GpuCache.GpuMesh gpu, Matrix4x4 world)
        {
            if (gpu.Mesh.VertexCount == 0) return;
            var center = Vector3.Transform(gpu.LocalCenter, world);
            float radius = gpu.LocalRadius * MaxAxis(world);
            if (!frustum.Intersects(center, radius)) { culled++; return; }
            drawn++;
            if (IsTransparent(mat))
            {
                vertices += gpu.Mesh.VertexCount;
                transparent.Add(new Transparent(Vector3.Dot(center - camPos, camFwd), r, null));
                return;
            }
            bool cube = r.Mesh.Kind == MeshKind.Cube;
            if (cube && HalfCubes && mat.MainTexture is null && HalfCubeMirror(world, camPos) is { } mirror)
            {
                // Of a cube's six faces at most the three turned towards the camera can be seen; the others are
                // culled as back faces after their vertices were already paid for. So the cube is drawn as those
                // three: a mesh of its +x, +y and +z faces, mirrored along each axis where the camera is on the
                // minus side (a mirrored cube is the same cube). The picture is the same. A mirror in one or
                // three axes turns the winding over, so that case has a mesh wound the other way.
                gpu = mirror.X * mirror.Y * mirror.Z > 0f ? halfCube : halfCubeMirrored;
                world = Matrix4x4.CreateScale(mirror) * world;
            }
            vertices += gpu.Mesh.VertexCount;
            if (!batches.TryGetValue((gpu, mat, r.Tint), out var batch))
                batches[(gpu, mat, r.Tint)] = batch = new Batch { Gpu = gpu, Material = mat, Tint = r.Tint, Cube = cube };
            if (batch.Count == 0) { activeBatches.Add(batch); batch.LastUsed = frame; }
            if (batch.Count == batch.Transforms.Length) Array.Resize(ref batch.Transforms, batch.Count * 2);
            batch.Transforms[batch.Count++] = Matrix4x4.Transpose(gpu.Base * world);
        }
    }

    /// <summary>
    /// Per axis of a cube's own space: -1 where the camera is on the minus side of its centre, else 1. The cube's
    /// +x, +y and +z faces mirrored so are the ones that can face the camera. Null for a flattened cube.
    /// </summary>
    public static Vector3? HalfCubeMirror(in Matrix4x4 world, Vector3 camPos)
    {
        // in the cube's own space, so that a parent's uneven scale (a shear) is taken into account
        if (!Matrix4x4.Invert(world, out var toLocal)) return null;
        var c = Vector3.Transform(camPos, toLocal);
        return new Vector3(c.X < 0f ? -1f : 1f, c.Y < 0f ? -1f : 1f, c.Z < 0f ? -1f : 1f);
    }

    // the longest axis of a world matrix bounds its scale, parents and rotations included
    static float MaxAxis(in Matrix4x4 world) => MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
        MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));

    static void SetCulling(bool twoSided)
    {
        if (twoSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
    }

    Program Bind(VoxelEngine.Material m, bool cube, VoxelEngine.Color tint)
    {
        var p = programs[FamilyOf(m)];
        var s = p.Shader;
        // cubes of the cel look get darkened rims, so a body of equal voxels still reads as cubes
        if (p.Edge >= 0) { float v = cube ? 0.09f : 0f; RL.SetShaderValue(s, p.Edge, &v, R.ShaderUniformDataType.Float); }
        SetVec4(s, p.Color, Times(MainColor(m), tint));
        if (p.SColor >= 0) SetVec4(s, p.SColor, Times(m.HasProperty("_SColor") ? m.GetColor("_SColor") : m.Color * 0.6f, tint));
        if (p.LightDir >= 0) SetVec3(s, p.LightDir, lightDir);
        if (p.LightColor >= 0) SetVec3(s, p.LightColor, lightColor);
        if (p.Ambient >= 0) SetVec3(s, p.Ambient, ambient);
        if (p.Threshold >= 0) { float v = m.HasProperty("_Threshold") ? m.GetFloat("_Threshold") : 0.05f; RL.SetShaderValue(s, p.Threshold, &v, R.ShaderUniformDataType.Float); }
        if (p.Soft >= 0) { float v = 0.04f; RL.SetShaderValue(s, p.Soft, &v, R.ShaderUniformDataType.Float); }
        var tex = cache.Get(m.MainTexture);
        if (p.UseTex >= 0) { float v = tex is null ? 0f : 1f; RL.SetShaderValue(s, p.UseTex, &v, R.ShaderUniformDataType.Float); }
        if (p.Tiling >= 0) { var v = m.GetTextureScale("_MainTex"); RL.SetShaderValue(s, p.Tiling, &v, R.ShaderUniformDataType.Vec2); }
        p.Material.Maps[(int)R.MaterialMapIndex.Albedo].Texture = tex ?? white;
        return p;
    }

    static VoxelEngine.Color Times(VoxelEngine.Color c, VoxelEngine.Color t) => new(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a);

    static void SetVec4(R.Shader s, int loc, VoxelEngine.Color c)
    {
        if (loc < 0) return;
        var v = new Vector4(c.r, c.g, c.b, c.a);
        RL.SetShaderValue(s, loc, &v, R.ShaderUniformDataType.Vec4);
    }

    static void SetVec3(R.Shader s, int loc, Vector3 v) => RL.SetShaderValue(s, loc, &v, R.ShaderUniformDataType.Vec3);

    void DrawLine(LineRenderer line, Vector3 camPos)
    {
        var mat = line.Material!;
        int n = line.PositionCount;
        var world = line.Transform.LocalToWorld;
        Span<Vector3> pts = n <= 256 ? stackalloc Vector3[n] : new Vector3[n];
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            pts[i] = Vector3.Transform(line.GetPosition(i), world);
            if (i > 0) total += Vector3.Distance(pts[i], pts[i - 1]);
        }
        if (total <= 1e-6f) return;
        float half = line.WidthMultiplier * 0.5f;
        float uScale = mat.GetTextureScale("_MainTex").X;
        var tint = ToRl(mat.HasProperty("_TintColor") ? mat.GetColor("_TintColor") : mat.Color);
        var tex = cache.Get(mat.MainTexture) ?? white;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.CheckRenderBatchLimit(4 * n);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)R.DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vector3 prevA = default, prevB = default;
        float run = 0f, prevU = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) run += Vector3.Distance(pts[i], pts[i - 1]);
            var tangent = pts[Math.Min(i + 1, n - 1)] - pts[Math.Max(i - 1, 0)];
            var side = VMath.SafeNormalize(Vector3.Cross(tangent, camPos - pts[i])) * half;
            var a = pts[i] - side; var b = pts[i] + side;
            float u = run / total * uScale;
            if (i > 0)
            {
                Rlgl.TexCoord2f(prevU, 0); Rlgl.Vertex3f(prevA.X, prevA.Y, prevA.Z);
                Rlgl.TexCoord2f(prevU, 1); Rlgl.Vertex3f(prevB.X, prevB.Y, prevB.Z);
                Rlgl.TexCoord2f(u, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(u, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
            }
            prevA = a; prevB = b; prevU = u;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        Ui.Dispose();
        foreach (var p in programs.Values) RL.UnloadShader(p.Shader);
        RL.UnloadShader(sky);
        RL.UnloadTexture(white);
        if (view is { } v) RL.UnloadRenderTexture(v);
        RL.UnloadMesh(halfCube.Mesh);
        RL.UnloadMesh(halfCubeMirrored.Mesh);
        cache.Dispose();
    }
}
