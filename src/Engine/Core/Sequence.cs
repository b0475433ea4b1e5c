/*
 * Runs iterator routines piece by piece, so code can wait for frames, seconds, physics steps,
 * conditions or other sequences without blocking. SequenceRunner.Start steps a new sequence at
 * once; Step advances it until it yields a real wait, then parks it in the frame or physics list
 * with its wake data. AfterFrame and AfterPhysicsStep walk these lists and step the sequences that
 * are due. Stopping only clears IsRunning, and the next pass over the list drops the entry. Lists
 * and timers have no lock, so calls belong on one thread.
 */
using System.Collections;

namespace VoxelEngine;

/// <summary>Something a sequence can yield to wait on. Yielding null waits for the next frame.</summary>
public abstract class Wait;

/// <summary>Seconds of scaled time.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Until the next physics step has finished, after its contact reports.</summary>
public sealed class WaitPhysicsStep : Wait
{
    public static readonly WaitPhysicsStep Instance = new();
}

/// <summary>Checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed sequence. Yield one from another sequence to wait for it to end.</summary>
public sealed class Sequence
{
    /// <summary>
    /// The routine being advanced is on top; those below wait for it to end.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal readonly Component? owner;
    internal enum WaitKind { None, Frame, Scaled, Real, Physics, Until, Other }
    internal WaitKind kind;
    /// <summary>
    /// Due time on the clock that kind selects, scaled or unscaled; the other kinds leave an old
    /// value here.
    /// </summary>
    internal double wakeAt;
    /// <summary>
    /// A frame number for frame and time waits, but a physics step count for a physics wait.
    /// </summary>
    internal long wakeIndex;
    internal Func<bool>? until;
    internal Sequence? other;

    public bool IsRunning { get; internal set; } = true;

    internal Sequence(Component? owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public void Stop() => IsRunning = false;
}

/// <summary>Advances the sequences of one host at the points of the frame where they wait.</summary>
public sealed class SequenceRunner
{
    readonly EngineHost host;
    List<Sequence> frameWaiters = [];
    List<Sequence> physicsWaiters = [];
    /// <summary>
    /// Empty between passes. Each pass trades it for the list it walks, so that sequences parking
    /// again don't change that list under the foreach.
    /// </summary>
    List<Sequence> swap = [];
    /// <summary>
    /// at is on the clock that real selects; frame is the frame of registration, which keeps a
    /// timer from firing in that same frame.
    /// </summary>
    readonly List<(double at, bool real, Action action, int frame)> timers = [];

    internal SequenceRunner(EngineHost host) { this.host = host; }

    public int RunningCount => frameWaiters.Count(s => s.IsRunning) + physicsWaiters.Count(s => s.IsRunning);

    /// <summary>Start a sequence without an owner component (it ends only when stopped or when it finishes).</summary>
    public Sequence Start(Component? owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        // Runs up to the first wait before returning, so a routine without waits comes back
        // already ended.
        Step(s);
        return s;
    }

    public void StopAll(Component owner)
    {
        foreach (var s in frameWaiters) if (s.owner == owner) s.IsRunning = false;
        foreach (var s in physicsWaiters) if (s.owner == owner) s.IsRunning = false;
    }

    internal void StopAllOf(Func<Component, bool> predicate)
    {
        foreach (var s in frameWaiters) if (s.owner is not null && predicate(s.owner)) s.IsRunning = false;
        foreach (var s in physicsWaiters) if (s.owner is not null && predicate(s.owner)) s.IsRunning = false;
    }

    /// <summary>Run an action after seconds of real (or scaled) time, on the main thread, from the frame loop.</summary>
    public void After(float seconds, bool realTime, Action action)
    {
        var now = realTime ? host.Time.UnscaledTimeSeconds : host.Time.TimeSeconds;
        timers.Add((now + seconds, realTime, action, host.Time.FrameCount));
    }

