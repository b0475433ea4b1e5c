using System.Globalization;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// Records every level played on a host and stores it in the data folder as "replays/…json", keeping the last
/// <see cref="Keep"/>. A level starts when the game scene is built (after the old one is torn down, with a seed of
/// its own drawn from the host's generator) and ends when the scene is loaded again or the game quits.
/// </summary>
public sealed class ReplayRecorder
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
            Practice = host.RuntimeOrNull<PracticeSession>()?.Plan,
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
        if (!played || r.Frames.Count == 0) return;
        r.End = ReplayEnding.Capture(host, analytics.Events);
        var files = host.Platform.DataFiles;
        var name = $"{Folder}/replay-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture)}-{++stored:D3}.json";
        if (!files.Write(name, r.ToBytes())) return;
        LastStored = name;
        Prune(files);
    }

    /// <summary>Removes the oldest replays beyond the last <see cref="Keep"/> (their names sort by the time they were stored).</summary>
    public static void Prune(IDataFiles files)
    {
        var all = files.List(Folder).Where(n => n.EndsWith(".json", StringComparison.Ordinal)).ToList();
        for (int i = 0; i < all.Count - Keep; i++) files.Delete(all[i]);
    }
}
