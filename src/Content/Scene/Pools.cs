using Tobrin.Pooling;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>The pool assets of the game scene. Templates are built once per process and kept detached.</summary>
public static class Pools
{
    static GameObject? voxelDrop;

    /// <summary>A lost voxel: falls and tumbles for a few seconds, then goes back to its pool.</summary>
    public static GameObject VoxelDropTemplate => voxelDrop ??= MakeVoxelDrop();

    static GameObject MakeVoxelDrop()
    {
        var go = GameObject.Detached("VoxelDrop");
        go.Transform.LocalScale = new System.Numerics.Vector3(FigureBuilder.Cell);
        // the root's own renderer and collider are switched off when it is placed; the child is what falls
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.Material = FigureWiring.VoxelMaterial;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        go.AddComponent<Rigidbody>();
        go.AddComponent<DropFlair>();
        var cube = GameObject.Detached("Cube", go.Transform);
        cube.AddComponent<MeshRenderer>().Material = FigureWiring.VoxelMaterial;
        // copies are made switched off, so filling the pool draws no random numbers: a level plays the same
        // whether the pool was filled for it or kept from the level before (its replay starts a fresh process)
        go.SetActive(false);
        return go;
    }

    public static PoolingConfig Config()
    {
        var c = new PoolingConfig { Name = "PoolingConfig", defaultCapacity = 16 };
        var pools = new List<Pool>
        {
            new() { Name = "voxelDrop", capacity = 400, dontDestroy = true, template = VoxelDropTemplate, cachedComponents = [VoxelDropTemplate.GetComponent<Rigidbody>()!] },
        };
        c.pools = [.. pools];
        return c;
    }
}

/// <summary>Sends a freshly placed drop tumbling off to one side, so lost voxels read as knocked away.</summary>
public sealed class DropFlair : Component
{
    protected override void OnEnable()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb is null) return;
        rb.IsKinematic = false;
        rb.Velocity = new System.Numerics.Vector3(Rng.Range(-1.5f, 1.5f), Rng.Range(1.5f, 3f), Rng.Range(-0.5f, 1.5f));
        rb.AngularVelocity = new System.Numerics.Vector3(Rng.Range(-8f, 8f), Rng.Range(-8f, 8f), Rng.Range(-8f, 8f));
    }
}
