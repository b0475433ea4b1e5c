namespace VoxelEngine;

/// <summary>
/// One running engine: time, the loaded scene, the frame loop and the subsystems. Everything runs on the thread
/// that drives <see cref="Frame"/>; that thread sees this host as <see cref="Current"/>.
/// </summary>
public sealed partial class EngineHost : IDisposable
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
