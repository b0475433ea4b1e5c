using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace VoxelEngine;

/// <summary>
/// Behaviour attached to a scene object. Override the lifecycle hooks you need; the engine calls only
/// the hooks a class overrides. Hooks run in <see cref="ExecutionOrderAttribute"/> order within each phase
/// (then in creation order). An exception in a hook is logged and the frame goes on.
/// </summary>
/// <remarks>
/// Lifecycle, in the order the hooks run:
/// <list type="number">
/// <item><c>OnCloned</c>: once, on a copy made from a template, before anything else.</item>
/// <item><c>Awake</c>: once, when the component first sits in a live scene on an object active in the
/// hierarchy (added to one, or the scene load activating all its objects at once).</item>
/// <item><c>OnEnable</c>: right after Awake, and again each time it is enabled or its object activated.</item>
/// <item><c>Start</c>: once, before its first frame: at the start of the next frame, or before that frame's
/// interface and Update phase when it was enabled during the physics steps.</item>
/// <item>Every frame of a running host (a paused frame runs none of these): input is polled; Start of what
/// is waiting; zero or more physics steps, each <c>FixedUpdate</c> then the physics world's step (contacts
/// and triggers), then the sequences waiting for a physics step; Start of what the steps made; interface
/// input; <c>Update</c>; the sequences and tweens of the frame; animation; <c>LateUpdate</c>; drawing;
/// the destroys asked for during the frame; a scene load asked for during the frame.</item>
/// <item><c>OnDisable</c>: when it is disabled, its object deactivated, or before it is destroyed.</item>
/// <item><c>OnDestroy</c>: once, at the end of the frame it was destroyed in (only if it was awoken).</item>
/// <item><c>OnApplicationQuit</c>: once, when the host quits.</item>
/// </list>
/// </remarks>
// Templates copy every field and make a fresh instance, the lifecycle and contacts look up the overridden hooks
// and bound calls find methods by name, all on the component's own type and its base types: a trimmed build
// keeps all of that for every component class.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)]
public abstract class Component : EngineObject
{
    GameObject? gameObject;
    bool enabled = true;

    internal bool awoken, started, enabledCalled, startQueued;
    internal long creationSeq;
    /// <summary>The type's execution order, kept once known: sorting asks for it at every comparison.</summary>
    internal int order;
    internal bool orderKnown;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;

    internal void Attach(GameObject go) => gameObject = go;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    public override bool IsDestroyed => destroyed || (gameObject?.IsDestroyed ?? false);

    /// <summary>A disabled component gets no frame, physics-step or late callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            gameObject?.Scene?.Host?.Lifecycle.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && gameObject is not null && gameObject.ActiveInHierarchy && !IsDestroyed;

    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>Called once after this component was copied from a template, before Awake; fix up caches here.</summary>
    protected internal virtual void OnCloned() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Start a timed sequence on this component; its first step runs at once. It ends with the component.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        var host = GameObject.Scene?.Host ?? EngineHost.Current
            ?? throw new InvalidOperationException("no engine host is running");
        return host.Sequences.Start(this, routine);
    }

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences() => (GameObject.Scene?.Host ?? EngineHost.Current)?.Sequences.StopAll(this);
}
