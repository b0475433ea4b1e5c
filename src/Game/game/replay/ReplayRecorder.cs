using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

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
