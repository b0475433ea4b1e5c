namespace VoxelEngine;

public sealed class EngineOptions
{
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>Real-time budgets read the frame clock instead of the wall clock, so a run repeats exactly.</summary>
    public bool Deterministic { get; init; }
    /// <summary>Physics with the deterministic solver, budgets still on the wall clock (windowed play, so its runs can be replayed).</summary>
    public bool DeterministicPhysics { get; init; }
    /// <summary>
    /// Threads a physics step runs on, this one included. Null: several on a machine of four cores or more, one in a
    /// deterministic run. With the deterministic solver a step on several threads comes out exactly as on one.
    /// Jitter's pool is one per process: the host that steps sizes it to its own count.
    /// </summary>
    public int? PhysicsThreads { get; init; }

    /// <summary>
    /// Threads worth giving a physics step: beside a window half the cores, at most four, so a software renderer
    /// keeps the rest; without one all but one, at most six, past which the solver's groups gain little.
    /// </summary>
    public static int PhysicsThreadsFor(int processors, bool window) =>
        window ? Math.Clamp(processors / 2, 1, 4) : Math.Clamp(processors - 1, 1, 6);
    public IInputSource? Input { get; init; }
    public IAudioBackend? Audio { get; init; }
    public string? DataDirectory { get; init; }
    /// <summary>A store already read by the caller (the app reads it before it opens a window); else one is made for the data folder.</summary>
    public IPreferenceStore? Preferences { get; init; }
    /// <summary>The data folder's lock this process holds; writes into the folder stop once it is lost.</summary>
    public DataFolderLock? DataLock { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>No window: frames run as fast as the machine allows.</summary>
    public bool Headless { get; init; }
    /// <summary>Real time and dates; the system's by default. A deterministic run keeps its dates but takes real time from the frames.</summary>
    public TimeProvider? Clock { get; init; }
    /// <summary>Dates advance with the frames from where the clock stood at start-up, so a replay, which repeats the frames, repeats them.</summary>
    public bool FrameDates { get; init; }
}

public readonly record struct ClockState(double Time, double Unscaled, double Fixed, int Frame, float TimeScale, float FixedDelta, float MaxDelta, double Accumulator, long Steps);

/// <summary>
/// One running engine: time, the loaded scene, the frame loop and the subsystems. Everything runs on the thread
/// that drives <see cref="Frame"/>; that thread sees this host as <see cref="Current"/>.
/// </summary>
public sealed class EngineHost : IDisposable
{
    [ThreadStatic] static EngineHost? current;

    public static EngineHost? Current => current;

    /// <summary>The current host, or a clear error naming the facade that needed one.</summary>
    public static EngineHost Require(string facade) =>
        current ?? throw new InvalidOperationException($"{facade} needs a running engine host on this thread (create one, or call MakeCurrent on it)");

    readonly List<LogEntry> log = [];
    readonly Dictionary<Type, object> runtimes = [];
    readonly Dictionary<int, (string name, Action<Scene> build)> sceneBuilders = [];
    int? pendingScene;
    double fixedAccumulator;

