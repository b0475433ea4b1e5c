namespace VoxelEngine;

// Scenes: registering, loading and replacing them, and finding objects in the loaded ones.
public sealed partial class EngineHost
{
    public void RegisterScene(int buildIndex, string name, Action<Scene> build) => sceneBuilders[buildIndex] = (name, build);

    /// <summary>Replace the current scene at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!sceneBuilders.ContainsKey(buildIndex))
            throw new ArgumentException($"no scene registered with build index {buildIndex}");
        pendingScene = buildIndex;
    }

    /// <summary>Replace the current scene now (start-up, tests).</summary>
    public Scene LoadSceneNow(int buildIndex)
    {
        MakeCurrent();
        if (!sceneBuilders.TryGetValue(buildIndex, out var b))
            throw new ArgumentException($"no scene registered with build index {buildIndex}");
        pendingScene = null;
        SceneLoading?.Invoke(buildIndex);
        if (ActiveScene is not null)
        {
            foreach (var root in ActiveScene.Roots.ToArray()) Lifecycle.DestroyNow(root);
            Lifecycle.ProcessDestroys();
            Physics.AfterSceneUnload();
        }
        SceneBuilding?.Invoke(buildIndex);
        var scene = new Scene(b.name, buildIndex) { Host = this, IsLive = false };
        ActiveScene = scene;
        HierarchyChanged();
        try { b.build(scene); }
        finally
        {
            scene.IsLive = true;
            Lifecycle.ActivateScene(scene);
        }
        return scene;
    }

    /// <summary>Build a scene from a function without registering it (tests).</summary>
    public Scene LoadScene(Action<Scene> build, string name = "Test")
    {
        RegisterScene(int.MaxValue, name, build);
        return LoadSceneNow(int.MaxValue);
    }

    internal void MakePersistent(GameObject root)
    {
        if (root.Scene == Persistent) return;
        root.Scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
        root.MoveToScene(Persistent);
    }

    public GameObject? FindObject(Func<GameObject, bool> match) =>
        (ActiveScene is { } a ? FirstIn(a.Roots, match, null) : null) ?? FirstIn(Persistent.Roots, match, null);

    /// <summary>First active object with exactly this name in the loaded scenes.</summary>
    public GameObject? FindObjectNamed(string name) =>
        (ActiveScene is { } a ? FirstIn(a.Roots, null, name) : null) ?? FirstIn(Persistent.Roots, null, name);

    // depth first, parents before children; an inactive object hides its subtree, so the walk stops there
    static GameObject? FirstIn(IReadOnlyList<GameObject> roots, Func<GameObject, bool>? match, string? name)
    {
        for (int i = 0; i < roots.Count; i++)
            if (FirstIn(roots[i].Transform, match, name) is { } found) return found;
        return null;
    }

    static GameObject? FirstIn(Transform t, Func<GameObject, bool>? match, string? name)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return null;
        if (!go.destroyed && (match is null ? go.Name == name : match(go))) return go;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (FirstIn(children[i], match, name) is { } found) return found;
        return null;
    }

    public List<GameObject> FindObjects(Func<GameObject, bool> match)
    {
        var list = new List<GameObject>();
        foreach (var s in LoadedScenes())
            foreach (var go in s.AllObjects())
                if (go.ActiveInHierarchy && match(go)) list.Add(go);
        return list;
    }

    /// <summary>Every component of type T on active objects (or all objects) of the loaded scenes, in hierarchy order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive) return [.. ObjectsOfType<T>()];
        var list = new List<T>();
        Collect(list, includeInactive: true);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive)
        {
            var active = ObjectsOfType<T>();
            return active.Count > 0 ? active[0] : null;
        }
        foreach (var s in LoadedScenes())
            foreach (var go in s.AllObjects())
                foreach (var c in go.Components)
                    if (c is T t && !c.IsDestroyed) return t;
        return null;
    }
}
