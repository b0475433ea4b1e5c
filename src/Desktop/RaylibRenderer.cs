using System.Buffers;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using VoxelEngine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace VoxelDesktop;

/// <summary>
/// Draws one frame of a host: sky, opaque meshes batched per mesh and shader settings with GPU instancing (the
/// colours ride along each instance), then transparent meshes and lines back to front, then the interface. Needs
/// an open window.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    enum Family { Voxel, Lit, Unlit }

    sealed class Program
    {
        public R.Shader Shader;
        public int Mvp, Texture, Instance, InstanceColor, InstanceSColor;
        public int LightDir, LightColor, Ambient, Threshold, Soft, Tiling, UseTex, Edge;
    }

    /// <summary>What one instance hands the shaders: its model matrix, already in OpenGL's column order, and colours.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Instance
    {
        public Matrix4x4 Model;
        public Vector4 Color, SColor;
    }

    /// <summary>Everything of a material that cannot vary per instance: the draws that share it can be one call.</summary>
    readonly record struct Look(Family Family, VoxelEngine.Texture2D? Texture, float Threshold, Vector2 Tiling, bool Cube)
    {
        // compared field by field, so that no comparer of the runtime's has to box along the way
        public static bool Same(in Look a, in Look b) => a.Family == b.Family && ReferenceEquals(a.Texture, b.Texture) &&
            a.Threshold.Equals(b.Threshold) && a.Tiling.Equals(b.Tiling) && a.Cube == b.Cube;
    }

    sealed class BatchKeys : IEqualityComparer<(GpuCache.GpuMesh Gpu, Look Look)>
    {
        public bool Equals((GpuCache.GpuMesh Gpu, Look Look) a, (GpuCache.GpuMesh Gpu, Look Look) b) =>
            ReferenceEquals(a.Gpu, b.Gpu) && Look.Same(a.Look, b.Look);

        public int GetHashCode((GpuCache.GpuMesh Gpu, Look Look) k) => HashCode.Combine(RuntimeHelpers.GetHashCode(k.Gpu), (int)k.Look.Family,
            k.Look.Texture is null ? 0 : RuntimeHelpers.GetHashCode(k.Look.Texture), k.Look.Threshold.GetHashCode(), k.Look.Tiling.GetHashCode(), k.Look.Cube ? 1 : 0);
    }

    // A level's batches are made anew when it loads; their arrays come from the pool and go back to it, so the
    // large ones (a wall's thousands of cubes) are not allocated again at every level
    sealed class Batch
    {
        public GpuCache.GpuMesh Gpu = null!;
        public Look Look;
        public Instance[] Instances = ArrayPool<Instance>.Shared.Rent(64);
        public int Count, Offset;
        public long LastUsed;

        public void Grow()
        {
            // a dropped batch a material still points to starts again from nothing
            var more = ArrayPool<Instance>.Shared.Rent(Math.Max(64, Instances.Length * 2));
            Array.Copy(Instances, more, Count);
            if (Instances.Length > 0) ArrayPool<Instance>.Shared.Return(Instances);
            Instances = more;
        }

        public void Drop()
        {
            ArrayPool<Instance>.Shared.Return(Instances);
            Instances = [];
        }
    }

    // a material's settings, read once a frame
    sealed class MaterialLook
    {
        public long Frame = -1;
        public Family Family;
        public VoxelEngine.Texture2D? Texture;
        public float Threshold;
        public Vector2 Tiling;
        public Vector4 Color, SColor;
        public bool Transparent;
        public GpuCache.GpuMesh? LastGpu, OtherGpu;
        public Batch? LastBatch, OtherBatch;
    }

    readonly struct Transparent(float depth, MeshRenderer? mesh, LineRenderer? line, GpuCache.GpuMesh? gpu = null, Look look = default, int instance = 0)
    {
        public readonly float Depth = depth;
        public readonly MeshRenderer? Mesh = mesh;
        public readonly LineRenderer? Line = line;
        public readonly GpuCache.GpuMesh? Gpu = gpu;
        public readonly Look Look = look;
        public readonly int Instance = instance;
    }

    readonly GpuCache cache = new();
    readonly Dictionary<Family, Program> programs = [];
    // the same families for the three-face cubes, lit once per face
    readonly Dictionary<Family, Program> cubePrograms = [];
    readonly R.Shader sky;
    readonly int skyColor, skySColor, skyHeight;
    readonly Dictionary<(GpuCache.GpuMesh Gpu, Look Look), Batch> batches = new(new BatchKeys());
    readonly List<Batch> activeBatches = [];
    readonly List<Transparent> transparent = [];
    readonly List<Instance> transparentInstances = [];
    readonly Dictionary<VoxelEngine.Material, MaterialLook> looks = [];
    readonly R.Texture2D white;
    // all instances of a frame go into one buffer that lives as long as the renderer; the transparent ones last
    int transparentOffset;
    uint instanceBuffer;
    int instanceCapacity;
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

    /// <summary>The display's frame time the frames are paced to; 0 draws as fast as the machine allows.</summary>
    public double TargetFrameSeconds { get; set; }

    /// <summary>The swap waits for the monitor: the timer only waits where it did not (see <see cref="FramePacing.Wait"/>).</summary>
    public bool VSync { get; set; }

    readonly LatePresent latePresent = new();
    bool eventsPolled, presentPending;
    long lastRenderStart, lastPresented;

    /// <summary>When set, the next frame is saved there as PNG just before it is shown.</summary>
    public string? CapturePath { get; set; }
    public bool CaptureSucceeded { get; private set; }

    /// <param name="fonts">Faces from <see cref="FontSet.Prepare"/>; by default they are made here.</param>
    public RaylibRenderer(Task<(FontSet.Atlas? regular, FontSet.Atlas? bold)>? fonts = null)
    {
        foreach (var (family, frag) in new[] { (Family.Voxel, Shaders.VoxelFragment), (Family.Lit, Shaders.LitFragment), (Family.Unlit, Shaders.UnlitFragment) })
            programs[family] = Compile(Shaders.MeshVertex, frag);
        cubePrograms[Family.Voxel] = Compile(Shaders.VoxelCubeVertex, Shaders.VoxelCubeFragment);
        cubePrograms[Family.Lit] = Compile(Shaders.LitCubeVertex, Shaders.FlatCubeFragment);
        cubePrograms[Family.Unlit] = Compile(Shaders.UnlitCubeVertex, Shaders.FlatCubeFragment);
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

    static Program Compile(string vertex, string fragment)
    {
        var s = RL.LoadShaderFromMemory(vertex, fragment);
        Check(s, "mesh");
        s.Locs[(int)R.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(s, "instanceTransform");
        return new Program
        {
            Shader = s,
            Mvp = RL.GetShaderLocation(s, "mvp"), Texture = RL.GetShaderLocation(s, "texture0"),
            Instance = RL.GetShaderLocationAttrib(s, "instanceTransform"),
            InstanceColor = RL.GetShaderLocationAttrib(s, "instanceColor"),
            InstanceSColor = RL.GetShaderLocationAttrib(s, "instanceSColor"),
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
        bool late = eventsPolled && Gl.CanFlush && latePresent.Next(lastRenderStart == 0 ? 0 : Stopwatch.GetElapsedTime(lastRenderStart, t0).TotalSeconds, TargetFrameSeconds, host.ActiveScene);
        lastRenderStart = t0;
        // the last frame's picture, rasterised while this frame updated; nothing of this frame may be drawn before
        // (its time counts as this frame's presenting)
        double lastPresent = presentPending ? Present() : 0;
        presentPending = false;
        t0 = Stopwatch.GetTimestamp();
        var (w, h) = DesktopWindow.PixelSize();
        RL.BeginDrawing();
        DesktopWindow.Setup2D(w, h);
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
            DesktopWindow.Setup2D(w, h);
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
        // Raylib's EndDrawing swaps, paces and polls the window's events in one; split, this frame's picture can be
        // shown after the next frame's update (see LatePresent)
        Rlgl.DrawRenderBatchActive();
        if (late)
        {
            Gl.Flush();
            presentPending = true;
        }
        else Present();
        if (!eventsPolled) RL.PollInputEvents();
        eventsPolled = false;
        long t3 = Stopwatch.GetTimestamp();
        cache.EndFrame();
        if (++frame % GpuCache.KeepFrames == 0)
        {
            // batches and materials that are gone (an unloaded scene's) are dropped
            foreach (var key in batches.Where(kv => frame - kv.Value.LastUsed > GpuCache.KeepFrames).Select(kv => kv.Key).ToList())
            {
                batches[key].Drop();
                batches.Remove(key);
            }
            foreach (var key in looks.Where(kv => frame - kv.Value.Frame > GpuCache.KeepFrames).Select(kv => kv.Key).ToList())
                looks.Remove(key);
        }
        LastSceneMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        LastUiMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        LastPresentMs = lastPresent + Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
    }

    /// <summary>
    /// Reads the window's events (input, resizes, close); call once a frame before the input is read. A caller
    /// that does lets the renderer show heavy frames late (<see cref="LatePresent"/>); for one that does not, a
    /// frame ends as Raylib's own does: shown, then the events read.
    /// </summary>
    public void PollEvents()
    {
        RL.PollInputEvents();
        eventsPolled = true;
    }

    /// <summary>Shows the drawn picture, then waits out the rest of the display's frame time, as Raylib's frame end
    /// does: on a display without a working vsync (a virtual one) the frame rate still holds. Milliseconds taken.</summary>
    double Present()
    {
        long start = Stopwatch.GetTimestamp();
        RL.SwapScreenBuffer();
        if (lastPresented != 0) FramePacing.Sleep(FramePacing.Wait(Stopwatch.GetElapsedTime(lastPresented).TotalSeconds, TargetFrameSeconds, VSync));
        lastPresented = Stopwatch.GetTimestamp();
        return Stopwatch.GetElapsedTime(start, lastPresented).TotalMilliseconds;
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
        // the gradient runs over the pixels drawn into (a smaller view when scaled)
        float height = h;
        RL.SetShaderValue(sky, skyHeight, &height, R.ShaderUniformDataType.Float);
        RL.BeginShaderMode(sky);
        RL.DrawRectangle(0, 0, w, h, R.Color.White);
        RL.EndShaderMode();
    }

    /// <summary>A batch of at least this many instances is sent to be rasterised as soon as it is issued.</summary>
    public const int FlushAfterInstances = 256;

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
        transparentInstances.Clear();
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

        Upload();
        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        // the interface after us needs the 2D view back
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(0); // front: see Projection

        var mvp = Matrix4x4.Transpose(view * proj);
        foreach (var b in activeBatches)
        {
            DrawInstances(b.Gpu, b.Look, mvp, b.Offset, b.Count);
            calls++;
            // llvmpipe issues a draw's vertices on this thread and rasterises only what was sent: a large batch
            // is sent at once, so its pixels are filled while the next batches' vertices are worked out
            if (b.Count >= FlushAfterInstances) Gl.Flush();
        }

        transparent.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        Rlgl.DisableDepthMask();
        foreach (var t in transparent)
        {
            if (t.Gpu is { } gpu) DrawInstances(gpu, t.Look, mvp, transparentOffset + t.Instance, 1);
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
            var ml = LookOf(mat);
            bool cube = r.Mesh.Kind == MeshKind.Cube;
            var look = new Look(ml.Family, ml.Texture, ml.Threshold, ml.Tiling, cube);
            var tint = new Vector4(r.Tint.r, r.Tint.g, r.Tint.b, r.Tint.a);
            if (ml.Transparent)
            {
                vertices += gpu.Mesh.VertexCount;
                transparent.Add(new Transparent(Vector3.Dot(center - camPos, camFwd), r, null, gpu, look, transparentInstances.Count));
                transparentInstances.Add(new Instance { Model = gpu.Base * world, Color = ml.Color * tint, SColor = ml.SColor * tint });
                return;
            }
            if (cube && HalfCubes && ml.Texture is null && HalfCubeMirror(world, camPos) is { } mirror)
            {
                // Of a cube's six faces at most the three turned towards the camera can be seen; the others are
                // culled as back faces after their vertices were already paid for. So the cube is drawn as those
                // three: a mesh of its +x, +y and +z faces, mirrored along each axis where the camera is on the
                // minus side (a mirrored cube is the same cube). The picture is the same. A mirror in one or
                // three axes turns the winding over, so that case has a mesh wound the other way.
                gpu = mirror.X * mirror.Y * mirror.Z > 0f ? halfCube : halfCubeMirrored;
                // the mirror scales the matrix's axis rows: the same numbers as multiplying by the scale, for less
                world.M11 *= mirror.X; world.M12 *= mirror.X; world.M13 *= mirror.X;
                world.M21 *= mirror.Y; world.M22 *= mirror.Y; world.M23 *= mirror.Y;
                world.M31 *= mirror.Z; world.M32 *= mirror.Z; world.M33 *= mirror.Z;
            }
            vertices += gpu.Mesh.VertexCount;
            // the batch of the material's last draw, most often the one again, spares the lookup
            Batch batch;
            if (ReferenceEquals(ml.LastGpu, gpu) && Look.Same(ml.LastBatch!.Look, look)) batch = ml.LastBatch;
            else if (ReferenceEquals(ml.OtherGpu, gpu) && Look.Same(ml.OtherBatch!.Look, look)) batch = ml.OtherBatch;
            else
            {
                if (!batches.TryGetValue((gpu, look), out batch!))
                    batches[(gpu, look)] = batch = new Batch { Gpu = gpu, Look = look };
                (ml.OtherGpu, ml.OtherBatch) = (ml.LastGpu, ml.LastBatch);
                (ml.LastGpu, ml.LastBatch) = (gpu, batch);
            }
            if (batch.Count == 0) { activeBatches.Add(batch); batch.LastUsed = frame; }
            if (batch.Count == batch.Instances.Length) batch.Grow();
            // a row-vector matrix laid out as it is reads as OpenGL's column-major model matrix
            ref var inst = ref batch.Instances[batch.Count++];
            inst.Model = gpu.Base.IsIdentity ? world : gpu.Base * world;
            inst.Color = ml.Color * tint;
            inst.SColor = ml.SColor * tint;
        }
    }

    MaterialLook LookOf(VoxelEngine.Material m)
    {
        if (!looks.TryGetValue(m, out var l)) looks[m] = l = new MaterialLook();
        if (l.Frame == frame) return l;
        l.Frame = frame;
        l.Family = FamilyOf(m);
        l.Texture = m.MainTexture;
        l.Threshold = m.HasProperty("_Threshold") ? m.GetFloat("_Threshold") : 0.05f;
        l.Tiling = m.GetTextureScale("_MainTex");
        var c = MainColor(m);
        var sc = m.HasProperty("_SColor") ? m.GetColor("_SColor") : m.Color * 0.6f;
        l.Color = new Vector4(c.r, c.g, c.b, c.a);
        l.SColor = new Vector4(sc.r, sc.g, sc.b, sc.a);
        l.Transparent = IsTransparent(m);
        return l;
    }

    // the frame's instances go into the one buffer where they lie: batch after batch, then the transparent ones
    void Upload()
    {
        int total = transparentInstances.Count;
        foreach (var b in activeBatches) total += b.Count;
        if (total == 0) return;
        if (total > instanceCapacity)
        {
            // grown to the next power of two, so that a level's growth costs a few new buffers, not one a frame
            if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
            instanceCapacity = (int)BitOperations.RoundUpToPowerOf2((uint)total);
            instanceBuffer = Rlgl.LoadVertexBuffer(null, instanceCapacity * sizeof(Instance), true);
        }
        int at = 0;
        foreach (var b in activeBatches)
        {
            b.Offset = at;
            fixed (Instance* p = b.Instances) Rlgl.UpdateVertexBuffer(instanceBuffer, p, b.Count * sizeof(Instance), at * sizeof(Instance));
            at += b.Count;
        }
        transparentOffset = at;
        var alone = CollectionsMarshal.AsSpan(transparentInstances);
        if (alone.Length > 0)
            fixed (Instance* p = alone) Rlgl.UpdateVertexBuffer(instanceBuffer, p, alone.Length * sizeof(Instance), at * sizeof(Instance));
    }

    void DrawInstances(GpuCache.GpuMesh gpu, Look look, in Matrix4x4 mvp, int first, int count)
    {
        var p = Bind(look, gpu == halfCube || gpu == halfCubeMirrored ? cubePrograms : programs);
        SetCulling(gpu.TwoSided);
        Rlgl.EnableShader(p.Shader.Id);
        Rlgl.SetUniformMatrix(p.Mvp, mvp);
        var tex = cache.Get(look.Texture) ?? white;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(tex.Id);
        if (p.Texture >= 0) { int slot = 0; Rlgl.SetUniform(p.Texture, &slot, (int)R.ShaderUniformDataType.Int, 1); }
        if (!Rlgl.EnableVertexArray(gpu.Mesh.VaoId)) return;
        Rlgl.EnableVertexBuffer(instanceBuffer);
        int stride = sizeof(Instance), at = first * stride;
        for (uint i = 0; i < 4; i++) InstanceAttribute(p.Instance + (int)i, stride, at + (int)i * 16);
        InstanceAttribute(p.InstanceColor, stride, at + 64);
        InstanceAttribute(p.InstanceSColor, stride, at + 80);
        if (gpu.Mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, gpu.Mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, gpu.Mesh.VertexCount, count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    static void InstanceAttribute(int location, int stride, int offset)
    {
        if (location < 0) return;
        const int glFloat = 0x1406;
        Rlgl.SetVertexAttribute((uint)location, 4, glFloat, false, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
        Rlgl.SetVertexAttributeDivisor((uint)location, 1);
    }

    /// <summary>
    /// Per axis of a cube's own space: -1 where the camera is on the minus side of its centre, else 1. The cube's
    /// +x, +y and +z faces mirrored so are the ones that can face the camera. Null for a flattened cube.
    /// </summary>
    public static Vector3? HalfCubeMirror(in Matrix4x4 world, Vector3 camPos)
    {
        // in the cube's own space, so that a parent's uneven scale (a shear) is taken into account: a local
        // coordinate is the offset's dot with the cross of the other two axes over the determinant (no full inverse)
        var ax = new Vector3(world.M11, world.M12, world.M13);
        var ay = new Vector3(world.M21, world.M22, world.M23);
        var az = new Vector3(world.M31, world.M32, world.M33);
        var v = camPos - world.Translation;
        var yz = Vector3.Cross(ay, az);
        float det = Vector3.Dot(ax, yz);
        if (!(MathF.Abs(det) > 1e-30f) || !float.IsFinite(det)) return null;
        float s = det < 0f ? -1f : 1f;
        return new Vector3(Vector3.Dot(v, yz) * s < 0f ? -1f : 1f, Vector3.Dot(v, Vector3.Cross(az, ax)) * s < 0f ? -1f : 1f, Vector3.Dot(v, Vector3.Cross(ax, ay)) * s < 0f ? -1f : 1f);
    }

    // the longest axis of a world matrix bounds its scale, parents and rotations included
    static float MaxAxis(in Matrix4x4 world) => MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
        MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));

    static void SetCulling(bool twoSided)
    {
        if (twoSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
    }

    Program Bind(Look look, Dictionary<Family, Program> family)
    {
        var p = family[look.Family];
        var s = p.Shader;
        // cubes of the cel look get darkened rims, so a body of equal voxels still reads as cubes
        if (p.Edge >= 0) { float v = look.Cube ? 0.09f : 0f; RL.SetShaderValue(s, p.Edge, &v, R.ShaderUniformDataType.Float); }
        if (p.LightDir >= 0) SetVec3(s, p.LightDir, lightDir);
        if (p.LightColor >= 0) SetVec3(s, p.LightColor, lightColor);
        if (p.Ambient >= 0) SetVec3(s, p.Ambient, ambient);
        if (p.Threshold >= 0) { float v = look.Threshold; RL.SetShaderValue(s, p.Threshold, &v, R.ShaderUniformDataType.Float); }
        if (p.Soft >= 0) { float v = 0.04f; RL.SetShaderValue(s, p.Soft, &v, R.ShaderUniformDataType.Float); }
        if (p.UseTex >= 0) { float v = cache.Get(look.Texture) is null ? 0f : 1f; RL.SetShaderValue(s, p.UseTex, &v, R.ShaderUniformDataType.Float); }
        if (p.Tiling >= 0) { var v = look.Tiling; RL.SetShaderValue(s, p.Tiling, &v, R.ShaderUniformDataType.Vec2); }
        return p;
    }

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
        foreach (var p in programs.Values.Concat(cubePrograms.Values)) RL.UnloadShader(p.Shader);
        RL.UnloadShader(sky);
        RL.UnloadTexture(white);
        if (view is { } v) RL.UnloadRenderTexture(v);
        RL.UnloadMesh(halfCube.Mesh);
        RL.UnloadMesh(halfCubeMirrored.Mesh);
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        cache.Dispose();
    }
}