    public TimeState Time { get; } = new();
    public ScreenState Screen { get; } = new();
    public Random Random { get; private set; }
    public InputFrame InputFrame { get; } = new();
    public IInputSource? InputSource { get; set; }
    public Lifecycle Lifecycle { get; }
    public SequenceRunner Sequences { get; }
    public PhysicsWorld Physics { get; }
    public WorkBudgets Budgets { get; }
    public TweenEngine Tweens { get; }
    public AnimationSystem Animation { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public RenderRegistry Rendering { get; }
    public PlatformServices Platform { get; }
    /// <summary>Resources loadable by path ("Levels/Level 3"), registered by the content.</summary>
    public ResourceRegistry Resources { get; } = new();
    public string? DataDirectory { get; }
    public EngineOptions Options { get; }

    /// <summary>The scene being played (or being built).</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>Holds objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>
    /// The host is paused: its frames only poll input, run the <see cref="Polled"/> listeners and the interface
    /// (the pause overlay), draw and load a requested scene. Time, physics, sequences, tweens, animation and the
    /// components' frame callbacks stand still, and so does the real-time clock, so everything resumes exactly
    /// where it was. The time scale is never touched. A paused frame is not counted in <see cref="TimeState.FrameCount"/>.
    /// </summary>
    public bool Paused { get; private set; }
    /// <summary>Frames run while paused (they are not part of the game's own frame count).</summary>
    public long PausedFrames { get; private set; }
    /// <summary>Raised with the new value when the host pauses or resumes.</summary>
    public event Action<bool>? PauseChanged;
    /// <summary>
    /// Every frame, paused or not, right after the input is polled: what decides to pause, resume or route input
    /// listens here, since paused frames run no component callbacks.
    /// </summary>
    public event Action<EngineHost>? Polled;
    /// <summary>While set (and not paused), the gamepad's south button acts as the one pointer.</summary>
    public bool PadSouthIsPointer { get; set; }
    readonly PadPointer padPointer = new();

    bool releaseOnResume;

    public void Pause()
    {
        if (Paused) return;
        Paused = true;
        releaseOnResume = InputFrame.PointerHeld || InputFrame.PointerDown && !InputFrame.PointerUp;
        Time.FreezeClock();
        PauseAudio(true);
        PauseChanged?.Invoke(true);
    }

    public void Resume()
    {
        if (!Paused) return;
        Paused = false;
        Time.ThawClock();
        PauseAudio(false);
        PauseChanged?.Invoke(false);
    }

    void PauseAudio(bool paused)
    {
        try { Audio.Backend.SetPaused(paused); }
        catch (Exception e) { Log.Exception(e); }
    }

    public long PhysicsStepCount { get; private set; }
    /// <summary>Wall-clock cost of each of the last frame's physics steps: the simulation, then the sequences resumed after it.</summary>
    public IReadOnlyList<(double physics, double sequences)> LastFrameStepCosts => stepCosts;
    readonly List<(double physics, double sequences)> stepCosts = [];
    public int PhysicsStepsLastFrame { get; private set; }
    public bool QuitRequested { get; private set; }
    public IReadOnlyList<LogEntry> LogEntries => log;

    /// <summary>Every line written to this host's log, as it is written (a log file, a console).</summary>
    public event Action<LogEntry>? LogWritten;
    public List<Exception> Exceptions { get; } = [];

    /// <summary>Raised when a scene is about to replace the current one (its build index), before anything is torn down.</summary>
    public event Action<int>? SceneLoading;

    /// <summary>Raised once the old scene is gone, just before the new one is built (its build index).</summary>
    public event Action<int>? SceneBuilding;

    /// <summary>Sees every frame once its time and input are known (the replay recorder).</summary>
    public Action<EngineHost>? FrameTap { get; set; }

    /// <summary>Called once per frame after the late callbacks, before deferred destruction (the renderer).</summary>
    public Action<EngineHost>? RenderHook { get; set; }

    public EngineHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        var previous = current;
        current = this;
        try
        {
            Random = new Random(options.Seed);
            var clock = options.Clock ?? TimeProvider.System;
            TimeProvider ticks = options.Deterministic ? new FrameTimeProvider(Time, clock) : clock;
            Time.Clock = options.FrameDates ? new FrameDates(Time, ticks, clock.GetUtcNow()) : ticks;
            Screen.Width = options.ScreenWidth;
            Screen.Height = options.ScreenHeight;
            InputSource = options.Input;
            DataDirectory = options.DataDirectory;
            Lifecycle = new Lifecycle(this);
            Sequences = new SequenceRunner(this);
            Physics = new PhysicsWorld(this);
            Budgets = new WorkBudgets(this);
            Tweens = new TweenEngine(this);
            Animation = new AnimationSystem(this);
            Ui = new UiSystem(this);
            Audio = new AudioSystem(options.Audio);
            Rendering = new RenderRegistry();
            Platform = new PlatformServices(options.DataDirectory, options.Preferences, options.DataLock);
            Persistent = new Scene("Persistent", -1) { Host = this, IsLive = true };
        }
        finally
        {
            current = previous ?? this;
        }
    }

    /// <summary>Make this host the current one of the calling thread.</summary>
    public EngineHost MakeCurrent()
    {
        current = this;
        return this;
    }

    public void Reseed(int seed) => Random = new Random(seed);

