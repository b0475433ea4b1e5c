/*
 * Holds each object's pose relative to its parent and derives the world pose from it on demand.
 * Setters store local values and call MarkDirty, which spreads down the children; world getters
 * call UpdateWorld, which first brings the parent chain up to date. World setters convert into the
 * parent's space before storing. Objects without a parent are ordered by their scene's root list
 * instead of a children list, so SetParent and the sibling methods work on both.
 */
using System.Numerics;

namespace VoxelEngine;

/// <summary>Position, rotation and scale of a scene object, in a tree of ordered children.</summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    internal readonly List<Transform> children = [];

    // cached world matrix; recomputed lazily after a change of this or any ancestor
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Kept apart from the matrix, because a turned child under unevenly scaled parents gives a
    /// sheared matrix with no exact rotation to read back.
    /// </summary>
    Quaternion worldRotation = Quaternion.Identity;
    bool worldDirty = true;

    /// <summary>Bumped whenever the world pose may have changed; lets physics sync only what moved.</summary>
    public int WorldVersion { get; private set; }

    internal Transform() { }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public IReadOnlyList<Transform> Children => children;
    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get { var t = this; while (t.parent is not null) t = t.parent; return t; }
    }

    /// <summary>
    /// A root takes its place from the scene's root list, or 0 when it is in no scene.
    /// </summary>
    public int SiblingIndex => parent is null ? (GameObject.Scene?.RootIndexOf(GameObject) ?? 0) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        parent.children.Remove(this);
        // Clamped after the removal: of 4 children, index 9 becomes 3, the last place. The order
        // does not affect poses, so nothing is marked dirty.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        GameObject.Scene?.Host?.HierarchyChanged();
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalized on each write, so rounding does not build up over repeated small turns.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => VMath.ToEuler(localRotation);
        set => LocalRotation = VMath.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => VMath.ToEuler(Rotation);
        set => Rotation = VMath.Euler(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor acts first: at scale 2 and position x = 5, a local x of
    /// 1 lands at 7. With the translation first it would be 12.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Row-vector matrix: world = local * LocalToWorld.</summary>
    public Matrix4x4 LocalToWorld
    {
        get { UpdateWorld(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        // Inverted anew on each read; take it once when converting many points.
        get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; }
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return localToWorld.Translation; }
        set
        {
            // Under an unturned, unscaled parent at x = 10, a world x of 12 is stored as 2.
            localPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocal);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set
        {
            // Solves world = parent * local, the product UpdateWorld uses, for local.
            localRotation = parent is null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            MarkDirty();
        }
    }

    /// <summary>World scale ignoring shear.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            // Multiplies the factors axis by axis and leaves rotations out, so it is exact only
            // while no shear arises.
            for (var p = parent; p is not null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(VMath.Forward, Rotation);
    public Vector3 Up => Vector3.Transform(VMath.Up, Rotation);
    public Vector3 Right => Vector3.Transform(VMath.Right, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Uses the rotation alone, so unlike TransformPoint it keeps the length and ignores scale and
    /// position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Rotate about this transform's own axes by Euler degrees.</summary>
    public void RotateLocal(Vector3 eulerDegrees) => LocalRotation = localRotation * VMath.Euler(eulerDegrees);

    public void LookAt(Vector3 worldPoint) => Rotation = VMath.LookRotation(worldPoint - Position, VMath.Up);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Also true for the transform itself; SetParent relies on this to refuse an object as its own
    /// parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Re-parent; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // A cycle would make the walks up to the root run forever.
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{newParent.Name}'");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // Must be read before the links change, while the old parent still defines the world pose.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var oldScene = GameObject.Scene;
        if (parent is not null) parent.children.Remove(this);
        else oldScene?.RemoveRoot(GameObject);
        // Taken before parent changes, because the last call of this method needs the old state.
        bool wasActive = GameObject.ActiveInHierarchy;
        parent = newParent;
        if (parent is not null) parent.children.Add(this);
        // An object losing its parent stays in its scene as a root; otherwise it follows the new
        // parent's scene, which may be none.
        var newScene = parent is null ? oldScene : parent.GameObject.Scene;
        if (parent is null) newScene?.AddRoot(GameObject);
        if (newScene != oldScene) GameObject.MoveToScene(newScene);
        oldScene?.Host?.HierarchyChanged();
        if (newScene?.Host != oldScene?.Host) newScene?.Host?.HierarchyChanged();

        if (worldPositionStays)
        {
            if (parent is null)
            {
                localPosition = wp; localRotation = wr; localScale = ws;
            }
            else
            {
                localPosition = Vector3.Transform(wp, parent.WorldToLocal);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                // Divides out the parent's scale: world 6 under 2 gives 3. Under a zero axis no
                // local value could restore the world scale, so 0 is stored instead of dividing by
                // zero.
                localScale = new Vector3(ps.X != 0 ? ws.X / ps.X : 0, ps.Y != 0 ? ws.Y / ps.Y : 0, ps.Z != 0 ? ws.Z / ps.Z : 0);
            }
        }
        // Needed even if the local values are unchanged, since the new parent alone moves the
        // world pose, and a clean child must not stay under a dirty parent.
        MarkDirty();
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Depth-first walk: this first, then children in sibling order.</summary>
    public IEnumerable<Transform> DepthFirst()
    {
        var stack = new Stack<Transform>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            // Pushed in reverse, so the first child is popped first. Children are read after the
            // yield, so the walk sees changes the caller has just made to those of t.
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    /// <summary>
    /// Looks at direct children only and returns the first match in sibling order.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.Name == childName) return c;
        return null;
    }

    // A clean transform always has a clean parent chain, so a dirty one has only dirty descendants.
    void MarkDirty()
    {
        // The descendants are dirty already, so the walk can end here. WorldVersion thus rises
        // once for several writes with no world read between them: three moves take it from 4 to
        // 5, and it rises again only after a read.
        if (worldDirty) return;
        worldDirty = true;
        WorldVersion++;
        foreach (var c in children) c.MarkDirty();
    }

    void UpdateWorld()
    {
        if (!worldDirty) return;
        if (parent is null)
        {
            localToWorld = LocalMatrix;
            worldRotation = localRotation;
        }
        else
        {
            // Reading the parent's properties updates it first, up to the nearest clean ancestor,
            // so no transform becomes clean before its parent.
            localToWorld = LocalMatrix * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }
}
