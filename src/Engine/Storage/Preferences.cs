namespace VoxelEngine;

/// <summary>
/// Key-value preference store. A key holds one value of one kind (text, int or float); setting it with another kind
/// replaces it, and reading it as a kind it does not hold gives the default.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    void DeleteKey(string key);
    /// <summary>Write pending changes to lasting storage, if the store has any. Failures are logged, not thrown.</summary>
    void Save();
}

/// <summary>Keeps values for the life of the process only (tests, hosts without a data folder).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly PreferenceTable table = new();
    public bool HasKey(string key) { lock (table) return table.Has(key); }
    public string GetString(string key, string defaultValue = "") { lock (table) return table.GetString(key, defaultValue); }
    public void SetString(string key, string value) { lock (table) table.Set(key, PreferenceValue.Of(value)); }
    public int GetInt(string key, int defaultValue = 0) { lock (table) return table.GetInt(key, defaultValue); }
    public void SetInt(string key, int value) { lock (table) table.Set(key, PreferenceValue.Of(value)); }
    public float GetFloat(string key, float defaultValue = 0f) { lock (table) return table.GetFloat(key, defaultValue); }
    public void SetFloat(string key, float value) { lock (table) table.Set(key, PreferenceValue.Of(value)); }
    public void DeleteKey(string key) { lock (table) table.Delete(key); }
    public void Save() { }
}

/// <summary>The running host's preference store, in the usual static style.</summary>
public static class Preferences
{
    static IPreferenceStore S => EngineHost.Require(nameof(Preferences)).Platform.Preferences;
    public static bool HasKey(string key) => S.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Save() => S.Save();
}

internal enum PreferenceKind { Text, Int, Float }

internal readonly record struct PreferenceValue(PreferenceKind Kind, string? Text, int Int, float Float)
{
    public static PreferenceValue Of(string value) =>
        new(PreferenceKind.Text, value ?? throw new ArgumentNullException(nameof(value)), 0, 0f);
    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, null, value, 0f);
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, null, 0, value);
}

/// <summary>The values of a store; not thread-safe on its own (the stores lock around it).</summary>
internal sealed class PreferenceTable
{
    readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    public int Count => values.Count;
    public IEnumerable<KeyValuePair<string, PreferenceValue>> Entries => values;

    public bool Has(string key) => values.ContainsKey(Key(key));

    public string GetString(string key, string defaultValue) =>
        values.TryGetValue(Key(key), out var v) && v.Kind == PreferenceKind.Text ? v.Text! : defaultValue;

    public int GetInt(string key, int defaultValue) =>
        values.TryGetValue(Key(key), out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        values.TryGetValue(Key(key), out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    /// <summary>True when the stored value changed.</summary>
    public bool Set(string key, PreferenceValue value)
    {
        key = Key(key);
        // Refused here, at the caller, rather than later when the file is written.
        if (!IsWellFormed(key)) throw new ArgumentException("the key is not well-formed UTF-16", nameof(key));
        if (value.Text is { } text && !IsWellFormed(text)) throw new ArgumentException("the text is not well-formed UTF-16", nameof(value));
        // Compare floats bit for bit so NaN stays equal to itself and -0 differs from 0.
        if (values.TryGetValue(key, out var old) && old.Kind == value.Kind && old.Text == value.Text && old.Int == value.Int
            && BitConverter.SingleToInt32Bits(old.Float) == BitConverter.SingleToInt32Bits(value.Float))
            return false;
        values[key] = value;
        return true;
    }

    public bool Delete(string key) => values.Remove(Key(key));

    static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (!char.IsHighSurrogate(s[i]) || i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
            i++;
        }
        return true;
    }

    static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key));
}