    internal void AddLog(LogEntry e)
    {
        lock (log) log.Add(e);
        LogWritten?.Invoke(e);
    }

    /// <summary>
    /// The one object of type T that belongs to this host (a game's runtime state), made by
    /// <paramref name="create"/> on first use.
    /// </summary>
    public T Runtime<T>(Func<EngineHost, T> create) where T : class
    {
        lock (runtimes)
        {
            if (runtimes.TryGetValue(typeof(T), out var o)) return (T)o;
        }
        var made = create(this);
        lock (runtimes)
        {
            if (runtimes.TryGetValue(typeof(T), out var o)) return (T)o;
            runtimes[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>This host's object of type T, or null when none was made.</summary>
    public T? RuntimeOrNull<T>() where T : class
    {
        lock (runtimes) return runtimes.TryGetValue(typeof(T), out var o) ? (T)o : null;
    }

    internal void ReportException(Exception e) { lock (Exceptions) Exceptions.Add(e); }

    public bool LogContains(string message) { lock (log) return log.Exists(e => e.Message == message); }

    public void ClearLog() { lock (log) log.Clear(); }

    // ---- scenes ----

    public void RegisterScene(int buildIndex, string name, Action<Scene> build) => sceneBuilders[buildIndex] = (name, build);

    /// <summary>Replace the current scene at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!sceneBuilders.ContainsKey(buildIndex))
            throw new ArgumentException($"no scene registered with build index {buildIndex}");
        pendingScene = buildIndex;
    }

    /// <summary>Replace the current scene now (start-up, tests).</summary>
    public Scene LoadSceneNow(int buildIndex)
    {
        MakeCurrent();
        if (!sceneBuilders.TryGetValue(buildIndex, out var b))
            throw new ArgumentException($"no scene registered with build index {buildIndex}");
        pendingScene = null;
        SceneLoading?.Invoke(buildIndex);
        if (ActiveScene is not null)
        {
            foreach (var root in ActiveScene.Roots.ToArray()) Lifecycle.DestroyNow(root);
            Lifecycle.ProcessDestroys();
            Physics.AfterSceneUnload();
        }
        SceneBuilding?.Invoke(buildIndex);
        var scene = new Scene(b.name, buildIndex) { Host = this, IsLive = false };
        ActiveScene = scene;
        HierarchyChanged();
        try { b.build(scene); }
        finally
        {
            scene.IsLive = true;
            Lifecycle.ActivateScene(scene);
        }
        return scene;
    }

    /// <summary>Build a scene from a function without registering it (tests).</summary>
    public Scene LoadScene(Action<Scene> build, string name = "Test")
    {
        RegisterScene(int.MaxValue, name, build);
        return LoadSceneNow(int.MaxValue);
    }

    internal void MakePersistent(GameObject root)
    {
        if (root.Scene == Persistent) return;
        root.Scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
        root.MoveToScene(Persistent);
    }

    public GameObject? FindObject(Func<GameObject, bool> match) =>
        (ActiveScene is { } a ? FirstIn(a.Roots, match, null) : null) ?? FirstIn(Persistent.Roots, match, null);

    /// <summary>First active object with exactly this name in the loaded scenes.</summary>
    public GameObject? FindObjectNamed(string name) =>
        (ActiveScene is { } a ? FirstIn(a.Roots, null, name) : null) ?? FirstIn(Persistent.Roots, null, name);

    // depth first, parents before children; an inactive object hides its subtree, so the walk stops there
    static GameObject? FirstIn(IReadOnlyList<GameObject> roots, Func<GameObject, bool>? match, string? name)
    {
        for (int i = 0; i < roots.Count; i++)
            if (FirstIn(roots[i].Transform, match, name) is { } found) return found;
        return null;
    }

    static GameObject? FirstIn(Transform t, Func<GameObject, bool>? match, string? name)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return null;
        if (!go.destroyed && (match is null ? go.Name == name : match(go))) return go;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (FirstIn(children[i], match, name) is { } found) return found;
        return null;
    }

    public List<GameObject> FindObjects(Func<GameObject, bool> match)
    {
        var list = new List<GameObject>();
        foreach (var s in LoadedScenes())
            foreach (var go in s.AllObjects())
                if (go.ActiveInHierarchy && match(go)) list.Add(go);
        return list;
    }

    /// <summary>Every component of type T on active objects (or all objects) of the loaded scenes, in hierarchy order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive) return [.. ObjectsOfType<T>()];
        var list = new List<T>();
        Collect(list, includeInactive: true);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive)
        {
            var active = ObjectsOfType<T>();
            return active.Count > 0 ? active[0] : null;
        }
        foreach (var s in LoadedScenes())
            foreach (var go in s.AllObjects())
                foreach (var c in go.Components)
                    if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    // ---- the per-type registry: what FindObjectsOfType finds, kept until the hierarchy changes ----

