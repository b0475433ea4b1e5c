/*
 * Runs component hooks for one host and keeps the lists that its frame phases walk. Components
 * come in through Register or ActivateScene, and both lead to Activate, which calls Awake once,
 * then OnEnable, and queues Start. RunStarts empties that queue, and the phase methods then call
 * components that have started and are active and enabled. Destroy requests wait in a list until
 * ProcessDestroys, which runs the closing hooks, marks the objects and finally prunes the lists.
 * Flags on each component record which hooks have run, so repeated activation does not repeat
 * them.
 */
using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace VoxelEngine;

/// <summary>Calls the lifecycle hooks of the components of one host in execution order.</summary>
public sealed class Lifecycle
{
    readonly EngineHost host;
    /// <summary>
    /// Kept sorted by Compare. A component joins at its first activation and stays while disabled,
    /// as RunPhase filters on each call; destroyed ones leave in Compact.
    /// </summary>
    readonly List<Component> updaters = [], fixedUpdaters = [], lateUpdaters = [], quitters = [];
    readonly List<Component> startQueue = [];
    readonly List<(EngineObject obj, int frame)> pendingDestroy = [];
    /// <summary>
    /// Scratch copy shared by the three phases, so one phase must finish before another starts.
    /// </summary>
    Component[] buffer = new Component[64];
    /// <summary>
    /// Incremented before use, so the first number given is 1 and a creationSeq of 0 means not
    /// numbered yet.
    /// </summary>
    long seq;
    bool compactNeeded;

    /// <summary>
    /// Reflection results per type, shared by all hosts; hence the lock in Info.
    /// </summary>
    static readonly Dictionary<Type, (bool update, bool fix, bool late, bool quit, int order)> TypeInfo = [];
    static readonly object TypeGate = new();

    internal Lifecycle(EngineHost host) { this.host = host; }

    static (bool update, bool fix, bool late, bool quit, int order) Info(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t)
    {
        lock (TypeGate)
        {
            if (TypeInfo.TryGetValue(t, out var info)) return info;
            var order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
            info = (Overrides(t, "Update"), Overrides(t, "FixedUpdate"), Overrides(t, "LateUpdate"), Overrides(t, "OnApplicationQuit"), order);
            TypeInfo[t] = info;
            return info;
        }
    }

