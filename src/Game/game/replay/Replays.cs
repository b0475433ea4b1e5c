using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>Passes events on and keeps them for the replay of the level being played.</summary>
public sealed class RecordingAnalytics(IAnalytics inner) : IAnalytics
{
    public IAnalytics Inner { get; } = inner;
    public List<RecordedEvent> Events { get; } = [];

    public void Report(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        Events.Add(new RecordedEvent(eventName, ReplayFile.ParametersJson(parameters)));
        Inner.Report(eventName, parameters);
    }

    public void Flush() => Inner.Flush();
}

/// <summary>What a level looked like when it ended, read the same way in the run and in its replay.</summary>
public static class ReplayEnding
{
    /// <summary>A digest of the game at the start of a frame: the figure's place, the clocks and the physics.</summary>
    public static int Check(EngineHost host)
    {
        // the same in every process (HashCode is seeded per process)
        ulong h = 14695981039346656037UL;
        void Add(long v) { h = (h ^ (ulong)v) * 1099511628211UL; }
        Add(host.PhysicsStepCount);
        Add(host.Physics.BodyCount);
        Add(BitConverter.DoubleToInt64Bits(host.Time.TimeSeconds));
        Add(Bootstrap.fsm?.State is null ? -1 : (int)Bootstrap.GetCurrentGamestate());
        if (Bootstrap.systems.Values.FirstOrDefault()?.game?.player is { } figure && figure.IsAlive())
        {
            var p = figure.Position;
            Add(BitConverter.SingleToInt32Bits(p.X));
            Add(BitConverter.SingleToInt32Bits(p.Y));
            Add(BitConverter.SingleToInt32Bits(p.Z));
        }
        return (int)(h ^ (h >> 32));
    }

    public static ReplayEnd Capture(EngineHost host, IReadOnlyList<RecordedEvent> events)
    {
        string state = Bootstrap.fsm?.State is null ? "none" : Bootstrap.GetCurrentGamestate().ToString();
        string record = Bootstrap.playerData is { } p ? SaveExtension.ToJson(p) : "";
        return new ReplayEnd(state, record, host.Platform.DataFiles.ReadText(SkinStore.FileName), [.. events]);
    }

    /// <summary>The first difference between two endings, or null when they are the same.</summary>
    public static string? Difference(ReplayEnd run, ReplayEnd replay)
    {
        if (run.State != replay.State) return $"the run ended in {run.State}, the replay in {replay.State}";
        if (run.Record != replay.Record) return $"the player record differs: the run ended with {run.Record}, the replay with {replay.Record}";
        if (run.Skins != replay.Skins) return "the skins file differs";
        for (int i = 0; i < Math.Max(run.Events.Count, replay.Events.Count); i++)
        {
            if (i >= run.Events.Count) return $"the replay reported an extra event {replay.Events[i].Name}";
            if (i >= replay.Events.Count) return $"the replay did not report {run.Events[i].Name}";
            if (run.Events[i] != replay.Events[i])
                return $"event {i + 1} differs: the run reported {run.Events[i].Name} {run.Events[i].Parameters}, the replay {replay.Events[i].Name} {replay.Events[i].Parameters}";
        }
        return null;
    }
}

/// <summary>
/// Records every level played on a host and stores it in the data folder as "replays/replay-….json", keeping the
/// last <see cref="Keep"/> of its own (by the start time each records; any other file there is the player's and is
/// never removed). A level starts when the game scene is built (after the old one is torn down, with a seed of
/// its own drawn from the host's generator) and ends when the scene is loaded again or the game quits. A link or
/// another odd thing at "replays" switches the recording's storing off with one line at start.
/// </summary>
public sealed partial class ReplayRecorder
{
    public const string Folder = "replays";
    public const int Keep = 20;

    readonly EngineHost host;
    readonly int sceneIndex;
    readonly string version;
    readonly RecordingAnalytics analytics;
    ReplayFile? current;
    bool played;
    PointerChange lastPointer;
    int frame;
    int lastWidth, lastHeight;
    int stored;

    /// <summary>The file name of the last replay stored, for the log and tests.</summary>
    public string? LastStored { get; private set; }

    /// <summary>Replays are not stored this run (the name "replays" is not a plain folder).</summary>
    readonly bool off;