    int hierarchyVersion;
    readonly Dictionary<Type, TypeList> byType = [];

    abstract class TypeList { public int Version = -1; }
    sealed class TypeList<T> : TypeList where T : class { public readonly List<T> Items = []; }

    /// <summary>An object was added, removed, moved, (de)activated, or gained or lost a component.</summary>
    internal void HierarchyChanged() => hierarchyVersion++;

    /// <summary>
    /// The components of type T on active objects of the loaded scenes, in hierarchy order: the same as
    /// <see cref="FindObjectsOfType{T}"/>, but shared and kept until the hierarchy changes, so a frame that reads
    /// it makes no garbage. Do not keep it across frames, and do not change the hierarchy while walking it.
    /// </summary>
    public IReadOnlyList<T> ObjectsOfType<T>() where T : class
    {
        TypeList<T> entry;
        if (byType.TryGetValue(typeof(T), out var found)) entry = (TypeList<T>)found;
        else byType[typeof(T)] = entry = new TypeList<T>();
        if (entry.Version != hierarchyVersion)
        {
            entry.Items.Clear();
            Collect(entry.Items, includeInactive: false);
            entry.Version = hierarchyVersion;
        }
        return entry.Items;
    }

    void Collect<T>(List<T> into, bool includeInactive) where T : class
    {
        if (ActiveScene is { } a) CollectRoots(a.Roots, into, includeInactive);
        CollectRoots(Persistent.Roots, into, includeInactive);
    }

    static void CollectRoots<T>(IReadOnlyList<GameObject> roots, List<T> into, bool includeInactive) where T : class
    {
        for (int i = 0; i < roots.Count; i++) CollectTree(roots[i].Transform, into, includeInactive);
    }

