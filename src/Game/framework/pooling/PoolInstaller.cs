/*
 * Hands the config's pools and base capacity to PoolingSystem when Init is called with usePooling
 * set.
 */
using VoxelEngine;

namespace Tobrin.Pooling;

/// <summary>Creates the configured pools at start-up.</summary>
public sealed class PoolInstaller : Component
{
    public bool usePooling;
    public PoolingConfig? config;

    public void Init()
    {
        if (!usePooling) return;
        var c = config ?? throw new InvalidOperationException("PoolInstaller uses pooling but has no PoolingConfig");
        // A defaultCapacity below 1 leaves the base capacity unchanged.
        PoolingSystem.Init(c.pools, c.defaultCapacity);
    }
}
