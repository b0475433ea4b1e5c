using System.Text.Json;
using VoxelEngine;

namespace VoxelDesktop;

/// <summary>
/// The window as the player left it: size, position and the fullscreen choice, in "window.json" in the data
/// folder, a file of its own (the player record stays as it is). Size and position are those of the window when
/// not fullscreen, so leaving fullscreen returns to them.
/// </summary>
public sealed record WindowSettings(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";
    public const int MinWidth = 180, MinHeight = 320, MaxSide = 16384;
    const long MaxBytes = 4096;

    /// <summary>The settings in a file's text; null (and the reason) for anything that is not whole and sane.</summary>
    public static WindowSettings? Parse(ReadOnlySpan<byte> json, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
            int Int(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n
                : throw new FormatException($"'{name}' is missing or not a whole number");
            bool full = root.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True;
            var s = new WindowSettings(Int("x"), Int("y"), Int("width"), Int("height"), full);
            if (s.Width < MinWidth || s.Height < MinHeight || s.Width > MaxSide || s.Height > MaxSide)
            {
                problem = $"size {s.Width}x{s.Height} is out of range";
                return null;
            }
            if (Math.Abs((long)s.X) > MaxSide * 4L || Math.Abs((long)s.Y) > MaxSide * 4L) { problem = "position is out of range"; return null; }
            return s;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            problem = e is FormatException ? e.Message : "not valid JSON";
            return null;
        }
    }

    public byte[] ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("x", X);
            w.WriteNumber("y", Y);
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The stored settings, or null when there are none or they cannot be used (one log line then).</summary>
    public static WindowSettings? Load(string? dataDirectory)
    {
        if (string.IsNullOrWhiteSpace(dataDirectory)) return null;
        try
        {
            var folder = new DataFolder(dataDirectory);
            if (!folder.Exists(FileName)) return null;
            var s = Parse(folder.Read(FileName, MaxBytes), out var problem);
            if (s is null) Log.Warning($"Window settings in {FileName} ignored: {problem}");
            return s;
        }
        catch (Exception e) when (DataFolder.IsFileError(e))
        {
            Log.Warning($"Window settings in {FileName} could not be read: {DataFolder.Reason(e)}");
            return null;
        }
    }

    /// <summary>Stores the settings crash-safely; false (and one log line) when the disk refused.</summary>
    public bool Save(string? dataDirectory, DataFolderLock? dataLock = null)
    {
        if (string.IsNullOrWhiteSpace(dataDirectory)) return false;
        try
        {
            new DataFolder(dataDirectory, dataLock).Replace(FileName, ToJson());
            return true;
        }
        catch (Exception e) when (DataFolder.IsFileError(e))
        {
            Log.Warning($"Window settings could not be stored in {FileName}: {DataFolder.Reason(e)}");
            return false;
        }
    }

    /// <summary>
    /// Where the window goes on the monitors there are now: the stored place when most of its title strip lies on
    /// one of them, else centred on the first (the monitor it was on may be gone). The size shrinks to fit.
    /// </summary>
    public (int x, int y, int w, int h) PlaceOn(IReadOnlyList<(int x, int y, int w, int h)> monitors)
    {
        if (monitors.Count == 0) return (X, Y, Width, Height);
        foreach (var m in monitors)
        {
            // the top 40 pixels' middle must be on the monitor, so the window can be grabbed and moved
            int cx = X + Width / 2, cy = Y + 20;
            if (cx >= m.x && cx < m.x + m.w && cy >= m.y && cy < m.y + m.h)
                return (X, Y, Math.Min(Width, m.w), Math.Min(Height, m.h));
        }
        var first = monitors[0];
        int w = Math.Min(Width, first.w), h = Math.Min(Height, first.h);
        return (first.x + (first.w - w) / 2, first.y + (first.h - h) / 2, w, h);
    }
}
