using System.Buffers;
using System.Diagnostics;
using System.Numerics;
using VoxelEngine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace VoxelDesktop;

/// <summary>
/// Draws one frame of a host: opaque meshes batched per mesh and shader settings with GPU instancing (the colours
/// ride along each instance), the sky where they left it open, then transparent meshes and lines back to front,
/// then the materials marked to stay on top (without the depth test), then the interface. Needs an open window.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IDisposable
{
    /// <summary>What the window's drawing is built from, with the licences, for the game's credits.</summary>
    public static readonly IReadOnlyList<string> BuiltWith =
    [
        "raylib: zlib licence",
        "Raylib-cs: zlib licence",
        "Comfortaa font: SIL Open Font Licence 1.1",
        "DejaVu Sans font: Bitstream Vera licence",
    ];

    readonly GpuCache cache = new();
    readonly Dictionary<Family, Program> programs = [];
    // the same families for the three-face cubes, drawn from the instance texture and lit once per face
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

    /// <summary>Milliseconds of the last frame's 3D scene spent on the renderer's own work: culling each mesh
    /// renderer, batching what is in view and uploading the instances (the rest of the scene's time is the driver's).</summary>
    public double LastCollectMs { get; private set; }

    /// <summary>Untextured cubes are drawn as the three faces that can face the camera (on by default; the picture is the same).</summary>
    public bool HalfCubes { get; set; } = true;

    /// <summary>Share of the window's width and height the 3D view is drawn at before it is stretched (1: full).</summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>The OpenGL driver's name (null where it cannot be asked).</summary>
    public string? Driver { get; } = Gl.Renderer();
    // two views in turn: one can wait to be stretched onto the window while the next frame is drawn into the other
    readonly R.RenderTexture2D?[] views = new R.RenderTexture2D?[2];
    int viewIndex;
    bool stretchPending;

    /// <summary>The display's frame time the frames are paced to; 0 draws as fast as the machine allows.</summary>
    public double TargetFrameSeconds { get => pacer.TargetSeconds; set => pacer.TargetSeconds = value; }
    readonly FramePacer pacer = new();

    /// <summary>The swap waits for the monitor: the pacer only waits where it did not (see <see cref="FramePacer.Wait"/>).</summary>
    public bool VSync { get => pacer.VSync; set => pacer.VSync = value; }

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
        streamMesh = UploadStreamMesh(halfCube);
        streamMeshMirrored = UploadStreamMesh(halfCubeMirrored);
        var img = RL.GenImageColor(1, 1, R.Color.White);
        white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        Ui = new UiRenderer(cache, white, new FontSet((fonts ?? FontSet.Prepare()).GetAwaiter().GetResult()));
    }

    /// <summary>Draw the host's current frame and present it. Use as <see cref="EngineHost.RenderHook"/>.</summary>
    public void Render(EngineHost host)
    {
        long t0 = Stopwatch.GetTimestamp();
        bool late = eventsPolled && Gl.CanFlush && latePresent.Next(lastRenderStart == 0 ? 0 : Stopwatch.GetElapsedTime(lastRenderStart, t0).TotalSeconds, TargetFrameSeconds, host.ActiveScene);
        lastRenderStart = t0;
        // the last frame's picture, rasterised while this frame updated; nothing of this frame may be drawn before
        // (its time counts as this frame's presenting)
        double lastPresent = 0, lastUi = 0;
        if (presentPending)
        {
            if (stretchPending) lastUi = ShowStretched(host);
            lastPresent = Present();
        }
        presentPending = false;
        t0 = Stopwatch.GetTimestamp();
        var (w, h) = DesktopWindow.PixelSize();
        RL.BeginDrawing();
        DesktopWindow.Setup2D(w, h);
        var cam = Camera.Main;
        // in a large window filling pixels is the cost: the 3D view may be drawn smaller and stretched
        bool scaled = RenderScale < 0.999f && w > 0 && h > 0;
        int vw = w, vh = h;
        // A stretched view cannot be read before it is rasterised: stretched at once, the interface after it waits
        // for that. Shown late, it is stretched (and the interface drawn) when it is shown, after the next update.
        bool stretchLate = scaled && late && CapturePath is null;
        if (scaled)
        {
            vw = Math.Max(1, (int)MathF.Round(w * RenderScale));
            vh = Math.Max(1, (int)MathF.Round(h * RenderScale));
            viewIndex ^= 1;
            if (views[viewIndex] is not { } t || t.Texture.Width != vw || t.Texture.Height != vh)
            {
                if (views[viewIndex] is { } old) RL.UnloadRenderTexture(old);
                views[viewIndex] = RL.LoadRenderTexture(vw, vh);
                RL.SetTextureFilter(views[viewIndex]!.Value.Texture, R.TextureFilter.Bilinear);
            }
            RL.BeginTextureMode(views[viewIndex]!.Value);
        }
        RL.ClearBackground(ToRl(cam?.BackgroundColor ?? VoxelEngine.Color.Black));
        // with a camera the sky is drawn after the opaque scene, only where that left the far depth
        if (cam is not null) Draw3D(host, cam, vw, vh);
        else
        {
            DrawSky(host.Rendering.Skybox, vw, vh);
            DrawnObjects = InViewObjects = CulledObjects = DrawCalls = 0;
        }
        if (scaled)
        {
            RL.EndTextureMode();
            DesktopWindow.Setup2D(w, h);
            if (!stretchLate) Stretch(views[viewIndex]!.Value, w, h);
        }
        long t1 = Stopwatch.GetTimestamp();
        if (!stretchLate) Ui.Draw(host);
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
            stretchPending = stretchLate;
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
        LastUiMs = lastUi + Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        LastPresentMs = lastPresent + Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
    }

    // render textures are stored bottom-up
    static void Stretch(R.RenderTexture2D view, int w, int h) =>
        RL.DrawTexturePro(view.Texture, new R.Rectangle(0, 0, view.Texture.Width, -view.Texture.Height), new R.Rectangle(0, 0, w, h), Vector2.Zero, 0f, R.Color.White);

    /// <summary>The late picture's stretched view and the interface over it, drawn as it is shown; milliseconds taken.</summary>
    double ShowStretched(EngineHost host)
    {
        long start = Stopwatch.GetTimestamp();
        stretchPending = false;
        var (w, h) = DesktopWindow.PixelSize();
        DesktopWindow.Setup2D(w, h);
        Stretch(views[viewIndex]!.Value, w, h);
        Ui.Draw(host);
        Rlgl.DrawRenderBatchActive();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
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
        pacer.Presented();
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

    public void Dispose()
    {
        Ui.Dispose();
        foreach (var p in programs.Values.Concat(cubePrograms.Values)) RL.UnloadShader(p.Shader);
        RL.UnloadShader(sky);
        RL.UnloadTexture(white);
        foreach (var v in views) if (v is { } t) RL.UnloadRenderTexture(t);
        RL.UnloadMesh(halfCube.Mesh);
        RL.UnloadMesh(halfCubeMirrored.Mesh);
        RL.UnloadMesh(streamMesh);
        RL.UnloadMesh(streamMeshMirrored);
        if (instanceTexture != 0) Rlgl.UnloadTexture(instanceTexture);
        if (streamInstances.Length > 0) ArrayPool<Instance>.Shared.Return(streamInstances);
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        cache.Dispose();
    }
}
