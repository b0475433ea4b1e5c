namespace VoxelEngine;

/// <summary>Key-value preference store.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
}

public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, string> values = [];
    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) => values[key] = value;
}

/// <summary>The running host's preference store, in the usual static style.</summary>
public static class Preferences
{
    static readonly MemoryPreferenceStore Fallback = new();
    static IPreferenceStore S => EngineHost.Current?.Platform.Preferences ?? Fallback;
    public static bool HasKey(string key) => S.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
}
