namespace VoxelEngine;

/// <summary>A loaded set of root objects. Built by a registered scene builder; the host owns it while it is loaded.</summary>
public sealed class Scene
{
    readonly List<GameObject> roots = [];

    public string Name { get; }
    public int BuildIndex { get; }
    public EngineHost? Host { get; internal set; }

    /// <summary>False while the builder runs: lifecycle calls wait until the whole scene exists.</summary>
    public bool IsLive { get; internal set; }

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public IReadOnlyList<GameObject> Roots => roots;

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) { roots.Add(go); Host?.HierarchyChanged(); } }
    internal void RemoveRoot(GameObject go) { if (roots.Remove(go)) Host?.HierarchyChanged(); }
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
        Host?.HierarchyChanged();
    }

    /// <summary>Every object of the scene, depth first from each root in order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in roots.ToArray())
            foreach (var t in r.Transform.DepthFirst())
                yield return t.GameObject;
    }
}
