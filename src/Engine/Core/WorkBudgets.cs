namespace VoxelEngine;

/// <summary>
/// Real-time budgets of the queues that drain a slice per physics step; the game numbers its drains and names
/// them in <see cref="DrainNames"/>. Live play spends each slice by the clock and notes how many items it took; a
/// replay takes exactly the noted counts, so it repeats the run while live play keeps its budgets.
/// </summary>
public sealed class WorkBudgets
{
    /// <summary>One slice as it was taken: which drain, in which physics step, how many items, and whether the budget ended it.</summary>
    public record struct Slice(int Drain, long Step, int Count, bool Spent);

    readonly EngineHost host;
    readonly List<Slice> taken = [];
    IReadOnlyList<Slice>? script;
    int next;

    /// <summary>The game's names of its drains, by number, for the messages of a replay that parts from its run.</summary>
    public IReadOnlyList<string> DrainNames { get; set; } = [];

    string Name(int drain) => (uint)drain < (uint)DrainNames.Count ? DrainNames[drain] : $"drain {drain}";

    internal WorkBudgets(EngineHost host) => this.host = host;

    /// <summary>Slices taken since the last <see cref="TakeRecorded"/> (live play).</summary>
    public int RecordedCount => taken.Count;

    /// <summary>Hands over the slices noted so far and starts a fresh list.</summary>
    public List<Slice> TakeRecorded()
    {
        var list = new List<Slice>(taken);
        taken.Clear();
        return list;
    }

    /// <summary>From now on slices follow these counts instead of the clock (a replay).</summary>
    public void Follow(IReadOnlyList<Slice> slices)
    {
        script = slices;
        next = 0;
        Mismatch = null;
    }

    public bool Replaying => script is not null;

    /// <summary>The first slice that did not go as noted (a replay that left the recorded run), or null.</summary>
    public string? Mismatch { get; private set; }

    /// <summary>Slices of the script not used by the end of a replay.</summary>
    public int Unused => script is null ? 0 : script.Count - next;

    /// <summary>A slice of <paramref name="seconds"/> for a drain; call <see cref="BudgetSlice.Spent"/> after each item.</summary>
    public BudgetSlice Begin(int drain, double seconds) => new(this, drain, host.Time.RealtimeSeconds, seconds);

    internal int Open(int drain)
    {
        long step = host.PhysicsStepCount;
        if (script is null)
        {
            taken.Add(new Slice(drain, step, 0, false));
            return taken.Count - 1;
        }
        if (next >= script.Count || script[next].Drain != drain || script[next].Step != step)
        {
            Mismatch ??= next >= script.Count
                ? $"an extra {Name(drain)} slice in physics step {step}"
                : $"a {Name(drain)} slice in physics step {step} where the run had {Name(script[next].Drain)} in step {script[next].Step}";
            return -1;
        }
        return next++;
    }

    internal bool Took(int index, int count, double started, double seconds)
    {
        if (script is null)
        {
            bool spent = host.Time.RealtimeSeconds - started > seconds;
            taken[index] = taken[index] with { Count = count, Spent = spent };
            return spent;
        }
        if (index < 0) return false;
        var s = script[index];
        if (count > s.Count && !s.Spent) Mismatch ??= $"a {Name(s.Drain)} slice in physics step {s.Step} took more than its {s.Count} items";
        return s.Spent && count >= s.Count;
    }
}

/// <summary>A drain's slice of one physics step (a value: keep it in a local and replace it after each yield).</summary>
public struct BudgetSlice
{
    readonly WorkBudgets owner;
    readonly int drain;
    readonly double started, seconds;
    int index, count;

    internal BudgetSlice(WorkBudgets owner, int drain, double started, double seconds)
    {
        this.owner = owner;
        this.drain = drain;
        this.started = started;
        this.seconds = seconds;
        index = int.MinValue;
        count = 0;
    }

    /// <summary>Counts one item done; true when the slice is used up and the drain should wait for the next physics step.</summary>
    public bool Spent()
    {
        if (owner is null) return false;
        if (index == int.MinValue) index = owner.Open(drain);
        return owner.Took(index, ++count, started, seconds);
    }
}
