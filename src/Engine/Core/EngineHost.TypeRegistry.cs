namespace VoxelEngine;

// The per-type registry: what FindObjectsOfType finds, kept until the hierarchy changes.
public sealed partial class EngineHost
{
    int hierarchyVersion;
    readonly Dictionary<Type, TypeList> byType = [];

    abstract class TypeList { public int Version = -1; }
    sealed class TypeList<T> : TypeList where T : class { public readonly List<T> Items = []; }

    /// <summary>An object was added, removed, moved, (de)activated, or gained or lost a component.</summary>
    internal void HierarchyChanged() => hierarchyVersion++;

    /// <summary>
    /// The components of type T on active objects of the loaded scenes, in hierarchy order: the same as
    /// <see cref="FindObjectsOfType{T}"/>, but shared and kept until the hierarchy changes, so a frame that reads
    /// it makes no garbage. Do not keep it across frames, and do not change the hierarchy while walking it.
    /// </summary>
    public IReadOnlyList<T> ObjectsOfType<T>() where T : class
    {
        TypeList<T> entry;
        if (byType.TryGetValue(typeof(T), out var found)) entry = (TypeList<T>)found;
        else byType[typeof(T)] = entry = new TypeList<T>();
        if (entry.Version != hierarchyVersion)
        {
            entry.Items.Clear();
            Collect(entry.Items, includeInactive: false);
            entry.Version = hierarchyVersion;
        }
        return entry.Items;
    }

    void Collect<T>(List<T> into, bool includeInactive) where T : class
    {
        if (ActiveScene is { } a) CollectRoots(a.Roots, into, includeInactive);
        CollectRoots(Persistent.Roots, into, includeInactive);
    }

    static void CollectRoots<T>(IReadOnlyList<GameObject> roots, List<T> into, bool includeInactive) where T : class
    {
        for (int i = 0; i < roots.Count; i++) CollectTree(roots[i].Transform, into, includeInactive);
    }

    // an inactive object hides its whole subtree, so the walk stops there
    static void CollectTree<T>(Transform t, List<T> into, bool includeInactive) where T : class
    {
        var go = t.GameObject;
        if (!includeInactive && (!go.ActiveSelf || go.IsDestroyed)) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].IsDestroyed) into.Add(match);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) CollectTree(children[i], into, includeInactive);
    }

    IEnumerable<Scene> LoadedScenes()
    {
        if (ActiveScene is not null) yield return ActiveScene;
        yield return Persistent;
    }
}
