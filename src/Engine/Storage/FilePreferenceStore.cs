using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace VoxelEngine;

/// <summary>
/// Preferences kept as one JSON file in the data folder. Values are read once, when the store is made; changes
/// stay in memory until <see cref="Save"/> (the host saves pending changes at the end of each frame and at quit).
/// A save goes through <see cref="DataFolder.Replace"/> (crash-safe, never through a link), and the previous file
/// is kept as a backup. An unreadable file is moved aside, never deleted, and the backup (or an empty store) is
/// used instead; a file that cannot be read right now (no permission, a failing disk) is left alone and nothing is
/// saved (<see cref="ReadFailure"/>), since saving would replace the player's progress with older values.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "preferences.json";
    public const string BackupName = FileName + ".bak";
    /// <summary>A bigger file is not ours (the game stores well under a kilobyte).</summary>
    public const long MaxFileBytes = 1 << 20;
    /// <summary>The format this build writes; a file of a newer one is kept aside before it is rewritten.</summary>
    public const int FormatVersion = 1;

    /// <summary>Waits before each new try of a read that failed in a way that may pass.</summary>
    static readonly int[] RetryDelaysMs = [50, 150, 300];

    readonly PreferenceTable table = new();
    readonly DataFolder folder;
    readonly Func<DateTime> utcNow;
    readonly Action<int> sleep;
    long version, savedVersion, failedVersion = -1;
    bool failing, backupFailing;
    // Set when an unreadable file could not be moved aside, or could not be read at all: saving would destroy it.
    bool saveBlocked;
    // A file written by a newer build: its format number until a copy of it has been kept.
    int? newerFormat;

    public string Directory => folder.Directory;
    public string FilePath { get; }

    /// <summary>
    /// Null when the stored preferences were read (or there were none); otherwise one line naming the file and why it
    /// cannot be read right now. Nothing is saved then, and the caller should stop rather than play on.
    /// </summary>
    public string? ReadFailure { get; private set; }

    /// <summary>
    /// Why the last save failed ("read-only disk", "disk full", …; no path), or null while saves succeed. Set until a
    /// later save gets through; each change is tried again.
    /// </summary>
    public string? SaveFailure { get { lock (table) return saveFailure; } }
    string? saveFailure;

    public FilePreferenceStore(string directory) : this(directory, RealStoreFiles.Instance, static () => DateTime.UtcNow) { }

    /// <summary>A store that saves nothing more once <paramref name="held"/> is no longer this process's lock of the folder.</summary>
    public FilePreferenceStore(string directory, DataFolderLock? held)
        : this(directory, held is null ? RealStoreFiles.Instance : held.Guard(RealStoreFiles.Instance), static () => DateTime.UtcNow) { }

    internal FilePreferenceStore(string directory, IStoreFiles files, Func<DateTime> utcNow, Action<int>? sleep = null)
    {
        folder = new DataFolder(directory, files);
        FilePath = folder.PathOf(FileName);
        this.utcNow = utcNow;
        this.sleep = sleep ?? Thread.Sleep;
        Load();
    }

    /// <summary>
    /// Tries a write in the folder now: null when it can take one, else the reason, which also stands as
    /// <see cref="SaveFailure"/> until a save gets through.
    /// </summary>
    public string? CheckWritable()
    {
        var problem = folder.WriteProblem();
        lock (table) if (problem is not null) saveFailure = problem;
        return problem;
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
            if (version == savedVersion) return;
            if (saveBlocked)
            {
                saveFailure ??= "a damaged file could not be moved aside";
                return;
            }
            if (!retryFailed && version == failedVersion) return;
            var bytes = Serialize();
            try
            {
                folder.Create();
                if (folder.Exists(FileName))
                {
                    if (newerFormat is { } newer) KeepNewerCopy(newer);
                    UpdateBackup();
                }
                folder.Replace(FileName, bytes, ownLink: BackupName);
            }
            catch (Exception e) when (DataFolder.IsFileError(e))
            {
                failedVersion = version;
                saveFailure = DataFolder.WriteReason(e);
                if (!failing) Log.Error($"Preferences could not be saved ({DataFolder.Reason(e)}); the previous {FileName} is kept");
                failing = true;
                return;
            }
            savedVersion = version;
            saveFailure = null;
            if (failing) Log.Info("Preferences saved again");
            failing = false;
        }
    }

    void UpdateBackup()
    {
        try
        {
            folder.Copy(FileName, BackupName, MaxFileBytes);
            backupFailing = false;
        }
        catch (Exception e) when (DataFolder.IsFileError(e))
        {
            // a broken backup (a folder under its name, say) must not stop every save
            if (!backupFailing) Log.Warning($"The backup copy {BackupName} could not be updated ({DataFolder.Reason(e)}); saving without it");
            backupFailing = true;
        }
    }

    void KeepNewerCopy(int format)
    {
        var stamp = utcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var name = $"{FileName}.format-{format.ToString(CultureInfo.InvariantCulture)}-{stamp}";
        for (int n = 2; folder.Exists(name); n++) name = $"{FileName}.format-{format.ToString(CultureInfo.InvariantCulture)}-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        // a failure here stops the save: the newer file is not rewritten before a copy of it exists
        folder.Copy(FileName, name, MaxFileBytes);
        newerFormat = null;
        Log.Warning($"{FileName} was written by a newer version of the game (format {format.ToString(CultureInfo.InvariantCulture)}); kept a copy as {name} before saving in format {FormatVersion.ToString(CultureInfo.InvariantCulture)}");
    }

    // ---- reading ----

    void Load()
    {
        if (!Exists(FileName)) return; // first run
        var main = TryRead(FileName, out var values, out int format);
        if (main.Unreadable is { } why)
        {
            BlockUnreadable(FileName, why);
            return;
        }
        if (main.Problem is null)
        {
            Fill(values!);
            if (format > FormatVersion) newerFormat = format;
            return;
        }

        // the backup decides what happens; a backup that cannot be read right now stops everything first
        List<(string key, PreferenceValue value)>? backup = null;
        ReadOutcome backupRead = default;
        bool hasBackup = Exists(BackupName);
        if (hasBackup)
        {
            backupRead = TryRead(BackupName, out backup, out _);
            if (backupRead.Unreadable is { } bwhy)
            {
                BlockUnreadable(BackupName, bwhy);
                return;
            }
        }

        var parts = new List<string> { $"Preferences file {FileName} could not be read ({main.Problem})" };
        var aside = folder.MoveAside(FileName, "corrupt", utcNow());
        if (aside is null)
        {
            saveBlocked = true;
            parts.Add("it could not be moved aside, so nothing is saved this run");
        }
        else parts.Add("moved it to " + aside);

        if (hasBackup && backupRead.Problem is null)
        {
            Fill(backup!);
            version++; // write the good values back under the main name at the next save
            parts.Add("using the backup copy");
        }
        else if (hasBackup)
        {
            // The next save would replace an unreadable backup; keep it aside as well.
            var backupAside = folder.MoveAside(BackupName, "corrupt", utcNow());
            if (backupAside is null) saveBlocked = true;
            parts.Add($"the backup copy is unreadable too ({backupRead.Problem}" + (backupAside is null ? ")" : $", moved it to {backupAside})"));
            parts.Add("starting with empty preferences");
        }
        else parts.Add("starting with empty preferences");
        Log.Error(string.Join("; ", parts));
    }

    void BlockUnreadable(string name, string why)
    {
        saveBlocked = true;
        ReadFailure = $"{DataFolder.Shown(folder.PathOf(name))} cannot be read right now ({why}); nothing was changed";
        Log.Error(ReadFailure);
    }

    void Fill(List<(string key, PreferenceValue value)> values)
    {
        foreach (var (key, value) in values) table.Set(key, value);
    }

    bool Exists(string name)
    {
        try { return folder.Exists(name); }
        catch (Exception e) when (DataFolder.IsFileError(e)) { return false; }
    }

    /// <summary>
    /// How a read went. Problem: the file's content (or what stands under its name) is bad, so it may be moved aside.
    /// Unreadable: the disk or the permissions refused the read; the file may be fine and must be left alone.
    /// Neither holds a path or stored text.
    /// </summary>
    readonly record struct ReadOutcome(string? Problem, string? Unreadable);

    ReadOutcome TryRead(string name, out List<(string key, PreferenceValue value)>? values, out int format)
    {
        values = null;
        format = 0;
        byte[]? bytes = null;
        for (int attempt = 0; bytes is null; attempt++)
        {
            try { bytes = folder.Read(name, MaxFileBytes); }
            catch (DataFileException e) when (e.Kind is DataFileProblem.Link or DataFileProblem.NotAFile or DataFileProblem.TooLarge)
            {
                return new(DataFolder.Reason(e), null);
            }
            catch (Exception e) when (DataFolder.IsFileError(e))
            {
                if (DataFolder.IsTransient(e) && attempt < RetryDelaysMs.Length)
                {
                    sleep(RetryDelaysMs[attempt]);
                    continue;
                }
                return new(null, DataFolder.Reason(e));
            }
        }
        ReadOnlySpan<byte> text = bytes;
        // an editor's byte-order mark is not part of the text
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        if (text.Length == 0) return new("empty", null);
        // the reader would throw on a broken character inside a key only once it reaches it
        if (!System.Text.Unicode.Utf8.IsValid(text)) return new("not valid UTF-8 text", null);
        try { values = Parse(text.ToArray(), out format); }
        catch (JsonException) { return new("not valid JSON", null); }
        catch (FormatException e) { return new(format > FormatVersion ? $"{e.Message}, written by a newer version of the game (format {format})" : e.Message, null); }
        // an escaped half of a surrogate pair cannot become a string
        catch (InvalidOperationException) { return new("holds text that is not valid", null); }
        return default;
    }

    static List<(string key, PreferenceValue value)> Parse(byte[] bytes, out int format)
    {
        format = 0;
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        if (root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) format = n;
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
}