    public ReplayRecorder(EngineHost host, int sceneIndex, string? version = null)
    {
        this.host = host;
        this.sceneIndex = sceneIndex;
        this.version = version ?? GameVersion.Current;
        analytics = new RecordingAnalytics(host.Platform.Analytics);
        host.Platform.Analytics = analytics;
        host.SceneLoading += OnLoading;
        host.SceneBuilding += OnBuilding;
        host.FrameTap = OnFrame;
        // the files say why in one line
        off = host.Platform.DataFiles.Unusable(Folder, folder: true) is not null;
    }

    static readonly HashSet<Key> PauseKeys = [Key.Escape, Key.P];

    void OnLoading(int index) => Finish();

    void OnBuilding(int index)
    {
        if (index != sceneIndex) return;
        int seed = host.Random.Next();
        host.Reseed(seed);
        host.Budgets.TakeRecorded();
        analytics.Events.Clear();
        current = new ReplayFile
        {
            Version = version,
            Seed = seed,
            Clock = host.CaptureClock(),
            DateOrigin = host.Time.Clock is FrameDates dates ? dates.Origin.UtcTicks
                : host.Time.Clock.GetUtcNow().UtcTicks - (long)(host.Time.UnscaledTimeSeconds * TimeSpan.TicksPerSecond),
            Record = host.Platform.Preferences.HasKey(Bootstrap.saveKey) ? host.Platform.Preferences.GetString(Bootstrap.saveKey) : "",
            Skins = host.Platform.DataFiles.ReadText(SkinStore.FileName),
            Width = host.Screen.Width,
            Height = host.Screen.Height,
        };
        played = false;
        frame = 0;
        lastPointer = new PointerChange(-1, false, false, false, float.NaN, float.NaN);
        lastWidth = host.Screen.Width;
        lastHeight = host.Screen.Height;
    }

    void OnFrame(EngineHost h)
    {
        if (current is not { } r) return;
        var t = h.Time;
        r.Frames.Add((t.UnscaledDeltaTime, t.FrameDeltaTime));
        // in its first frame the last level's state machine is still about until the new one starts
        r.Checks.Add(frame == 0 ? 0 : ReplayEnding.Check(h));
        var f = h.InputFrame;
        var p = new PointerChange(frame, f.PointerDown, f.PointerUp, f.PointerHeld, f.PointerPosition.X, f.PointerPosition.Y);
        if (p with { Frame = 0 } != lastPointer with { Frame = 0 }) { r.Pointer.Add(p); lastPointer = p; }
        if (f.KeysDown.Count > 0 || f.KeysUp.Count > 0 || f.PadDown.Count > 0 || f.PadUp.Count > 0)
        {
            // the keys that pause and resume belong to the pause, which the replay leaves out
            Key[] down = [.. f.KeysDown.Where(k => !PauseKeys.Contains(k))], up = [.. f.KeysUp.Where(k => !PauseKeys.Contains(k))];
            PadButton[] padDown = [.. f.PadDown.Where(b => b != PadButton.Start)], padUp = [.. f.PadUp.Where(b => b != PadButton.Start)];
            if (down.Length + up.Length + padDown.Length + padUp.Length > 0) r.Keys.Add(new KeyChange(frame, down, up, padDown, padUp));
        }
        if (h.Screen.Width != lastWidth || h.Screen.Height != lastHeight)
        {
            lastWidth = h.Screen.Width;
            lastHeight = h.Screen.Height;
            r.Screens.Add(new ScreenChange(frame, lastWidth, lastHeight));
        }
        // in the first frame the state machine is still the last level's until the new one starts
        if (frame > 0 && Bootstrap.fsm?.State is not null && Bootstrap.GetCurrentGamestate() != EGamestate.Start) played = true;
        frame++;
    }

    /// <summary>Ends the level being recorded and stores it if it was played (quit calls this too).</summary>
    public void Finish()
    {
        if (current is not { } r) return;
        current = null;
        r.Slices.AddRange(host.Budgets.TakeRecorded());
        if (!played || r.Frames.Count == 0 || off) return;
        r.End = ReplayEnding.Capture(host, analytics.Events);
        var files = host.Platform.DataFiles;
        var name = $"{Folder}/replay-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture)}-{++stored:D3}.json";
        // room first: on a full disk the oldest replay makes way for the new one
        Prune(files, Keep - 1);
        if (!files.Write(name, r.ToBytes())) return;
        LastStored = name;
    }

