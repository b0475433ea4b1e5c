using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace VoxelEngine;

/// <summary>
/// Preferences kept as one JSON file in the data folder. Values are read once, when the store is made; changes
/// stay in memory until <see cref="Save"/> (the host saves pending changes at the end of each frame and at quit).
/// A save is crash-safe: the new text goes to a side file that is flushed to disk and then renamed over the old
/// one, and the previous file is kept as a backup. An unreadable file is moved aside, never deleted, and the
/// backup (or an empty store) is used instead.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "preferences.json";
    /// <summary>A bigger file is not ours (the game stores well under a kilobyte).</summary>
    public const long MaxFileBytes = 1 << 20;

    const int FormatVersion = 1;

    readonly PreferenceTable table = new();
    readonly IStoreFiles files;
    readonly Func<DateTime> utcNow;
    long version, savedVersion, failedVersion = -1;
    bool failing;
    // Set when an unreadable file could not be moved aside: saving over it would destroy it.
    bool saveBlocked;

    public string Directory { get; }
    public string FilePath { get; }
    string BackupPath => FilePath + ".bak";
    string TempPath => FilePath + ".tmp";

    public FilePreferenceStore(string directory) : this(directory, RealStoreFiles.Instance, static () => DateTime.UtcNow) { }

    internal FilePreferenceStore(string directory, IStoreFiles files, Func<DateTime> utcNow)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        this.files = files;
        this.utcNow = utcNow;
        Load();
    }

    /// <summary>Changes that have not reached the disk yet.</summary>
    public bool HasUnsavedChanges { get { lock (table) return version != savedVersion; } }

    public bool HasKey(string key) { lock (table) return table.Has(key); }
    public string GetString(string key, string defaultValue = "") { lock (table) return table.GetString(key, defaultValue); }
    public int GetInt(string key, int defaultValue = 0) { lock (table) return table.GetInt(key, defaultValue); }
    public float GetFloat(string key, float defaultValue = 0f) { lock (table) return table.GetFloat(key, defaultValue); }
    public void SetString(string key, string value) => Set(key, PreferenceValue.Of(value));
    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void DeleteKey(string key)
    {
        lock (table) if (table.Delete(key)) version++;
    }

    void Set(string key, PreferenceValue value)
    {
        lock (table) if (table.Set(key, value)) version++;
    }

    /// <summary>Write pending changes now. A failure is logged once and leaves the previous file as it was.</summary>
    public void Save() => Flush(retryFailed: true);

    /// <summary>
    /// Write pending changes. Without retryFailed, content whose write already failed waits for the next change,
    /// so a read-only or full folder costs one attempt per change rather than one per frame.
    /// </summary>
    internal void Flush(bool retryFailed)
    {
        lock (table)
        {
            if (version == savedVersion || saveBlocked) return;
            if (!retryFailed && version == failedVersion) return;
            var bytes = Serialize();
            try
            {
                files.CreateDirectory(Directory);
                files.WriteDurable(TempPath, bytes);
                if (files.Exists(FilePath)) files.Duplicate(FilePath, BackupPath);
                files.Replace(TempPath, FilePath);
                files.SyncDirectory(Directory);
            }
            catch (Exception e) when (IsFileError(e))
            {
                failedVersion = version;
                try { if (files.Exists(TempPath)) files.Delete(TempPath); }
                catch (Exception cleanup) when (IsFileError(cleanup)) { }
                if (!failing) Log.Error($"Preferences could not be saved ({Reason(e)}); the previous {FileName} is kept");
                failing = true;
                return;
            }
            savedVersion = version;
            if (failing) Log.Info("Preferences saved again");
            failing = false;
        }
    }

    // ---- reading ----

    void Load()
    {
        if (!Exists(FilePath)) return; // first run
        var problem = TryRead(FilePath, out var values);
        if (problem is null)
        {
            Fill(values!);
            return;
        }

        var parts = new List<string> { $"Preferences file {FileName} could not be read ({problem})" };
        var aside = MoveAside(FilePath);
        if (aside is null)
        {
            saveBlocked = true;
            parts.Add("it could not be moved aside, so nothing is saved this run");
        }
        else parts.Add("moved it to " + aside);

        if (Exists(BackupPath))
        {
            var backupProblem = TryRead(BackupPath, out var backup);
            if (backupProblem is null)
            {
                Fill(backup!);
                version++; // write the good values back under the main name at the next save
                parts.Add("using the backup copy");
            }
            else
            {
                // The next save would replace an unreadable backup; keep it aside as well.
                var backupAside = MoveAside(BackupPath);
                if (backupAside is null) saveBlocked = true;
                parts.Add($"the backup copy is unreadable too ({backupProblem}" + (backupAside is null ? ")" : $", moved it to {backupAside})"));
                parts.Add("starting with empty preferences");
            }
        }
        else parts.Add("starting with empty preferences");
        Log.Error(string.Join("; ", parts));
    }

    void Fill(List<(string key, PreferenceValue value)> values)
    {
        foreach (var (key, value) in values) table.Set(key, value);
    }

    bool Exists(string path)
    {
        try { return files.Exists(path); }
        catch (Exception e) when (IsFileError(e)) { return false; }
    }

    /// <summary>Null when the file was read; else a short reason that holds neither a path nor any stored text.</summary>
    string? TryRead(string path, out List<(string key, PreferenceValue value)>? values)
    {
        values = null;
        byte[] bytes;
        try
        {
            if (files.Length(path) > MaxFileBytes) return "too large";
            bytes = files.ReadAll(path);
        }
        catch (Exception e) when (IsFileError(e)) { return Reason(e); }
        if (bytes.Length == 0) return "empty";
        // the reader would throw on a broken character inside a key only once it reaches it
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) return "not valid UTF-8 text";
        try { values = Parse(bytes); }
        catch (JsonException) { return "not valid JSON"; }
        catch (FormatException e) { return e.Message; }
        // an escaped half of a surrogate pair cannot become a string
        catch (InvalidOperationException) { return "holds text that is not valid"; }
        return null;
    }

    static List<(string key, PreferenceValue value)> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        var list = new List<(string, PreferenceValue)>();
        if (root.TryGetProperty("strings", out var strings))
            foreach (var p in Members(strings, "strings"))
                list.Add((p.Name, p.Value.ValueKind == JsonValueKind.String
                    ? PreferenceValue.Of(p.Value.GetString()!)
                    : throw new FormatException("a text value is not a string")));
        if (root.TryGetProperty("ints", out var ints))
            foreach (var p in Members(ints, "ints"))
                list.Add((p.Name, p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)
                    ? PreferenceValue.Of(i)
                    : throw new FormatException("an int value is not a 32-bit integer")));
        if (root.TryGetProperty("floats", out var floats))
            foreach (var p in Members(floats, "floats"))
                list.Add((p.Name, PreferenceValue.Of(ReadFloat(p.Value))));
        return list;
    }

    static JsonElement.ObjectEnumerator Members(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new FormatException($"\"{name}\" is not an object");

    static float ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d)) return (float)d;
        if (e.ValueKind == JsonValueKind.String)
            switch (e.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        throw new FormatException("a float value is not a number");
    }

    // ---- writing ----

    byte[] Serialize()
    {
        var entries = table.Entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            // A local file, never served as HTML: keep stored text readable ("level" rather than \u0022level\u0022).
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("strings");
            foreach (var (k, v) in entries) if (v.Kind == PreferenceKind.Text) w.WriteString(k, v.Text);
            w.WriteEndObject();
            w.WriteStartObject("ints");
            foreach (var (k, v) in entries) if (v.Kind == PreferenceKind.Int) w.WriteNumber(k, v.Int);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, v) in entries)
            {
                if (v.Kind != PreferenceKind.Float) continue;
                // JSON has no literal for these; they are written as the words the reader knows.
                if (float.IsNaN(v.Float)) w.WriteString(k, "NaN");
                else if (float.IsPositiveInfinity(v.Float)) w.WriteString(k, "Infinity");
                else if (float.IsNegativeInfinity(v.Float)) w.WriteString(k, "-Infinity");
                else w.WriteNumber(k, v.Float);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Renames a bad file to a fresh name beside it; the new file name, or null when it could not be moved.</summary>
    string? MoveAside(string path)
    {
        var stamp = utcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var baseName = Path.GetFileName(path) + ".corrupt-" + stamp;
        for (int n = 1; n <= 100; n++)
        {
            var name = n == 1 ? baseName : baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
            var target = Path.Combine(Directory, name);
            try
            {
                if (files.Exists(target)) continue;
                files.MoveNoOverwrite(path, target);
            }
            catch (IOException) when (files.Exists(target) && files.Exists(path)) { continue; } // the name was taken meanwhile
            catch (Exception e) when (IsFileError(e)) { return null; }
            try { files.SyncDirectory(Directory); }
            catch (Exception e) when (IsFileError(e)) { } // the rename itself is done
            return name;
        }
        return null;
    }

    static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    /// <summary>A short reason for the log: no path of the player's folders.</summary>
    string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException => "folder not found",
        FileNotFoundException => "file not found",
        PathTooLongException => "path too long",
        IOException io when IsDiskFull(io) => "disk full",
        IOException io => "I/O error: " + StripPaths(io.Message),
        _ => e.GetType().Name,
    };

    static bool IsDiskFull(IOException e) =>
        (e.HResult & 0xFFFF) is 0x70 or 0x27 || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);

    string StripPaths(string message)
    {
        var m = message.Replace(Directory + Path.DirectorySeparatorChar, "", StringComparison.Ordinal)
            .Replace(Directory, "the data folder", StringComparison.Ordinal);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1) m = m.Replace(home, "~", StringComparison.Ordinal);
        return Log.Clean(m).Trim();
    }
}
