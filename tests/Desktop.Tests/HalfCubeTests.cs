using System.Numerics;

namespace VoxelDesktop.Tests;

public class HalfCubeTests
{
    static readonly Vector3[] Axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>
    /// A cube drawn as its three mirrored faces must keep every face the camera can see: for cubes turned,
    /// stretched and placed at random, under a parent scaled unevenly (a shear), seen from everywhere around (also from inside a slab of
    /// the cube), each face turned towards the camera is one of the three drawn.
    /// </summary>
    [Fact]
    public void The_three_faces_drawn_are_all_the_faces_that_face_the_camera()
    {
        var rng = new Random(3);
        float R(float a) => (float)(rng.NextDouble() * 2 - 1) * a;
        Quaternion Turn() => Quaternion.Normalize(new Quaternion(R(1), R(1), R(1), R(1)));
        for (int i = 0; i < 5000; i++)
        {
            var local = Matrix4x4.CreateScale(0.1f + MathF.Abs(R(2)), 0.1f + MathF.Abs(R(2)), 0.1f + MathF.Abs(R(2))) *
                Matrix4x4.CreateFromQuaternion(Turn()) * Matrix4x4.CreateTranslation(R(3), R(3), R(3));
            var parent = Matrix4x4.CreateScale(0.2f + MathF.Abs(R(3)), 0.2f + MathF.Abs(R(3)), 0.2f + MathF.Abs(R(3))) * Matrix4x4.CreateFromQuaternion(Turn()) * Matrix4x4.CreateTranslation(R(50), R(50), R(50));
            var world = local * parent;
            var cam = new Vector3(R(80), R(80), R(80));
            if (i % 4 == 0) cam = Vector3.Transform(new Vector3(R(0.45f), R(3), R(3)), world); // inside the x slab

            var mirror = RaylibRenderer.HalfCubeMirror(world, cam)!.Value;
            var drawn = new[] { Vector3.UnitX * mirror.X, Vector3.UnitY * mirror.Y, Vector3.UnitZ * mirror.Z };
            foreach (var n in Axes)
            {
                // a face is seen when the camera is outside its plane
                var centre = Vector3.Transform(n * 0.5f, world);
                Matrix4x4.Invert(world, out var inv);
                var normal = Vector3.Normalize(Vector3.TransformNormal(n, Matrix4x4.Transpose(inv)));
                if (Vector3.Dot(normal, cam - centre) > 1e-3f)
                    Assert.Contains(n, drawn);
            }
        }
    }
}
