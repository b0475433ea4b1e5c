namespace VoxelEngine;

public enum HapticKind { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact, None }

/// <summary>Haptic feedback: a connected gamepad's rumble on the desktop; without one, requests are only recorded.</summary>
public interface IHaptics
{
    void Request(HapticKind kind);
}

public sealed class RecordingHaptics : IHaptics
{
    public readonly List<HapticKind> Requests = [];
    public void Request(HapticKind kind) { lock (Requests) Requests.Add(kind); }
}

/// <summary>How the window's frames are paced: to the display's refresh (vsync), to a number a second, or not at all.</summary>
public enum FrameCap { Vsync, Fps30, Fps60, Fps120, Uncapped }

/// <summary>What the settings may change of the window. Without a window the choices are only kept.</summary>
public interface IWindowControl
{
    bool HasWindow { get; }
    bool Fullscreen { get; }
    void SetFullscreen(bool on);
    FrameCap FrameCap { get; }
    void SetFrameCap(FrameCap cap);
}

public sealed class NoWindowControl : IWindowControl
{
    public bool HasWindow => false;
    public bool Fullscreen { get; private set; }
    public void SetFullscreen(bool on) => Fullscreen = on;
    public FrameCap FrameCap { get; private set; }
    public void SetFrameCap(FrameCap cap) => FrameCap = cap;
}

/// <summary>Analytics: events with string-keyed values, then a flush.</summary>
public interface IAnalytics
{
    void Report(string eventName, IReadOnlyDictionary<string, object> parameters);
    void Flush();
}

public class MemoryAnalytics : IAnalytics
{
    public readonly List<(string name, Dictionary<string, object> values)> Events = [];
    public int Flushes { get; private set; }
    public virtual void Report(string eventName, IReadOnlyDictionary<string, object> parameters) =>
        Events.Add((eventName, new Dictionary<string, object>(parameters)));
    public virtual void Flush() => Flushes++;
}

/// <summary>
/// Keeps the events like <see cref="MemoryAnalytics"/> and, on every flush, appends the new ones to the local
/// events file, one JSON object per line: {"event":…,"time":…,"params":{…}} with the values' own types. Each event
/// is one whole line or absent: a write cut off by a full disk is taken back and tried again at the next flush,
/// so no line is torn and none is written twice. The file is never opened through a link.
/// </summary>
public sealed class FileAnalytics : MemoryAnalytics
{
    public const string FileName = "events.jsonl";
    readonly DataFolder folder;
    readonly List<string> pending = [];
    bool failureLogged;
    /// <summary>A link, a hard link or a pipe at the file's name: the events are kept in memory only, for the run.</summary>
    bool off;

    public FileAnalytics(string directory) : this(new DataFolder(directory)) { }

    public FileAnalytics(DataFolder folder)
    {
        this.folder = folder;
        FilePath = folder.PathOf(FileName);
    }

    public string FilePath { get; }

    public override void Report(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        base.Report(eventName, parameters);
        pending.Add(Line(eventName, parameters));
    }

    public override void Flush()
    {
        base.Flush();
        if (pending.Count == 0) return;
        if (off)
        {
            pending.Clear();
            return;
        }
        try
        {
            using (var file = folder.OpenAppend(FileName))
            {
                file.DropTornLine();
                file.Append(System.Text.Encoding.UTF8.GetBytes(string.Concat(pending.Select(l => l + "\n"))));
            }
            pending.Clear();
            if (failureLogged) Log.Info($"Analytics events written to {FileName} again");
            failureLogged = false;
        }
        catch (DataFileException e) when (e.Kind is DataFileProblem.Link or DataFileProblem.HardLink or DataFileProblem.NotAFile)
        {
            // what stands at the name will not change by itself: one line, not one per level
            off = true;
            pending.Clear();
            Log.Warning($"{FileName} in the data folder is {DataFolder.Reason(e)}; events are not written to it this run");
        }
        catch (Exception e) when (DataFolder.IsFileError(e))
        {
            // the events stay pending for the next flush
            if (!failureLogged) Log.Warning($"Analytics events could not be written to {FileName} ({DataFolder.Reason(e)}); they are kept for the next try");
            failureLogged = true;
        }
    }