    /// <summary>
    /// Loops while there is nothing to wait for: a nested routine starting or ending, a condition
    /// already met and a sequence already over cost no frame.
    /// </summary>
    void Step(Sequence s)
    {
        while (true)
        {
            if (!s.IsRunning) return;
            if (s.owner is not null && s.owner.IsDestroyed) { s.IsRunning = false; return; }
            var top = s.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // A failure ends the whole sequence, outer routines included, but is not rethrown,
                // so the others in the pass still run.
                Log.Exception(e);
                s.IsRunning = false;
                return;
            }
            // The routine may have stopped its own sequence while it ran; its last yield is then
            // ignored.
            if (!s.IsRunning) return;
            if (!more)
            {
                s.stack.Pop();
                if (s.stack.Count == 0) { s.IsRunning = false; return; }
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    s.kind = Sequence.WaitKind.Frame;
                    // A yield in frame 10 is due in frame 11: the AfterFrame of frame 10 may still
                    // be to come and must not resume it.
                    s.wakeIndex = host.Time.FrameCount + 1;
                    frameWaiters.Add(s);
                    return;
                case WaitSeconds w:
                    s.kind = Sequence.WaitKind.Scaled;
                    s.wakeAt = host.Time.TimeSeconds + w.Seconds;
                    s.wakeIndex = host.Time.FrameCount + 1;
                    frameWaiters.Add(s);
                    return;
                case WaitRealSeconds w:
                    s.kind = Sequence.WaitKind.Real;
                    s.wakeAt = host.Time.UnscaledTimeSeconds + w.Seconds;
                    s.wakeIndex = host.Time.FrameCount + 1;
                    frameWaiters.Add(s);
                    return;
                case WaitPhysicsStep:
                    s.kind = Sequence.WaitKind.Physics;
                    s.wakeIndex = host.PhysicsStepCount + 1;
                    physicsWaiters.Add(s);
                    return;
                case WaitUntil u:
                    // Tested at once, then in each AfterFrame until it holds.
                    if (Safe(u.Condition)) continue;
                    s.kind = Sequence.WaitKind.Until;
                    s.until = u.Condition;
                    frameWaiters.Add(s);
                    return;
                case Sequence other:
                    if (!other.IsRunning) continue;
                    s.kind = Sequence.WaitKind.Other;
                    s.other = other;
                    frameWaiters.Add(s);
                    return;
                case IEnumerator nested:
                    s.stack.Push(nested);
                    continue;
                default:
                    // unknown yields wait one frame
                    s.kind = Sequence.WaitKind.Frame;
                    s.wakeIndex = host.Time.FrameCount + 1;
                    frameWaiters.Add(s);
                    return;
            }
        }
    }

    /// <summary>
    /// A condition that throws counts as met, so its sequence goes on instead of logging the same
    /// error every frame.
    /// </summary>
    static bool Safe(Func<bool> f)
    {
        try { return f(); }
        catch (Exception e) { Log.Exception(e); return true; }
    }

    /// <summary>After each physics step: resume the sequences waiting for it.</summary>
    internal void AfterPhysicsStep()
    {
        if (physicsWaiters.Count == 0) return;
        var list = physicsWaiters;
        physicsWaiters = swap;
        swap = list;
        foreach (var s in list)
        {
            if (!s.IsRunning) continue;
            if (host.PhysicsStepCount >= s.wakeIndex) Step(s);
            else physicsWaiters.Add(s);
        }
        list.Clear();
    }

    /// <summary>Once per frame after the frame callbacks: resume frame and time waits, then timers.</summary>
    internal void AfterFrame()
    {
        var list = frameWaiters;
        frameWaiters = swap;
        swap = list;
        int frame = host.Time.FrameCount;
        foreach (var s in list)
        {
            if (!s.IsRunning) continue;
            // The 1e-9 absorbs rounding in summed frame times: with wakeAt 2.5, a time of
            // 2.4999999995 is due. A sequence waiting on another resumes in this pass only if that
            // one has ended before its turn in the list comes.
            bool ready = s.kind switch
            {
                Sequence.WaitKind.Frame => frame >= s.wakeIndex,
                Sequence.WaitKind.Scaled => frame >= s.wakeIndex && host.Time.TimeSeconds >= s.wakeAt - 1e-9,
                Sequence.WaitKind.Real => frame >= s.wakeIndex && host.Time.UnscaledTimeSeconds >= s.wakeAt - 1e-9,
                Sequence.WaitKind.Until => Safe(s.until!),
                Sequence.WaitKind.Other => !s.other!.IsRunning,
                _ => true,
            };
            if (ready) Step(s);
            else frameWaiters.Add(s);
        }
        list.Clear();

        if (timers.Count > 0)
        {
            for (int i = 0; i < timers.Count; i++)
            {
                var t = timers[i];
                if (t.frame >= frame) continue;
                var now = t.real ? host.Time.UnscaledTimeSeconds : host.Time.TimeSeconds;
                if (now + 1e-9 < t.at) continue;
                // Removed before it runs, and i steps back: with index 2 gone, the old 3 moves to
                // 2 and is looked at next. Timers the action adds carry this frame's number and
                // are skipped.
                timers.RemoveAt(i--);
                try { t.action(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
    }

    internal void Clear()
    {
        frameWaiters.Clear();
        physicsWaiters.Clear();
        timers.Clear();
    }
}
