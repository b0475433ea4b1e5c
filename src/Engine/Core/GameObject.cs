/*
 * Ties a list of components to a transform, a scene and, through the scene, to a host. State
 * changes here (active flag, scene, component list) first update the fields, then tell the host
 * that the hierarchy changed, and then let its Lifecycle run the hooks. An object without a scene
 * has no host to tell, so the same methods change only data, which is how templates are built. The
 * component queries read the list directly and skip destroyed components. Destroying goes through
 * Lifecycle: deferred by Destroy, at once by DestroyImmediate.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace VoxelEngine;

/// <summary>A scene object: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// In order of adding, starting with the Transform that both constructors put in; queries for
    /// one component return the earliest match.
    /// </summary>
    readonly List<Component> components = [];
    /// <summary>
    /// The object's own switch only. An inactive ancestor leaves it untouched, so a child regains
    /// its earlier state when the parent is switched on again.
    /// </summary>
    bool activeSelf = true;
    string name;

    public Transform Transform { get; }
    public string Tag { get; set; } = Untagged;
    public int Layer { get; set; }

    /// <summary>The scene this object lives in; null for templates that are not part of any scene.</summary>
    public Scene? Scene { get; private set; }

    public override string Name { get => name; set => name = value ?? ""; }

    /// <summary>Created in the running host's active scene (or detached when none is running), optionally under a parent.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        // Only an object without a parent is entered in the active scene's root list; a child is
        // reached through its parent's transform instead.
        if (parent is not null) Transform.SetParent(parent, false);
        else
        {
            var scene = EngineHost.Current?.ActiveScene;
            if (scene is not null) { Scene = scene; scene.AddRoot(this); }
        }
    }

    /// <summary>
    /// Never looks at the current host, so the object starts with a null Scene even while a game is
    /// running.
    /// </summary>
    GameObject(string name, bool detached)
    {
        this.name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
    }

    /// <summary>An object outside every scene: a template to instance from.</summary>
    public static GameObject Detached(string name, Transform? parent = null)
    {
        var go = new GameObject(name, detached: true);
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go;
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Walks up to the root on each call, nothing is cached. With root off, child on and grandchild
    /// on, the grandchild gives false at the third step. The destroyed flag is tested for this
    /// object alone.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return !destroyed;
        }
    }

    /// <summary>
    /// Derived from the scene alone, so an object made while no host has an active scene also
    /// counts as a template.
    /// </summary>
    public bool IsTemplate => Scene is null;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Must be read before the flag flips, because the hooks run only if the effective state
        // changes. Under an inactive parent it is false both before and after, so switching the
        // child on calls nothing.
        bool was = ActiveInHierarchy;
        activeSelf = value;
        Scene?.Host?.HierarchyChanged();
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>
    /// The caller passes the state it read before its change; this compares it with the state now.
    /// Without a host no hooks run.
    /// </summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var host = Scene?.Host;
        if (host is null) return;
        bool now = ActiveInHierarchy;
        if (now != wasActive) host.Lifecycle.OnActiveChanged(this, now);
    }

    /// <summary>
    /// Carries the whole subtree along. Components are registered only when the target scene is
    /// live and differs from the old one; a scene that is not live yet gets its hooks later from
    /// ActivateScene. Scene is set before Register because hooks run inside that call and may read
    /// it.
    /// </summary>
    internal void MoveToScene(Scene? scene)
    {
        foreach (var t in Transform.DepthFirst())
        {
            var go = t.GameObject;
            var old = go.Scene;
            go.Scene = scene;
            if (old != scene) { old?.Host?.HierarchyChanged(); scene?.Host?.HierarchyChanged(); }
            if (scene?.Host is not null && scene.IsLive && old != scene)
                foreach (var c in go.components) scene.Host.Lifecycle.Register(c);
        }
    }

    /// <summary>
    /// Sets this one object only: descendants, the host and the component hooks are left to the
    /// caller.
    /// </summary>
    internal void SetSceneRaw(Scene? scene) => Scene = scene;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Objects marked here survive scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        // Persistence is applied to the root, so a call on a child hands over the whole tree it
        // belongs to.
        var root = Transform.Root.GameObject;
        var host = root.Scene?.Host ?? EngineHost.Current;
        host?.MakePersistent(root);
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Refuses Transform because the constructor already supplies it. A non-public parameterless
    /// constructor is accepted too.
    /// </summary>
    public Component AddComponent(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not an addable component");
        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>Bumped whenever any object gains or loses a component; lets per-object caches know they are stale.</summary>
    internal static int ComponentsVersion;

    /// <summary>
    /// Attaching and listing come before Register, since Awake and OnEnable can run inside that
    /// call and may look up the owner or sibling components. In a live scene with an active object,
    /// the hooks have therefore already run when this returns.
    /// </summary>
    internal Component AddComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        Interlocked.Increment(ref ComponentsVersion);
        var host = Scene?.Host;
        host?.HierarchyChanged();
        if (host is not null && Scene!.IsLive) host.Lifecycle.Register(c);
        return c;
    }

    /// <summary>Attach without any lifecycle call (template building and cloning).</summary>
    internal void AttachRaw(Component c)
    {
        c.Attach(this);
        components.Add(c);
        Interlocked.Increment(ref ComponentsVersion);
        Scene?.Host?.HierarchyChanged();
    }

    /// <summary>
    /// Runs no hook and does not mark the component destroyed; the callers in Lifecycle do that
    /// before calling.
    /// </summary>
    internal void RemoveComponentRaw(Component c)
    {
        components.Remove(c);
        Interlocked.Increment(ref ComponentsVersion);
        Scene?.Host?.HierarchyChanged();
    }

    /// <summary>
    /// T may be an interface or a base class. The destroyed test is needed because destroying a
    /// whole object marks its components but leaves them in this list.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The suppression hides a real null: the out value is null whenever the result is false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>First match on this object or its descendants, depth first, parents before children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Walk is lazy, so the search ends at the first match without visiting the rest of the
        // tree.
        foreach (var t in Walk(includeInactive))
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The same, added to a list the caller keeps (and clears), so a frame that asks makes no garbage.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        // Ancestors are checked once here; the recursion below then needs only each object's own
        // flag.
        if (!includeInactive && !ActiveInHierarchy) return;
        AddInChildren(Transform, into, includeInactive);
    }

    static void AddInChildren<T>(Transform t, List<T> into, bool includeInactive) where T : class
    {
        var go = t.GameObject;
        // A destroyed object is skipped with its whole subtree even when inactive ones are
        // included, because && binds tighter than ||.
        if (go.destroyed || !includeInactive && !go.activeSelf) return;
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T m && !components[i].destroyed) into.Add(m);
        for (int i = 0; i < t.ChildCount; i++) AddInChildren(t.GetChild(i), into, includeInactive);
    }

    /// <summary>First match on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores active flags, so a component on an inactive ancestor
        // is found as well.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Iterative depth-first walk. A skipped object never has its children pushed, which drops its
    /// whole subtree.
    /// </summary>
    IEnumerable<Transform> Walk(bool includeInactive)
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        var stack = new Stack<Transform>();
        stack.Push(Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.GameObject.destroyed) continue;
            if (!includeInactive && !t.GameObject.activeSelf) continue;
            yield return t;
            // Pushed last to first so that the first child is popped first: for children A and B,
            // B goes in, then A, and A comes out next.
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    // ---- statics in the usual engine style ----

    /// <summary>First active object with exactly this name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => EngineHost.Current?.FindObjectNamed(name);

    /// <summary>First active object with exactly this tag in the loaded scenes.</summary>
    public static GameObject? FindWithTag(string tag) => EngineHost.Current?.FindObject(go => go.Tag == tag);

    public static List<GameObject> FindAllWithTag(string tag) => EngineHost.Current?.FindObjects(go => go.Tag == tag) ?? [];

    /// <summary>Deferred to the end of the frame.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null) return;
        var host = EngineHost.Current;
        // With no host there is no end of frame to wait for, so the object goes at once and the
        // delay is ignored.
        if (host is null) { DestroyImmediate(obj); return; }
        host.Lifecycle.QueueDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null) return;
        // The host comes from the object's own scene, not from the current host. Objects that are
        // neither GameObject nor Component have none and are only marked destroyed.
        var host = obj switch { GameObject g => g.Scene?.Host, Component c => c.GameObject.Scene?.Host, _ => null };
        if (host is not null) host.Lifecycle.DestroyNow(obj);
        else Lifecycle.DestroyDetached(obj);
    }

    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        Templates.Instantiate(template, parent);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Templates.Instantiate(template, position, rotation, parent);
}
