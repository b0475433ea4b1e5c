/*
 * Describes an animation state machine as data: typed parameters, states that play clips, and
 * transitions guarded by conditions. A controller is filled through its Add methods, which hand
 * out indices in order of creation; states and transitions are then configured through the objects
 * those methods return. Conditions and speed parameters refer to parameters by name, and IndexOf
 * turns a name into an index that transitions and states can cache. Code that changes such a name
 * or adds a condition must drop the cached index, as the setters and When do here.
 */
namespace VoxelEngine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorParameter
{
    /// <summary>
    /// The index must equal the parameter's position in the controller's list, so AddParameter is
    /// the place to create one.
    /// </summary>
    internal AnimatorParameter(string name, AnimatorParameterType type, int index)
    {
        Name = name;
        Type = type;
        Index = index;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    internal int Index { get; }
    /// <summary>
    /// Just the default that matches Type carries a chosen value; AddParameter receives 0 or false
    /// for the other two.
    /// </summary>
    public float DefaultFloat { get; init; }
    public int DefaultInt { get; init; }
    public bool DefaultBool { get; init; }
}

public enum AnimatorConditionMode
{
    /// <summary>Trigger set, or bool true.</summary>
    If,
    /// <summary>Bool false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEquals,
}

/// <summary>
/// Holds the parameter by name, so a condition can be written before that parameter exists. The
/// threshold is a float even for int comparisons, which keeps integers exact up to 16,777,216.
/// </summary>
public sealed class AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold)
{
    public string Parameter { get; } = parameter;
    public AnimatorConditionMode Mode { get; } = mode;
    public float Threshold { get; } = threshold;
}

/// <summary>A move from one state (or from any state) to <see cref="Destination"/> when all its conditions hold.</summary>
public sealed class AnimatorTransition
{
    /// <summary>
    /// Add through When rather than directly, because a direct add would leave the cached indices
    /// one entry short.
    /// </summary>
    internal readonly List<AnimatorCondition> conditions = [];
    // parameter indices of the conditions, resolved once against the controller
    internal int[]? resolved;

    internal AnimatorTransition(AnimatorState destination) { Destination = destination; }

    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>Only taken once the source state has played <see cref="ExitTime"/> of its clip (as a fraction).</summary>
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;

    /// <summary>Seconds of cross-fade; 0 switches at once.</summary>
    public float Duration { get; set; } = 0.25f;

    /// <summary>For transitions from any state: may also restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        // The cached array covers the conditions known when it was built, so a new condition makes
        // it stale; null marks it as needing to be resolved again.
        resolved = null;
        return this;
    }

    public AnimatorTransition IfTrigger(string trigger) => When(trigger, AnimatorConditionMode.If);
    /// <summary>
    /// The wanted value is encoded in the mode, not the threshold: true becomes If, false becomes
    /// IfNot, and the threshold stays 0.
    /// </summary>
    public AnimatorTransition IfBool(string parameter, bool value) => When(parameter, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot);
    public AnimatorTransition IfGreater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);
    public AnimatorTransition IfLess(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);
    public AnimatorTransition IfEquals(string parameter, int value) => When(parameter, AnimatorConditionMode.Equals, value);
    public AnimatorTransition IfNotEquals(string parameter, int value) => When(parameter, AnimatorConditionMode.NotEquals, value);

    public AnimatorTransition WithExitTime(float exitTime)
    {
        HasExitTime = true;
        // Negative fractions become 0, while values above 1 are kept: -0.5 gives 0 and 1.5 stays
        // 1.5.
        ExitTime = MathF.Max(0f, exitTime);
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }
}

/// <summary>One state of a controller: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = [];

    internal AnimatorState(string name, AnimationClip? clip, int index)
    {
        Name = name;
        Clip = clip;
        Index = index;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    internal int Index { get; }
    public float Speed { get; set; } = 1f;
    string? speedParameter;
    /// <summary>
    /// Cached index of the speed parameter. -1 means there is none to use, which is also what
    /// IndexOf returns for a null or unknown name.
    /// </summary>
    internal int speedParameterIndex = -1;

    /// <summary>A float parameter that multiplies <see cref="Speed"/>.</summary>
    public string? SpeedParameter
    {
        get => speedParameter;
        // The old index belongs to the old name, so it is dropped together with it.
        set { speedParameter = value; speedParameterIndex = -1; }
    }
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>
    /// A state holds no reference to its controller, so the caller must pass a destination from the
    /// same one.
    /// </summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        transitions.Add(t);
        return t;
    }
}

/// <summary>Parameters, states and transitions that <see cref="Animator"/> components share.</summary>
public sealed class AnimatorController : Asset
{
    readonly List<AnimatorParameter> parameters = [];
    /// <summary>
    /// Holds the same parameters as the list, keyed by name; AddParameter updates both together.
    /// </summary>
    readonly Dictionary<string, AnimatorParameter> byName = [];
    readonly List<AnimatorState> states = [];
    internal readonly List<AnimatorTransition> anyState = [];
    AnimatorState? defaultState;

    public AnimatorController(string name = "") { Name = name; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => defaultState;
        set
        {
            // Null is accepted and clears the default, after which the next AddState makes its own
            // state the default.
            if (value is not null && !states.Contains(value)) throw new ArgumentException($"state '{value.Name}' is not in controller '{Name}'");
            defaultState = value;
        }
    }

    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f, 0, false);
    public AnimatorParameter AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, 0f, 0, defaultValue);
    public AnimatorParameter AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue, 0, false);
    public AnimatorParameter AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, 0f, defaultValue, false);

    AnimatorParameter AddParameter(string name, AnimatorParameterType type, float f, int i, bool b)
    {
        // Checked before anything is stored, so a duplicate name leaves the list and the
        // dictionary unchanged.
        if (byName.ContainsKey(name)) throw new ArgumentException($"controller '{Name}' already has a parameter '{name}'");
        // The count before the add is the new parameter's position: with two parameters present,
        // the third gets index 2. Nothing here removes or reorders parameters, so indices stay
        // valid.
        var p = new AnimatorParameter(name, type, parameters.Count) { DefaultFloat = f, DefaultInt = i, DefaultBool = b };
        parameters.Add(p);
        byName[name] = p;
        return p;
    }

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key.
    /// </summary>
    public AnimatorParameter? FindParameter(string name) => name is null ? null : byName.GetValueOrDefault(name);

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        if (FindState(name) is not null) throw new ArgumentException($"controller '{Name}' already has a state '{name}'");
        // As with parameters, the index is the position the state is about to take in the list.
        var s = new AnimatorState(name, clip, states.Count) { Speed = speed };
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    /// <summary>
    /// A linear scan with exact, case-sensitive comparison, so "Run" and "run" are two different
    /// states.
    /// </summary>
    public AnimatorState? FindState(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>A transition checked before those of the current state, whatever it is.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        anyState.Add(t);
        return t;
    }

    /// <summary>
    /// Returns -1 instead of throwing for a null or unknown name, so callers must test for it
    /// before indexing.
    /// </summary>
    internal int IndexOf(string? parameter) => parameter is not null && byName.TryGetValue(parameter, out var p) ? p.Index : -1;
}
