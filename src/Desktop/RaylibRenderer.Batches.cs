using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using VoxelEngine;
using R = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace VoxelDesktop;

// The frame's instances: what one carries, how draws that share a mesh and look are batched, and how the batches go
// into the one instance buffer and are drawn.
public sealed unsafe partial class RaylibRenderer
{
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
        /// <summary>Three-face cubes: drawn from the instance texture, where Offset points.</summary>
        public bool Streamed;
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

    readonly struct Transparent(float depth, MeshRenderer? mesh, LineRenderer? line, GpuCache.GpuMesh? gpu = null, Look look = default, int instance = 0, bool onTop = false)
    {
        public readonly float Depth = depth;
        public readonly bool OnTop = onTop;
        public readonly MeshRenderer? Mesh = mesh;
        public readonly LineRenderer? Line = line;
        public readonly GpuCache.GpuMesh? Gpu = gpu;
        public readonly Look Look = look;
        public readonly int Instance = instance;
    }

    // the frame's instances go into the one buffer where they lie: batch after batch, then the transparent ones
    void Upload()
    {
        UploadStream();
        int total = transparentInstances.Count;
        foreach (var b in activeBatches) if (!b.Streamed) total += b.Count;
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
            if (b.Streamed) continue;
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
        var p = Bind(look, programs);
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

    static void SetCulling(bool twoSided)
    {
        if (twoSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
    }
}
