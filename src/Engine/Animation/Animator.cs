namespace VoxelEngine;

/// <summary>Something the animation system advances once per frame while it is active and enabled.</summary>
interface IAnimated
{
    bool IsActiveAndEnabled { get; }
    void Advance(float dt);
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on the transforms below its object. Only the properties
/// that the clips animate are written, so game code may move the animator's own object when no clip animates the
/// root. Parameters of unknown names (or of another type) are ignored.
/// </summary>
public sealed class Animator : Component, IAnimated
{
    struct Slot
    {
        public float F;
        public int I;
        public bool B;
    }

    AnimatorController? controller;
    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed = 1f;

    [NonCopied] Slot[] values = [];
    [NonCopied] bool entered;
    [NonCopied] AnimatorState? current;
    [NonCopied] AnimatorState? next;
    [NonCopied] float currentTime, nextTime, fadeTime, fadeDuration;
    [NonCopied] ClipBindings? bindings;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value) return;
            controller = value;
            values = [];
            entered = false;
            current = next = null;
            bindings?.Clear();
        }
    }

    // ---- parameters ----

    public void SetTrigger(string name) { int i = Index(name, AnimatorParameterType.Trigger); if (i >= 0) values[i].B = true; }
    public void ResetTrigger(string name) { int i = Index(name, AnimatorParameterType.Trigger); if (i >= 0) values[i].B = false; }
    public void SetBool(string name, bool value) { int i = Index(name, AnimatorParameterType.Bool); if (i >= 0) values[i].B = value; }
    public void SetFloat(string name, float value) { int i = Index(name, AnimatorParameterType.Float); if (i >= 0) values[i].F = value; }
    public void SetInteger(string name, int value) { int i = Index(name, AnimatorParameterType.Int); if (i >= 0) values[i].I = value; }

    /// <summary>A bool's value, or whether a trigger is set and not yet used.</summary>
    public bool GetBool(string name)
    {
        int i = Index(name, AnimatorParameterType.Bool);
        if (i < 0) i = Index(name, AnimatorParameterType.Trigger);
        return i >= 0 && values[i].B;
    }

    public float GetFloat(string name) { int i = Index(name, AnimatorParameterType.Float); return i >= 0 ? values[i].F : 0f; }
    public int GetInteger(string name) { int i = Index(name, AnimatorParameterType.Int); return i >= 0 ? values[i].I : 0; }

    public bool HasParameter(string name) => controller?.FindParameter(name) is not null;

    int Index(string name, AnimatorParameterType type)
    {
        if (controller is null || name is null) return -1;
        var p = controller.FindParameter(name);
        if (p is null || p.Type != type) return -1;
        SyncValues();
        return p.Index;
    }

    // parameters may be added to the controller after the animator first read it
    void SyncValues()
    {
        var ps = controller!.Parameters;
        if (values.Length == ps.Count) return;
        int old = values.Length;
        Array.Resize(ref values, ps.Count);
        for (int i = old; i < ps.Count; i++)
            values[i] = new Slot { F = ps[i].DefaultFloat, I = ps[i].DefaultInt, B = ps[i].DefaultBool };
    }

    // ---- state ----

    public string CurrentStateName { get { EnsureEntered(); return current?.Name ?? ""; } }
    /// <summary>The state being faded to, or "" outside a cross-fade.</summary>
    public string NextStateName { get { EnsureEntered(); return next?.Name ?? ""; } }
    public bool IsInTransition { get { EnsureEntered(); return next is not null; } }
    public bool IsInState(string name) => CurrentStateName == name;

    /// <summary>Play time of the current state in clip lengths (1.5 = one and a half runs).</summary>
    public float CurrentStateNormalizedTime { get { EnsureEntered(); return current is null ? 0f : Normalized(current, currentTime); } }

    /// <summary>Clips playing on a layer: 1 normally, 2 while cross-fading, 0 without a controller or clip.</summary>
    public int GetCurrentClipCount(int layer = 0)
    {
        if (layer != 0) return 0;
        EnsureEntered();
        int n = 0;
        if (current?.Clip is not null) n++;
        if (next?.Clip is not null) n++;
        return n;
    }

    /// <summary>Jump to a state at once (no cross-fade); false when the controller has no such state.</summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        var s = controller?.FindState(stateName);
        if (s is null) return false;
        SyncValues();
        entered = true;
        current = s;
        currentTime = normalizedTime * Length(s);
        next = null;
        return true;
    }

    /// <summary>Fade from the current state to another over <paramref name="seconds"/>.</summary>
    public bool CrossFade(string stateName, float seconds)
    {
        var s = controller?.FindState(stateName);
        if (s is null) return false;
        EnsureEntered();
        if (current is null || seconds <= 0f) return Play(stateName);
        if (next is not null) { current = next; currentTime = nextTime; }
        StartFade(s, seconds);
        return true;
    }

    /// <summary>Find the animated transforms again (after the hierarchy below changed).</summary>
    public void Rebind() => bindings?.Clear();

    protected internal override void OnEnable() => GameObject.Scene?.Host?.Animation.Add(this);
    protected internal override void OnDisable() => GameObject.Scene?.Host?.Animation.Remove(this);

    void EnsureEntered()
    {
        if (entered || controller is null) return;
        SyncValues();
        entered = true;
        current = controller.DefaultState;
        currentTime = 0f;
        next = null;
    }

    void IAnimated.Advance(float dt)
    {
        if (controller is null) return;
        EnsureEntered();
        if (current is null) return;

        float before = Normalized(current, currentTime);
        currentTime += dt * StateSpeed(current);
        if (next is not null)
        {
            nextTime += dt * StateSpeed(next);
            fadeTime += dt;
            if (fadeTime >= fadeDuration)
            {
                current = next;
                currentTime = nextTime;
                next = null;
            }
        }
        else TryTransitions(before);

        Pose();
    }

    void Pose()
    {
        bindings ??= new ClipBindings();
        if (current?.Clip is { } a) bindings.Pose(Transform, a, currentTime, 1f);
        if (next?.Clip is { } b) bindings.Pose(Transform, b, nextTime, fadeDuration > 0f ? Mathf.Clamp01(fadeTime / fadeDuration) : 1f);
    }

    void TryTransitions(float normalizedBefore)
    {
        var any = controller!.anyState;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == current && !t.CanTransitionToSelf) continue;
            if (Holds(t, normalizedBefore)) { Take(t); return; }
        }
        var own = current!.transitions;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i], normalizedBefore)) { Take(own[i]); return; }
    }

    bool Holds(AnimatorTransition t, float normalizedBefore)
    {
        if (t.HasExitTime)
        {
            float now = Normalized(current!, currentTime);
            float e = t.ExitTime;
            bool reached = e < 1f && current!.Clip is { Loop: true }
                // each run of a looping clip passes the exit point once; a long frame may jump over the window
                ? now - MathF.Floor(now) >= e || MathF.Floor(now - e) > MathF.Floor(normalizedBefore - e)
                : now >= e;
            if (!reached) return false;
        }
        var conds = t.conditions;
        var idx = t.resolved;
        if (idx is null || idx.Length != conds.Count)
        {
            idx = new int[conds.Count];
            for (int i = 0; i < idx.Length; i++) idx[i] = -1;
            t.resolved = idx;
        }
        for (int i = 0; i < conds.Count; i++)
        {
            if (idx[i] < 0) idx[i] = controller!.IndexOf(conds[i].Parameter);
            if (idx[i] < 0 || !Holds(conds[i], idx[i])) return false;
        }
        return true;
    }

    bool Holds(AnimatorCondition c, int index)
    {
        var type = controller!.Parameters[index].Type;
        ref var v = ref values[index];
        float th = c.Threshold;
        return c.Mode switch
        {
            AnimatorConditionMode.If => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && v.B,
            AnimatorConditionMode.IfNot => type == AnimatorParameterType.Bool && !v.B,
            AnimatorConditionMode.Greater => type == AnimatorParameterType.Float ? v.F > th : type == AnimatorParameterType.Int && v.I > th,
            AnimatorConditionMode.Less => type == AnimatorParameterType.Float ? v.F < th : type == AnimatorParameterType.Int && v.I < th,
            AnimatorConditionMode.Equals => type == AnimatorParameterType.Float ? v.F == th : type == AnimatorParameterType.Int && v.I == (int)th,
            AnimatorConditionMode.NotEquals => type == AnimatorParameterType.Float ? v.F != th : type == AnimatorParameterType.Int && v.I != (int)th,
            _ => false,
        };
    }

    void Take(AnimatorTransition t)
    {
        // the triggers a transition used are spent
        var idx = t.resolved!;
        for (int i = 0; i < idx.Length; i++)
            if (controller!.Parameters[idx[i]].Type == AnimatorParameterType.Trigger) values[idx[i]].B = false;

        if (t.Duration <= 0f)
        {
            current = t.Destination;
            currentTime = 0f;
            next = null;
        }
        else StartFade(t.Destination, t.Duration);
    }

    void StartFade(AnimatorState to, float seconds)
    {
        next = to;
        nextTime = 0f;
        fadeTime = 0f;
        fadeDuration = seconds;
    }

    float StateSpeed(AnimatorState s)
    {
        float speed = s.Speed * Speed;
        if (s.SpeedParameter is not null)
        {
            if (s.speedParameterIndex < 0) s.speedParameterIndex = controller!.IndexOf(s.SpeedParameter);
            int i = s.speedParameterIndex;
            if (i >= 0 && controller!.Parameters[i].Type == AnimatorParameterType.Float) speed *= values[i].F;
        }
        return speed;
    }

    // a state without a clip (or with an empty one) counts as one second long
    static float Length(AnimatorState s) => s.Clip is { Length: > 0f } c ? c.Length : 1f;
    static float Normalized(AnimatorState s, float time) => time / Length(s);
}