    /// <summary>
    /// Removes the game's own replays beyond the newest <paramref name="keep"/>, oldest first by the start time each
    /// records. A file of another name, or one whose start cannot be read, is not the game's and stays.
    /// </summary>
    public static void Prune(IDataFiles files, int keep = Keep)
    {
        var own = new List<(string name, long start)>();
        foreach (var name in files.List(Folder))
            if (OwnName().IsMatch(name) && StartOf(files.ReadHead(name, HeadBytes)) is { } start) own.Add((name, start));
        foreach (var (name, _) in own.OrderBy(o => o.start).ThenBy(o => o.name, StringComparer.Ordinal).Take(own.Count - Math.Max(0, keep)))
            files.Delete(name);
    }

    [GeneratedRegex(@"^replays/replay-[0-9]{8}T[0-9]{9}-[0-9]{3,}\.json$", RegexOptions.CultureInvariant)]
    private static partial Regex OwnName();

    /// <summary>The header the start time is read from: format, version, seed, clock and dates come first.</summary>
    const int HeadBytes = 1024;

    /// <summary>The level's start (UTC ticks) a replay records: the date at the host's real time zero plus its real time then; null when the head is not a replay's.</summary>
    internal static long? StartOf(byte[]? head)
    {
        if (head is null) return null;
        var reader = new Utf8JsonReader(head, isFinalBlock: false, state: default);
        int? format = null;
        double? unscaled = null;
        long? dates = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var property = reader.GetString();
                if (!reader.Read()) return null;
                switch (property)
                {
                    case "format" when reader.TokenType == JsonTokenType.Number: format = reader.GetInt32(); break;
                    case "dates" when reader.TokenType == JsonTokenType.Number: dates = reader.GetInt64(); break;
                    case "clock" when reader.TokenType == JsonTokenType.StartArray:
                        // time, then real time
                        if (!reader.Read() || !reader.Read() || reader.TokenType != JsonTokenType.Number) return null;
                        unscaled = reader.GetDouble();
                        if (!reader.TrySkip()) return null;
                        while (reader.TokenType != JsonTokenType.EndArray) if (!reader.Read()) return null;
                        break;
                    default:
                        if (!reader.TrySkip()) return null;
                        break;
                }
                if (format is not null && unscaled is not null && dates is not null) break;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException) { return null; }
        if (format != ReplayFile.Format || unscaled is not { } u || dates is not { } d || !double.IsFinite(u) || u < 0 || u > 1e9) return null;
        if (d < DateTime.MinValue.Ticks || d > DateTime.MaxValue.Ticks - (long)(u * TimeSpan.TicksPerSecond)) return null;
        return d + (long)(u * TimeSpan.TicksPerSecond);
    }
}

/// <summary>A clock that stands at one date (the replay's dates then advance with its frames).</summary>
sealed class FixedDate(DateTimeOffset date) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => date;
}

/// <summary>Feeds a replay's recorded pointer and keys to the host, frame by frame.</summary>
public sealed class ReplayInput(ReplayFile file) : IInputSource
{
    int frame, pointerAt, keysAt;
    PointerChange pointer = new(0, false, false, false, 0, 0);
    readonly HashSet<Key> held = [];
    readonly HashSet<PadButton> padHeld = [];

    public void Poll(InputFrame f)
    {
        f.Clear();
        while (pointerAt < file.Pointer.Count && file.Pointer[pointerAt].Frame <= frame) pointer = file.Pointer[pointerAt++];
        // an edge belongs to its own frame only
        bool current = pointer.Frame == frame;
        f.PointerDown = current && pointer.Down;
        f.PointerUp = current && pointer.Up;
        f.PointerHeld = pointer.Held;
        f.PointerPosition = new System.Numerics.Vector2(pointer.X, pointer.Y);
        if (keysAt < file.Keys.Count && file.Keys[keysAt].Frame == frame)
        {
            var k = file.Keys[keysAt++];
            foreach (var d in k.Down) { f.KeysDown.Add(d); held.Add(d); }
            foreach (var u in k.Up) { f.KeysUp.Add(u); held.Remove(u); }
            foreach (var d in k.PadDown) { f.PadDown.Add(d); padHeld.Add(d); }
            foreach (var u in k.PadUp) { f.PadUp.Add(u); padHeld.Remove(u); }
        }
        f.KeysHeld.Clear();
        foreach (var k in held) f.KeysHeld.Add(k);
        f.PadHeld.Clear();
        foreach (var b in padHeld) f.PadHeld.Add(b);
        frame++;
    }
}

