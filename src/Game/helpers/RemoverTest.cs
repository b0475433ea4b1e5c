using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// Set-up tool for tagged voxel objects, over this object and its active descendants. Its operations are invoked
/// by hand while a scene is prepared.
/// </summary>
public sealed class RemoverTest : Component
{
    public string targetTag = "";

    /// <summary>Destroy at once every sphere collider on an object with the tag.</summary>
    public void Remove()
    {
        foreach (var c in GetComponentsInChildren<SphereCollider>())
            if (c.GameObject.Tag == targetTag) GameObject.DestroyImmediate(c);
    }

    /// <summary>Give every tagged object a trigger relay (the game's TriggerListenerComponent) and a kinematic body.</summary>
    public void Add() => Add(GameType("TriggerListenerComponent"));

    /// <summary>Tag the direct children of every body-part set-up (the game's GroupSetuper).</summary>
    public void AddTag() => AddTag(GameType("GroupSetuper"));

    public void Add<TListener>() where TListener : Component => Add(typeof(TListener));

    public void AddTag<TGroup>() where TGroup : Component => AddTag(typeof(TGroup));

    void Add(Type listener)
    {
        foreach (var t in GetComponentsInChildren<Transform>())
        {
            var go = t.GameObject;
            if (go.Tag != targetTag) continue;
            if (go.GetComponent(listener) is null) go.AddComponent(listener);
            if (go.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
        }
    }

    void AddTag(Type group)
    {
        foreach (var t in GetComponentsInChildren<Transform>())
        {
            if (t.GameObject.GetComponent(group) is null) continue;
            foreach (var child in t.Children) child.GameObject.Tag = targetTag;
        }
    }

    // The relay and the body-part set-up are game classes by fixed names; found here so this tool needs no reference to them.
    static Type GameType(string name) =>
        typeof(RemoverTest).Assembly.GetTypes().FirstOrDefault(t => t.Name == name && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
        ?? throw new InvalidOperationException($"{name} is not part of this build");
}
