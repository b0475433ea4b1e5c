namespace VoxelEngine;

/// <summary>Key-value preference store.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);
}

/// <summary>Keeps values for the life of the process only (tests, hosts without a data folder).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, string> values = [];
    public bool HasKey(string key) { lock (values) return values.ContainsKey(key); }
    public string GetString(string key, string defaultValue = "") { lock (values) return values.TryGetValue(key, out var v) ? v : defaultValue; }
    public void SetString(string key, string value) { ArgumentNullException.ThrowIfNull(value); lock (values) values[key] = value; }
    public void DeleteKey(string key) { lock (values) values.Remove(key); }
}

/// <summary>The running host's preference store, in the usual static style.</summary>
public static class Preferences
{
    static readonly MemoryPreferenceStore Fallback = new();
    static IPreferenceStore S => EngineHost.Current?.Platform.Preferences ?? Fallback;
    public static bool HasKey(string key) => S.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
}
