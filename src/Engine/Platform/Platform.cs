namespace VoxelEngine;

public enum HapticKind { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact, None }

/// <summary>Haptic feedback. The desktop has no device: requests are recorded.</summary>
public interface IHaptics
{
    void Request(HapticKind kind);
}

public sealed class RecordingHaptics : IHaptics
{
    public readonly List<HapticKind> Requests = [];
    public void Request(HapticKind kind) { lock (Requests) Requests.Add(kind); }
}

/// <summary>Analytics: events with string-keyed values, then a flush.</summary>
public interface IAnalytics
{
    void Report(string eventName, IReadOnlyDictionary<string, object> parameters);
    void Flush();
}

public sealed class MemoryAnalytics : IAnalytics
{
    public readonly List<(string name, Dictionary<string, object> values)> Events = [];
    public int Flushes { get; private set; }
    public void Report(string eventName, IReadOnlyDictionary<string, object> parameters) =>
        Events.Add((eventName, new Dictionary<string, object>(parameters)));
    public void Flush() => Flushes++;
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
    public IAnalytics Analytics { get; set; } = new MemoryAnalytics();
    public ISocialSdk Social { get; set; } = new LocalSocialSdk();
    public IPreferenceStore Preferences { get; set; }

    /// <summary>With a data folder the preferences live in a file there; without one, in memory for this run.</summary>
    public PlatformServices(string? dataDirectory)
    {
        Preferences = string.IsNullOrWhiteSpace(dataDirectory)
            ? new MemoryPreferenceStore()
            : new FilePreferenceStore(dataDirectory);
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