/// <summary>
/// Plays a replay on a host of its own: an in-memory store holding the recorded start, in-memory analytics and data
/// files (the data folder is never touched), the recorded seed and clocks, and the recorded drain slices.
/// </summary>
public sealed class ReplayPlayer
{
    public ReplayFile File { get; }
    public EngineHost Host { get; }
    readonly RecordingAnalytics analytics;
    int frame;
    ReplayEnd? ending;

    /// <summary>The first frame whose scaled time did not come out as recorded, or null.</summary>
    public string? Drift { get; private set; }

    /// <param name="physicsThreads">Threads of a physics step; any count plays the run out the same.</param>
    public ReplayPlayer(ReplayFile file, Func<EngineOptions, EngineHost> makeHost, bool headless, int? physicsThreads = null)
    {
        File = file;
        Host = makeHost(new EngineOptions
        {
            Seed = file.Seed,
            Deterministic = true,
            PhysicsThreads = physicsThreads,
            // the run's dates, from where its clock stood and the recorded frames
            FrameDates = true,
            Clock = new FixedDate(new DateTimeOffset(file.DateOrigin, TimeSpan.Zero)),
            Headless = headless,
            Input = new ReplayInput(file),
            DataDirectory = null,
            ScreenWidth = file.Width,
            ScreenHeight = file.Height,
        });
        Host.MakeCurrent();
        if (file.Record != "") Host.Platform.Preferences.SetString(Bootstrap.saveKey, file.Record);
        if (file.Skins is { } skins) Host.Platform.DataFiles.WriteText(SkinStore.FileName, skins);
        analytics = new RecordingAnalytics(Host.Platform.Analytics);
        Host.Platform.Analytics = analytics;
        Host.FrameTap = h =>
        {
            if (Departed is null && frame > 0 && frame < File.Checks.Count && ReplayEnding.Check(h) != File.Checks[frame])
                Departed = $"the replay left the run at frame {frame}";
        };
    }

    /// <summary>The first frame at whose start the game was not as in the run, or null.</summary>
    public string? Departed { get; private set; }

    /// <summary>Builds the scene where the run started it.</summary>
    public void Begin(Action<EngineHost> registerScenes, int sceneIndex)
    {
        registerScenes(Host);
        Host.SceneBuilding += OnBuilding;
        Host.LoadSceneNow(sceneIndex);
        Host.SceneBuilding -= OnBuilding;
        // the run's level ended where the scene was loaded again: so does the replay
        Host.SceneLoading += _ => ending ??= ReplayEnding.Capture(Host, analytics.Events);
    }

    void OnBuilding(int index)
    {
        Host.RestoreClock(File.Clock);
        Host.Reseed(File.Seed);
        Host.Budgets.Follow(File.Slices);
    }

    public bool Done => frame >= File.Frames.Count || Host.QuitRequested;
    public int FrameIndex => frame;

    /// <summary>Runs the next recorded frame; the screen size follows the recording.</summary>
    public void Step()
    {
        foreach (var s in File.Screens)
            if (s.Frame == frame) { Host.Screen.Width = s.Width; Host.Screen.Height = s.Height; }
        var (real, scaled) = File.Frames[frame];
        Host.Frame(real);
        if (Host.Time.FrameDeltaTime != scaled && Drift is null)
            Drift = string.Format(CultureInfo.InvariantCulture, "frame {0} advanced {1} s of game time where the run advanced {2} s", frame, Host.Time.FrameDeltaTime, scaled);
        frame++;
    }

    /// <summary>After the last frame: null when the replay reached the run's state, record and events; else the first difference.</summary>
    public string? Verdict()
    {
        var end = ending ?? ReplayEnding.Capture(Host, analytics.Events);
        if (File.End is not { } run) return "the replay file has no end to compare with";
        var difference = ReplayEnding.Difference(run, end) ?? Drift ?? Host.Budgets.Mismatch;
        if (difference is null && Departed is not null) return Departed;
        return difference is null ? null : string.Join("; ", new[] { difference, Departed, Drift, Host.Budgets.Mismatch }.Where(d => d is not null).Distinct());
    }
}
