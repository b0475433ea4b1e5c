using System.Diagnostics;
using System.Numerics;
using VoxelEngine;
using Rlgl = Raylib_cs.Rlgl;

namespace VoxelDesktop;

// The 3D scene of a frame, in steps: where the camera looks, the light, what is collected into batches, then the
// opaque and the transparent draws.
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>A batch of at least this many instances is sent to be rasterised as soon as it is issued.</summary>
    public const int FlushAfterInstances = 256;

    /// <summary>Where the camera stands this frame and what it sees.</summary>
    readonly struct SceneView(Matrix4x4 view, Matrix4x4 proj, Vector3 camPos, Vector3 camFwd)
    {
        public readonly Matrix4x4 View = view, Proj = proj, Mvp = view * proj;
        public readonly Frustum Frustum = new(view * proj);
        public readonly Vector3 CamPos = camPos, CamFwd = camFwd;
    }

    // the last frame's counts, gathered while it is collected and drawn
    int drawn, culled, hidden, calls, vertices;

    void Draw3D(EngineHost host, Camera cam, int w, int h)
    {
        var sv = ViewOf(cam, w, h);
        TakeLight(host.Rendering);
        long start = Stopwatch.GetTimestamp();
        StartCollecting();
        CollectMeshes(host.Rendering.MeshRenderers, sv);
        CollectLines(host.Rendering.LineRenderers, sv);
        Upload();
        LastCollectMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var (savedProj, savedView) = Begin3D(sv);
        DrawOpaque(sv);
        DrawSkyBehind(host.Rendering.Skybox, w, h, sv, savedProj, savedView);
        DrawTransparent(sv);
        End3D(savedProj, savedView);
        DrawnObjects = drawn; InViewObjects = drawn + hidden; CulledObjects = culled; DrawCalls = calls; DrawnVertices = vertices;
    }

    static SceneView ViewOf(Camera cam, int w, int h)
    {
        var ct = cam.Transform;
        float aspect = h > 0 ? w / (float)h : 1f;
        var view = Projection.View(ct.Position, ct.Rotation);
        var proj = cam.Orthographic
            ? Projection.Orthographic(cam.OrthographicSize, aspect, cam.NearClip, cam.FarClip)
            : Projection.Perspective(cam.FieldOfView, aspect, cam.NearClip, cam.FarClip);
        return new SceneView(view, proj, ct.Position, ct.Forward);
    }

    void TakeLight(RenderRegistry rendering)
    {
        Light? light = null;
        // by index: a list's enumerator through the interface is boxed
        var lights = rendering.Lights;
        for (int i = 0; i < lights.Count; i++) if (lights[i].IsActiveAndEnabled) { light = lights[i]; break; }
        lightDir = light is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : VMath.SafeNormalize(light.Direction);
        var lc = light is null ? VoxelEngine.Color.White : light.Color * light.Intensity;
        lightColor = new Vector3(lc.r, lc.g, lc.b);
        var amb = rendering.AmbientLight;
        ambient = new Vector3(amb.r, amb.g, amb.b);
    }

    void StartCollecting()
    {
        foreach (var b in activeBatches) b.Count = 0;
        activeBatches.Clear();
        transparent.Clear();
        transparentInstances.Clear();
        drawn = culled = hidden = calls = vertices = 0;
    }

    void CollectMeshes(IReadOnlyList<MeshRenderer> renderers, in SceneView sv)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || r.Material is not { } mat) continue;
            // the plain drawing, every cube whole, is the picture the cheap one is compared with
            if (r.Touching && HalfCubes && r.Mesh.Kind == MeshKind.Cube) { touching.Add(r); continue; }
            Submit(r, mat, cache.Get(r.Mesh), r.Transform.LocalToWorld, sv);
        }
        CollectTouching(sv);
    }

    // Cubes that touch their neighbours on a grid (a body part's voxels), by parent: of a cube's three faces turned
    // to the camera, one whose neighbour on that side is there is covered by that neighbour's own faces, so it is
    // left out; a cube with all three covered is not drawn at all.
    readonly List<MeshRenderer> touching = [];
    readonly Dictionary<Transform, HashSet<(int X, int Y, int Z)>> grids = new(ReferenceEqualityComparer.Instance);
    readonly Stack<HashSet<(int X, int Y, int Z)>> spareGrids = [];
    readonly List<(int X, int Y, int Z)?> touchingCells = [];

    void CollectTouching(in SceneView sv)
    {
        if (touching.Count == 0) return;
        foreach (var g in grids.Values) { g.Clear(); spareGrids.Push(g); }
        grids.Clear();
        // the cells taken by opaque cubes of each parent
        touchingCells.Clear();
        HashSet<(int X, int Y, int Z)>? taken = null;
        Transform? takenBy = null;
        foreach (var r in touching)
        {
            var cell = GridCell(r.Transform);
            touchingCells.Add(cell);
            if (cell is not { } c || LookOf(r.Material!).Transparent) continue;
            // a part's cubes come one after another: the last parent's set, most often the one again, spares the lookup
            var parent = r.Transform.Parent!;
            if (!ReferenceEquals(parent, takenBy) && !grids.TryGetValue(parent, out taken)) grids[parent] = taken = spareGrids.Count > 0 ? spareGrids.Pop() : [];
            takenBy = parent;
            taken!.Add(c);
        }
        takenBy = null;
        for (int i = 0; i < touching.Count; i++)
        {
            var r = touching[i];
            var world = r.Transform.LocalToWorld;
            int hide = 0;
            var parent = r.Transform.Parent;
            if (touchingCells[i] is { } c && HalfCubeMirror(world, sv.CamPos) is { } m)
            {
                if (!ReferenceEquals(parent, takenBy)) takenBy = grids.TryGetValue(parent!, out taken) ? parent : null;
                // the cube's own axes are its parent's (it is not turned), so the neighbour towards the camera is one cell along each
                if (takenBy is not null)
                {
                    if (taken!.Contains((c.X + (int)m.X, c.Y, c.Z))) hide |= 1;
                    if (taken.Contains((c.X, c.Y + (int)m.Y, c.Z))) hide |= 2;
                    if (taken.Contains((c.X, c.Y, c.Z + (int)m.Z))) hide |= 4;
                }
            }
            if (hide == 7)
            {
                // still counted as in view: the benchmark's references draw as many cubes as the game had in view
                if (InView(cache.Get(r.Mesh), world, sv, out _)) hidden++;
                else culled++;
                continue;
            }
            Submit(r, r.Material!, cache.Get(r.Mesh), world, sv, hide);
        }
        touching.Clear();
    }

    /// <summary>The grid cell of an unturned, unscaled cube at a whole-number place under its parent; null otherwise.</summary>
    static (int X, int Y, int Z)? GridCell(Transform t)
    {
        if (t.Parent is null) return null;
        var s = t.LocalScale;
        var q = t.LocalRotation;
        if (MathF.Abs(s.X - 1f) > 1e-4f || MathF.Abs(s.Y - 1f) > 1e-4f || MathF.Abs(s.Z - 1f) > 1e-4f || MathF.Abs(q.W) < 0.99999f) return null;
        var p = t.LocalPosition;
        var r = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        if (MathF.Abs(p.X - r.X) > 1e-3f || MathF.Abs(p.Y - r.Y) > 1e-3f || MathF.Abs(p.Z - r.Z) > 1e-3f) return null;
        return ((int)r.X, (int)r.Y, (int)r.Z);
    }

    void CollectLines(IReadOnlyList<LineRenderer> lines, in SceneView sv)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (!line.IsActiveAndEnabled || line.PositionCount < 2 || line.Material is null) continue;
            var mid = line.Transform.TransformPoint(line.GetPosition(line.PositionCount / 2));
            transparent.Add(new Transparent(Vector3.Dot(mid - sv.CamPos, sv.CamFwd), null, line, onTop: line.Material.OnTop));
        }
    }

    static (Matrix4x4 Proj, Matrix4x4 View) Begin3D(in SceneView sv)
    {
        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        // the interface after us needs the 2D view back
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(sv.Proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(sv.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(0); // front: see Projection
        return (savedProj, savedView);
    }

    void DrawOpaque(in SceneView sv)
    {
        var mvp = Matrix4x4.Transpose(sv.Mvp);
        // the cubes first, then the other meshes (the road, the ground): the depth test then leaves out the large
        // surfaces' pixels that the cubes cover before they are shaded
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var b in activeBatches)
            {
                if (b.Look.Cube != (pass == 0)) continue;
                calls++;
                if (b.Streamed) { DrawStreamed(b, mvp); continue; }
                DrawInstances(b.Gpu, b.Look, mvp, b.Offset, b.Count);
                // llvmpipe issues a draw's vertices on this thread and rasterises only what was sent: a large batch
                // is sent at once, so its pixels are filled while the next batches' vertices are worked out
                if (b.Count >= FlushAfterInstances) Gl.Flush();
            }
        }
    }

    // The sky's pixels are shaded only where no opaque object covers them: drawn at the far depth after the opaque
    // scene, the depth test leaves every covered pixel out before its shading. Transparent objects blend over it after.
    void DrawSkyBehind(VoxelEngine.Material? mat, int w, int h, in SceneView sv, in Matrix4x4 savedProj, in Matrix4x4 savedView)
    {
        if (mat is null) return;
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawSky(mat, w, h);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(sv.Proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(sv.View));
    }

    void DrawTransparent(in SceneView sv)
    {
        var mvp = Matrix4x4.Transpose(sv.Mvp);
        // far to near, and last what must stay in sight over all of it, with no depth test
        transparent.Sort((a, b) => a.OnTop != b.OnTop ? a.OnTop.CompareTo(b.OnTop) : b.Depth.CompareTo(a.Depth));
        Rlgl.DisableDepthMask();
        bool onTop = false;
        foreach (var t in transparent)
        {
            if (t.OnTop && !onTop)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
                onTop = true;
            }
            if (t.Gpu is { } gpu) DrawInstances(gpu, t.Look, mvp, transparentOffset + t.Instance, 1);
            else if (t.Line is { } l) DrawLine(l, sv.CamPos);
            calls++;
        }
        Rlgl.DrawRenderBatchActive();
        if (onTop) Rlgl.EnableDepthTest();
    }

    static void End3D(in Matrix4x4 savedProj, in Matrix4x4 savedView)
    {
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.DisableDepthTest();
    }

    void Submit(MeshRenderer r, VoxelEngine.Material mat, GpuCache.GpuMesh gpu, Matrix4x4 world, in SceneView sv, int hide = 0)
    {
        if (gpu.Mesh.VertexCount == 0) return;
        if (!InView(gpu, world, sv, out var center)) { culled++; return; }
        drawn++;
        var ml = LookOf(mat);
        bool cube = r.Mesh.Kind == MeshKind.Cube;
        var look = new Look(ml.Family, ml.Texture, ml.Threshold, ml.Tiling, cube);
        var tint = new Vector4(r.Tint.r, r.Tint.g, r.Tint.b, r.Tint.a);
        if (ml.Transparent)
        {
            vertices += gpu.Mesh.VertexCount;
            transparent.Add(new Transparent(Vector3.Dot(center - sv.CamPos, sv.CamFwd), r, null, gpu, look, transparentInstances.Count, mat.OnTop));
            transparentInstances.Add(new Instance { Model = gpu.Base * world, Color = ml.Color * tint, SColor = ml.SColor * tint });
            return;
        }
        if (cube && HalfCubes && ml.Texture is null && HalfCubeMirror(world, sv.CamPos) is { } mirror)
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
                batches[(gpu, look)] = batch = new Batch { Gpu = gpu, Look = look, Streamed = gpu == halfCube || gpu == halfCubeMirrored };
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
        // the three-face cubes' shaders read no shadow alpha: there it carries the faces to leave out
        if (batch.Streamed) inst.SColor.W = hide;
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

    static bool InView(GpuCache.GpuMesh gpu, in Matrix4x4 world, in SceneView sv, out Vector3 center)
    {
        center = Vector3.Transform(gpu.LocalCenter, world);
        return sv.Frustum.Intersects(center, gpu.LocalRadius * MaxAxis(world));
    }

    // the longest axis of a world matrix bounds its scale, parents and rotations included
    static float MaxAxis(in Matrix4x4 world) => MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
        MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
}
