using VoxelEngine;

namespace Tobrin;

/// <summary>A machine of named states with per-state allowed transitions. A state without an entry may go anywhere.</summary>
public sealed class FSMProcessor<T> where T : class
{
    readonly Dictionary<string, T> states = [];
    readonly Dictionary<string, IReadOnlyCollection<string>> allowedTransition = [];
    string currentStateName = "";

    /// <summary>The current state's payload; null until the initial state is set.</summary>
    public T? State { get; private set; }
    public string CurrentStateName => currentStateName;
    public IReadOnlyDictionary<string, T> States => states;
    public IReadOnlyDictionary<string, IReadOnlyCollection<string>> AllowedTransition => allowedTransition;

    public void AddState(string name, T state, string[] allowedTransitions)
    {
        states.Add(name, state);
        AddTransition(name, allowedTransitions);
    }

    public void AddTransition(string name, string[] allowedTransitions) =>
        allowedTransition.Add(name, allowedTransitions ?? []);

    /// <summary>The initial state: no transition check, no log; ignored once a state is set.</summary>
    public void SetState(string name)
    {
        if (State is not null) return;
        State = states.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"no state named '{name}'");
        currentStateName = name;
    }

    public void ChangeState(string name)
    {
        bool allowed = !allowedTransition.TryGetValue(currentStateName, out var next) || next.Contains(name);
        if (!allowed)
        {
            Log.Error("Not allowed transition from " + currentStateName + " to " + name + "!");
            return;
        }
        Log.Info("State changed to " + name + "!");
        State = states.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"no state named '{name}'");
        currentStateName = name;
    }

    /// <summary>The same change after seconds of real time, on the main thread. Bypasses Bootstrap's activation.</summary>
    public void ChangeState(string name, float delay)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("no engine host is running");
        host.Sequences.After(delay, realTime: true, () => ChangeState(name));
    }
}