    static string Line(string name, IReadOnlyDictionary<string, object> parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event", name);
            w.WriteString("time", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WritePropertyName("params");
            WriteParameters(w, parameters);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>An event's parameters as one JSON object, in the order they were reported (the events file and replays agree on it).</summary>
    public static void WriteParameters(System.Text.Json.Utf8JsonWriter w, IReadOnlyDictionary<string, object> parameters)
    {
        w.WriteStartObject();
        foreach (var (key, value) in parameters)
        {
            switch (value)
            {
                case bool b: w.WriteBoolean(key, b); break;
                case int i: w.WriteNumber(key, i); break;
                case long l: w.WriteNumber(key, l); break;
                case float f: w.WriteNumber(key, f); break;
                case double d: w.WriteNumber(key, d); break;
                default: w.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        w.WriteEndObject();
    }
}

/// <summary>The social-network SDK as the game sees it.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    void Init(Action onInitComplete, Action<bool> onHideUnity);
    void ActivateApp();
}

/// <summary>On the desktop the SDK comes up locally at once.</summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    public bool FailInit { get; set; }
    public bool IsInitialized { get; private set; }
    public int InitCalls { get; private set; }
    public int Activations { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        InitCalls++;
        IsInitialized = !FailInit;
        onInitComplete();
    }

    public void ActivateApp() => Activations++;
}

/// <summary>The platform services of one host.</summary>
public sealed class PlatformServices
{
    public IHaptics Haptics { get; set; } = new RecordingHaptics();
    public IAnalytics Analytics { get; set; }
    public ISocialSdk Social { get; set; } = new LocalSocialSdk();
    /// <summary>The window's fullscreen and frame pacing (the window sets its own; headless keeps the choices).</summary>
    public IWindowControl Window { get; set; } = new NoWindowControl();
    public IPreferenceStore Preferences { get; set; }
    /// <summary>The game's own files in the data folder (in memory when there is none).</summary>
    public IDataFiles DataFiles { get; set; }
    /// <summary>What the window and the program around the game are built from, a line each with its licence, for the credits.</summary>
    public IReadOnlyList<string> BuiltWith { get; set; } = [];

    /// <summary>With a data folder the preferences live in a file there; without one, in memory for this run.</summary>
    /// <param name="dataLock">The folder's lock held by this process: every file of the folder stops being written once it is lost.</param>
    public PlatformServices(string? dataDirectory, IPreferenceStore? preferences = null, DataFolderLock? dataLock = null)
    {
        Preferences = preferences ?? (string.IsNullOrWhiteSpace(dataDirectory)
            ? new MemoryPreferenceStore()
            : new FilePreferenceStore(dataDirectory, dataLock));
        Analytics = string.IsNullOrWhiteSpace(dataDirectory) ? new MemoryAnalytics() : new FileAnalytics(new DataFolder(dataDirectory, dataLock));
        DataFiles = string.IsNullOrWhiteSpace(dataDirectory) ? new MemoryDataFiles() : new FolderDataFiles(dataDirectory, dataLock);
    }

    /// <summary>
    /// Why the player's progress cannot be saved right now (one short line, no path), or null while saves succeed:
    /// the window shows it.
    /// </summary>
    public string? SaveProblem => Preferences is FilePreferenceStore file ? file.SaveFailure : null;

    /// <summary>Writes the preferences now; false when they could not be written (they stay pending).</summary>
    public bool SavePreferencesNow()
    {
        Preferences.Save();
        return Preferences is not FilePreferenceStore file || !file.HasUnsavedChanges;
    }

    /// <summary>
    /// Writes pending preference changes (end of frame, quit). A file store whose last write failed waits for the
    /// next change before it tries again, unless this is the final flush.
    /// </summary>
    internal void FlushPreferences(bool final)
    {
        if (Preferences is FilePreferenceStore file) file.Flush(retryFailed: final);
        else if (final) Preferences.Save();
    }
}