    /// <summary>
    /// Looks up the parameterless method and checks who declares it. A type that does not override
    /// Update yields the one declared by Component, giving false, so it never enters the update
    /// list.
    /// </summary>
    static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes) is { } m && m.DeclaringType != typeof(Component);

    public static int OrderOf(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t) => Info(t).order;

    /// <summary>
    /// Cached on the component so that sorting does not take the type lock for each comparison.
    /// </summary>
    static int Order(Component c)
    {
        if (!c.orderKnown)
        {
            c.order = Info(c.GetType()).order;
            c.orderKnown = true;
        }
        return c.order;
    }

    /// <summary>
    /// Equal orders fall back to creation number, which keeps the result fixed even though
    /// List.Sort and Array.Sort are unstable.
    /// </summary>
    int Compare(Component a, Component b)
    {
        int c = Order(a).CompareTo(Order(b));
        return c != 0 ? c : a.creationSeq.CompareTo(b.creationSeq);
    }

    void InsertSorted(List<Component> list, Component c)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            // Equal entries move the lower bound past them. Inserting a newer 0 into orders -5, 0,
            // 10 tries index 1, then index 2, and lands at 2, after the older 0.
            if (Compare(list[mid], c) <= 0) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, c);
    }

    /// <summary>A component entered a live scene.</summary>
    internal void Register(Component c)
    {
        // A component keeps its first number when it is registered again, so its place among
        // equals does not change.
        if (c.creationSeq == 0) c.creationSeq = ++seq;
        if (c is Transform) return;
        // One on an inactive object gets only its number here; OnActiveChanged activates it later.
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>Awake and enable the components of a freshly built scene, in execution order.</summary>
    internal void ActivateScene(Scene scene)
    {
        // Everything is collected and sorted before any hook runs, so Awake follows execution
        // order across the scene and not object by object.
        var all = new List<Component>();
        foreach (var go in scene.AllObjects())
            foreach (var c in go.Components)
            {
                if (c.creationSeq == 0) c.creationSeq = ++seq;
                if (c is not Transform) all.Add(c);
            }
        all.Sort(Compare);
        // Tested again for each component, since an earlier Awake may have destroyed or switched
        // off a later one.
        foreach (var c in all)
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) Activate(c);
    }

    void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.awoken)
        {
            // Set before the call, so an activation triggered from inside Awake does not run Awake
            // again.
            c.awoken = true;
            var info = Info(c.GetType());
            if (info.update) InsertSorted(updaters, c);
            if (info.fix) InsertSorted(fixedUpdaters, c);
            if (info.late) InsertSorted(lateUpdaters, c);
            if (info.quit) InsertSorted(quitters, c);
            Call(c, static x => x.Awake());
            // Awake may have destroyed the component or switched its object off; OnEnable then
            // waits for the next activation.
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.enabledCalled)
        {
            c.enabledCalled = true;
            Call(c, static x => x.OnEnable());
            // Start is queued at most once at a time and not again after it has run, however often
            // the component is re-enabled.
            if (!c.started && !c.startQueued && !c.IsDestroyed)
            {
                c.startQueued = true;
                startQueue.Add(c);
            }
        }
    }

    /// <summary>
    /// OnDisable runs only to match an earlier OnEnable, so calling this on a component that is
    /// already off does nothing.
    /// </summary>
    static void Deactivate(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Call(c, static x => x.OnDisable());
    }

    // pooled objects go on and off many times a frame: the walk keeps its stacks (a hook may switch another
    // object inside the walk, so each walk takes its own) and copies the components into a rented array
    readonly Stack<Stack<Transform>> spareStacks = new();

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        var stack = spareStacks.Count > 0 ? spareStacks.Pop() : new Stack<Transform>();
        try
        {
            // depth first, parents before children; a node's children are read after its hooks ran
            stack.Push(go.Transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                var o = t.GameObject;
                // On activation, a descendant whose own flag is off is passed over, and so are the
                // objects below it. On deactivation every node is visited, and Deactivate ignores
                // components that were not enabled.
                if (!nowActive || o.ActiveInHierarchy) SwitchComponents(o, nowActive);
                for (int i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
            }
        }
        finally
        {
            stack.Clear();
            spareStacks.Push(stack);
        }
    }

    void SwitchComponents(GameObject o, bool nowActive)
    {
        var components = o.Components;
        // The count is fixed before the hooks, which may add or remove components. Loops use n
        // because a rented array can be longer than asked for.
        int n = components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++) snapshot[i] = components[i];
            for (int i = 0; i < n; i++)
            {
                var c = snapshot[i];
                if (c is Transform) continue;
                if (nowActive) Activate(c); else Deactivate(c);
            }
        }
        finally
        {
            // Cleared so the shared pool does not keep components reachable.
            Array.Clear(snapshot, 0, n);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Before the scene is live a change of the flag calls nothing; ActivateScene reads Enabled
        // later.
        if (c.GameObject.Scene is not { IsLive: true }) return;
        if (c.Enabled && c.GameObject.ActiveInHierarchy) Activate(c);
        else if (!c.Enabled) Deactivate(c);
    }

    /// <summary>
    /// An exception is logged and swallowed, so one failing hook does not stop the remaining
    /// components.
    /// </summary>
    internal static void Call(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void RunStarts()
    {
        // A Start may activate further components; they form a new batch handled in this same
        // call. Order is sorted within a batch, not across batches.
        while (startQueue.Count > 0)
        {
            var batch = startQueue.ToArray();
            startQueue.Clear();
            Array.Sort(batch, Compare);
            foreach (var c in batch)
            {
                // Cleared before the checks, so a component skipped here for being off can be
                // queued again when it is next enabled.
                c.startQueued = false;
                if (c.IsDestroyed || c.started) continue;
                if (!c.IsActiveAndEnabled) continue;
                c.started = true;
                Call(c, static x => x.Start());
            }
        }
    }

    void RunPhase(List<Component> list, Action<Component> hook)
    {
        // Works on a copy, because hooks can insert into the list; a component added meanwhile
        // first runs in the next call. For 70 entries the buffer grows from 64 to 128.
        int n = list.Count;
        if (buffer.Length < n) buffer = new Component[Math.Max(n, buffer.Length * 2)];
        list.CopyTo(buffer);
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            buffer[i] = null!;
            if (!c.started || !c.IsActiveAndEnabled) continue;
            Call(c, hook);
        }
    }

    internal void Update() => RunPhase(updaters, static c => c.Update());
    internal void FixedUpdate() => RunPhase(fixedUpdaters, static c => c.FixedUpdate());
    internal void LateUpdate() => RunPhase(lateUpdaters, static c => c.LateUpdate());

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        // A delayed request is not in the pending list until its timer fires, so IsPendingDestroy
        // gives false until then.
        if (delay > 0f) { host.Sequences.After(delay, false, () => QueueDestroy(obj, 0f)); return; }
        pendingDestroy.Add((obj, host.Time.FrameCount));
    }

    internal bool IsPendingDestroy(EngineObject obj) => pendingDestroy.Exists(p => p.obj == obj);

    internal void ProcessDestroys()
    {
        int guard = 0;
        // OnDestroy may queue more objects, which are taken in further rounds. After 64 rounds the
        // rest stay queued for the next call, so hooks that keep queueing cannot hang the frame.
        while (pendingDestroy.Count > 0 && guard++ < 64)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var (obj, _) in batch) DestroyNow(obj);
        }
        Compact();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        host.HierarchyChanged();
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            // Destroying a Transform takes its whole object and subtree.
            case Transform t: DestroyObject(t.GameObject); break;
            case Component c: DestroyComponent(c); break;
            default: obj.destroyed = true; break;
        }
        host.HierarchyChanged();
        compactNeeded = true;
    }

    void DestroyObject(GameObject go)
    {
        // Works in full passes: OnDisable for the whole tree, then OnDestroy, then the marks.
        // Marking last lets the hooks still find components through GetComponent, which skips
        // marked ones.
        var objs = go.Transform.DepthFirst().Select(t => t.GameObject).ToList();
        foreach (var o in objs)
            foreach (var c in o.Components.ToArray())
                if (c is not Transform) Deactivate(c);
        // OnDestroy is paired with Awake: a component that was never active gets neither.
        foreach (var o in objs)
            foreach (var c in o.Components.ToArray())
                if (c is not Transform && c.awoken) Call(c, static x => x.OnDestroy());
        var set = objs.ToHashSet();
        host.Sequences.StopAllOf(c => set.Contains(c.GameObject));
        foreach (var o in objs)
        {
            foreach (var c in o.Components) c.destroyed = true;
            o.destroyed = true;
        }
        // Only the top is unlinked from its parent or scene; links inside the destroyed tree
        // remain.
        var parent = go.Transform.Parent;
        if (parent is not null) parent.children.Remove(go.Transform);
        else go.Scene?.RemoveRoot(go);
    }

    void DestroyComponent(Component c)
    {
        Deactivate(c);
        if (c.awoken) Call(c, static x => x.OnDestroy());
        host.Sequences.StopAll(c);
        c.destroyed = true;
        c.GameObject.RemoveComponentRaw(c);
    }

    /// <summary>
    /// Marks and unlinks without running any hook, for objects that have no host.
    /// </summary>
    internal static void DestroyDetached(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                foreach (var t in go.Transform.DepthFirst())
                {
                    foreach (var c in t.GameObject.Components) c.destroyed = true;
                    t.GameObject.destroyed = true;
                }
                go.Transform.Parent?.children.Remove(go.Transform);
                break;
            case Component c:
                c.destroyed = true;
                c.GameObject.RemoveComponentRaw(c);
                break;
            default:
                obj.destroyed = true;
                break;
        }
    }

    void Compact()
    {
        // Pruning runs once per ProcessDestroys, not per destroyed object. RemoveAll keeps the
        // order, so the lists stay sorted.
        if (!compactNeeded) return;
        compactNeeded = false;
        updaters.RemoveAll(c => c.IsDestroyed);
        fixedUpdaters.RemoveAll(c => c.IsDestroyed);
        lateUpdaters.RemoveAll(c => c.IsDestroyed);
        quitters.RemoveAll(c => c.IsDestroyed);
        startQueue.RemoveAll(c => c.IsDestroyed);
    }

    internal void QuitAll()
    {
        // Disabled components are called too, as long as they were awoken, since that is when they
        // joined the list.
        foreach (var c in quitters.ToArray())
            if (!c.IsDestroyed) Call(c, static x => x.OnApplicationQuit());
    }

    internal void Reset()
    {
        // Drops all entries without calling hooks and leaves the flags on the components as they
        // are.
        updaters.Clear(); fixedUpdaters.Clear(); lateUpdaters.Clear(); quitters.Clear(); startQueue.Clear(); pendingDestroy.Clear();
    }
}
