using System.Buffers;
using System.Numerics;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace VoxelDesktop;

// The three-face cubes' draws: a static mesh of many cubes, each vertex numbered with its cube, and the frame's
// instances in a float texture that the vertex shader reads (see Shaders.CubeVertex for why not instancing).
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Cubes in one draw: the static mesh's 12 vertices a cube stay within 16-bit indices.</summary>
    public const int CubesPerDraw = 4096;

    // one static mesh for each winding (a cube seen through a mirror in one or three axes is wound the other way)
    R.Mesh streamMesh, streamMeshMirrored;
    uint instanceTexture;
    int instanceTextureRows;
    // the frame's three-face instances, batch after batch, in whole texture rows
    Instance[] streamInstances = [];
    int streamCount;

    /// <summary>The static mesh of <see cref="CubesPerDraw"/> copies of the three-face cube, each vertex's cube number
    /// in its second texture coordinate.</summary>
    static R.Mesh UploadStreamMesh(GpuCache.GpuMesh halfCube)
    {
        var one = halfCube.Mesh;
        int nv = one.VertexCount, ni = one.TriangleCount * 3;
        var m = new R.Mesh { VertexCount = nv * CubesPerDraw, TriangleCount = one.TriangleCount * CubesPerDraw };
        m.Vertices = (float*)RL.MemAlloc((uint)(m.VertexCount * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(m.VertexCount * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(m.VertexCount * 2 * sizeof(float)));
        m.TexCoords2 = (float*)RL.MemAlloc((uint)(m.VertexCount * 2 * sizeof(float)));
        m.Indices = (ushort*)RL.MemAlloc((uint)(ni * CubesPerDraw * sizeof(ushort)));
        for (int c = 0; c < CubesPerDraw; c++)
        {
            int v0 = c * nv;
            for (int k = 0; k < nv; k++)
            {
                int v = v0 + k;
                for (int a = 0; a < 3; a++)
                {
                    m.Vertices[v * 3 + a] = one.Vertices[k * 3 + a];
                    m.Normals[v * 3 + a] = one.Normals[k * 3 + a];
                }
                m.TexCoords[v * 2] = one.TexCoords[k * 2];
                m.TexCoords[v * 2 + 1] = one.TexCoords[k * 2 + 1];
                m.TexCoords2[v * 2] = c;
                m.TexCoords2[v * 2 + 1] = 0f;
            }
            for (int k = 0; k < ni; k++) m.Indices[c * ni + k] = (ushort)(v0 + one.Indices[k]);
        }
        RL.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>The frame's three-face instances into the instance texture, each batch's place kept in its Offset.</summary>
    void UploadStream()
    {
        streamCount = 0;
        foreach (var b in activeBatches)
            if (b.Streamed) streamCount += b.Count;
        if (streamCount == 0) return;
        int rows = (streamCount + Shaders.InstancesPerRow - 1) / Shaders.InstancesPerRow;
        if (streamInstances.Length < rows * Shaders.InstancesPerRow)
        {
            if (streamInstances.Length > 0) ArrayPool<Instance>.Shared.Return(streamInstances);
            streamInstances = ArrayPool<Instance>.Shared.Rent((int)BitOperations.RoundUpToPowerOf2((uint)(rows * Shaders.InstancesPerRow)));
        }
        int at = 0;
        foreach (var b in activeBatches)
        {
            if (!b.Streamed) continue;
            b.Offset = at;
            Array.Copy(b.Instances, 0, streamInstances, at, b.Count);
            at += b.Count;
        }
        const R.PixelFormat floats = R.PixelFormat.UncompressedR32G32B32A32;
        const int width = Shaders.InstancesPerRow * Shaders.InstanceTexels;
        if (rows > instanceTextureRows)
        {
            // grown to the next power of two rows, so that a level's growth costs a few new textures, not one a frame
            if (instanceTexture != 0) Rlgl.UnloadTexture(instanceTexture);
            instanceTextureRows = (int)BitOperations.RoundUpToPowerOf2((uint)rows);
            instanceTexture = Rlgl.LoadTexture(null, width, instanceTextureRows, floats, 1);
        }
        fixed (Instance* p = streamInstances) Rlgl.UpdateTexture(instanceTexture, 0, 0, width, rows, floats, p);
    }

    /// <summary>Draws a batch of three-face cubes, whose instances lie at its Offset in the instance texture.</summary>
    void DrawStreamed(Batch b, in Matrix4x4 mvp)
    {
        var p = Bind(b.Look, cubePrograms);
        SetCulling(false);
        Rlgl.EnableShader(p.Shader.Id);
        Rlgl.SetUniformMatrix(p.Mvp, mvp);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(instanceTexture);
        int slot = 1;
        Rlgl.SetUniform(p.Instances, &slot, (int)R.ShaderUniformDataType.Int, 1);
        var mesh = b.Gpu == halfCube ? streamMesh : streamMeshMirrored;
        int indicesPerCube = halfCube.Mesh.TriangleCount * 3;
        for (int done = 0; done < b.Count; done += CubesPerDraw)
        {
            int n = Math.Min(CubesPerDraw, b.Count - done), first = b.Offset + done;
            Rlgl.SetUniform(p.First, &first, (int)R.ShaderUniformDataType.Int, 1);
            if (!Rlgl.EnableVertexArray(mesh.VaoId)) break;
            Rlgl.DrawVertexArrayElements(0, n * indicesPerCube, null);
            Rlgl.DisableVertexArray();
            // llvmpipe issues a draw's vertices on this thread and rasterises only what was sent: a large batch is
            // sent at once, so its pixels are filled while the next batches' vertices are worked out
            if (n >= FlushAfterInstances) Gl.Flush();
        }
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }
}
