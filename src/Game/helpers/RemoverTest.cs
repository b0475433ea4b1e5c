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

    /// <summary>Give every tagged object a trigger relay and make its rigid body kinematic.</summary>
    public void Add()
    {
        foreach (var t in GetComponentsInChildren<Transform>())
        {
            var go = t.GameObject;
            if (go.Tag != targetTag) continue;
            if (go.GetComponent<TriggerListenerComponent>() is null) go.AddComponent<TriggerListenerComponent>();
            var body = go.GetComponent<Rigidbody>()
                ?? throw new InvalidOperationException($"'{go.Name}' has the tag {targetTag} but no rigid body");
            body.IsKinematic = true;
        }
    }

    /// <summary>Tag the direct children of every body-part object.</summary>
    public void AddTag()
    {
        foreach (var group in GetComponentsInChildren<GroupSetuper>())
            foreach (var child in group.Transform.Children) child.GameObject.Tag = targetTag;
    }
}
