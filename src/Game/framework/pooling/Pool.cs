using VoxelEngine;

namespace Tobrin.Pooling;

/// <summary>Description of one pool.</summary>
public interface IPoolData
{
    int Capacity { get; }
    float PoolTime { get; }
    bool DontDestroy { get; }
    GameObject Template { get; }
    Component[] Components { get; }
}

/// <summary>A pool described as a data asset.</summary>
public class Pool : Asset, IPoolData
{
    /// <summary>Copies made up front; 0 or less: the facility's base capacity.</summary>
    public int capacity;
    /// <summary>Above 0: every hand-out is taken back after this many seconds of real time.</summary>
    public float poolTime;
    /// <summary>The pool, its group object and its copies survive scene loads.</summary>
    public bool dontDestroy;
    public GameObject template = null!;
    /// <summary>Components of the template whose counterparts on each copy are looked up once.</summary>
    public Component[] cachedComponents = [];

    public virtual int Capacity => capacity;
    public virtual float PoolTime => poolTime;
    public virtual bool DontDestroy => dontDestroy;
    public virtual GameObject Template => template;
    public virtual Component[] Components => cachedComponents;

    /// <summary>Caches every component of the template's root object.</summary>
    public void GetComponents() => cachedComponents = [.. template.Components];
}

public sealed class PoolingConfig : Asset
{
    public int defaultCapacity = 16;
    public Pool[] pools = [];

    public int Capacity => defaultCapacity;
    public Pool[] Pools => pools;
}