    // an inactive object hides its whole subtree, so the walk stops there
    static void CollectTree<T>(Transform t, List<T> into, bool includeInactive) where T : class
    {
        var go = t.GameObject;
        if (!includeInactive && (!go.ActiveSelf || go.IsDestroyed)) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].IsDestroyed) into.Add(match);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) CollectTree(children[i], into, includeInactive);
    }

    IEnumerable<Scene> LoadedScenes()
    {
        if (ActiveScene is not null) yield return ActiveScene;
        yield return Persistent;
    }

    // ---- the frame loop ----

    /// <summary>Run one frame that took <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Frame(float unscaledDelta)
    {
        MakeCurrent();
        PollInput();
        if (Paused) { PausedFrame(); return; }
        var t = Time;
        if (unscaledDelta < 0f) unscaledDelta = 0f;
        t.UnscaledDeltaTime = unscaledDelta;
        t.FrameDeltaTime = MathF.Min(unscaledDelta, t.MaximumDeltaTime) * t.TimeScale;
        t.TimeSeconds += t.FrameDeltaTime;
        t.UnscaledTimeSeconds += unscaledDelta;
        t.FrameCount++;

        padPointer.Apply(InputFrame, PadSouthIsPointer);
        if (releaseOnResume)
        {
            // the pointer held into the pause was let go during it: the game sees the release now
            releaseOnResume = false;
            if (!InputFrame.PointerHeld && !InputFrame.PointerUp) InputFrame.PointerUp = true;
        }
        // the merged pointer as the game sees it; paused frames never get here, so a replay leaves them out
        FrameTap?.Invoke(this);

        Lifecycle.RunStarts();

        // physics steps for the scaled time that has passed
        fixedAccumulator += t.FrameDeltaTime;
        int steps = 0;
        stepCosts.Clear();
        int maxSteps = Math.Max(1, (int)MathF.Ceiling(t.MaximumDeltaTime / t.FixedDeltaTime));
        while (fixedAccumulator + 1e-7 >= t.FixedDeltaTime && steps < maxSteps)
        {
            var dt = t.FixedDeltaTime;
            t.InFixedStep = true;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                Lifecycle.FixedUpdate();
                Physics.Step(dt);
            }
            finally { t.InFixedStep = false; }
            PhysicsStepCount++;
            t.FixedTimeSeconds += dt;
            fixedAccumulator -= dt;
            steps++;
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            Sequences.AfterPhysicsStep();
            stepCosts.Add((System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds));
        }
        if (steps >= maxSteps && fixedAccumulator > t.FixedDeltaTime) fixedAccumulator = 0;
        PhysicsStepsLastFrame = steps;

        Lifecycle.RunStarts();
        Ui.ProcessInput(InputFrame);
        Lifecycle.Update();
        Sequences.AfterFrame();
        Tweens.Update(t.FrameDeltaTime, unscaledDelta);
        Animation.Update(t.FrameDeltaTime);
        Lifecycle.LateUpdate();

        if (RenderHook is not null)
        {
            try { RenderHook(this); }
            catch (Exception e) { Log.Exception(e); }
        }

        Lifecycle.ProcessDestroys();
        // A crash or a killed process loses at most the current frame's preference changes.
        Platform.FlushPreferences(final: false);

        if (pendingScene is { } next) LoadSceneNow(next);
    }

    /// <summary>Input polled (start of every frame), then the listeners that may pause or resume.</summary>
    void PollInput()
    {
        if (InputSource is not null) InputSource.Poll(InputFrame);
        else InputFrame.Clear();
        if (Polled is not null)
        {
            try { Polled(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    void PausedFrame()
    {
        Time.UnscaledDeltaTime = Time.FrameDeltaTime = 0f;
        PausedFrames++;
        // the south button only presses the overlay's buttons here (the interface's focus); the pointer merge
        // keeps its state for the resume
        Ui.ProcessInput(InputFrame);
        if (RenderHook is not null)
        {
            try { RenderHook(this); }
            catch (Exception e) { Log.Exception(e); }
        }
        Lifecycle.ProcessDestroys();
        Platform.FlushPreferences(final: false);
        if (pendingScene is { } next)
        {
            // a new scene (the pause overlay's restart) starts running, with nothing held over from the old one
            Resume();
            releaseOnResume = false;
            LoadSceneNow(next);
        }
    }

    /// <summary>Run frames at a fixed real frame time.</summary>
    public void RunFrames(int count, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < count && !QuitRequested; i++) Frame(frameTime);
    }

    /// <summary>Run frames until the condition holds or the frame limit is reached; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame(frameTime);
        }
        return condition();
    }

    /// <summary>The clocks and counters a run depends on, so a replay can start where the run started.</summary>
    public ClockState CaptureClock() => new(Time.TimeSeconds, Time.UnscaledTimeSeconds, Time.FixedTimeSeconds, Time.FrameCount,
        Time.TimeScale, Time.FixedDeltaTime, Time.MaximumDeltaTime, fixedAccumulator, PhysicsStepCount);

    public void RestoreClock(ClockState c)
    {
        Time.TimeSeconds = c.Time;
        Time.UnscaledTimeSeconds = c.Unscaled;
        Time.FixedTimeSeconds = c.Fixed;
        Time.FrameCount = c.Frame;
        Time.TimeScale = c.TimeScale;
        Time.FixedDeltaTime = c.FixedDelta;
        Time.MaximumDeltaTime = c.MaxDelta;
        fixedAccumulator = c.Accumulator;
        PhysicsStepCount = c.Steps;
    }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        MakeCurrent();
        Lifecycle.QuitAll();
        Platform.FlushPreferences(final: true);
    }

    public void Dispose()
    {
        var previous = current;
        current = this; // so the save's log lines reach this host
        try { Platform.FlushPreferences(final: true); }
        finally { current = previous; }
        Audio.Dispose();
        Physics.Dispose();
        if (current == this) current = null;
    }
}
