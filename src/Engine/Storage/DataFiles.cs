using System.Text;

namespace VoxelEngine;

/// <summary>
/// Files of the game's own in the data folder (besides the preferences), by name relative to the folder
/// ("skins.json", "replays/…"). A write is all or nothing: a crash leaves the old file or the new one.
/// </summary>
public interface IDataFiles
{
    /// <summary>The file's bytes, or null when it is missing, too large, not a plain file or cannot be read.</summary>
    byte[]? Read(string name);
    /// <summary>Replaces the file as a whole; false (and one log line) when it could not be written.</summary>
    bool Write(string name, ReadOnlySpan<byte> bytes);
    bool Delete(string name);
    /// <summary>Names of the plain files directly in a subfolder, as names relative to the data folder, sorted.</summary>
    IReadOnlyList<string> List(string folder);
}

public static class DataFileExtensions
{
    public static string? ReadText(this IDataFiles files, string name) => files.Read(name) is { } b ? Encoding.UTF8.GetString(b) : null;
    public static bool WriteText(this IDataFiles files, string name, string text) => files.Write(name, Encoding.UTF8.GetBytes(text));
}

/// <summary>Data files kept in memory: a run without a data folder, and replays, which never touch the disk.</summary>
public sealed class MemoryDataFiles : IDataFiles
{
    readonly SortedDictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public byte[]? Read(string name) { lock (files) return files.TryGetValue(DataFileNames.Check(name), out var b) ? (byte[])b.Clone() : null; }

    public bool Write(string name, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        lock (files) files[DataFileNames.Check(name)] = copy;
        return true;
    }

    public bool Delete(string name) { lock (files) return files.Remove(DataFileNames.Check(name)); }

    public IReadOnlyList<string> List(string folder)
    {
        var prefix = DataFileNames.Check(folder) + "/";
        lock (files) return [.. files.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.IndexOf('/', prefix.Length) < 0)];
    }
}

/// <summary>
/// Data files in a folder on disk. A write goes to a side file of its own name, flushed, then renamed over the
/// file and the folder flushed; a link or anything but a plain file placed under a name is never read or followed.
/// </summary>
public sealed class FolderDataFiles : IDataFiles
{
    public const long MaxFileBytes = 16L << 20;
    readonly string root;
    readonly IStoreFiles io;
    static int sideCounter;

    public FolderDataFiles(string directory) : this(directory, RealStoreFiles.Instance) { }

    internal FolderDataFiles(string directory, IStoreFiles files)
    {
        root = directory;
        io = files;
    }

    string PathOf(string name) => Path.Combine(root, DataFileNames.Check(name).Replace('/', Path.DirectorySeparatorChar));

    public byte[]? Read(string name)
    {
        var path = PathOf(name);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.LinkTarget is not null || (info.Attributes & FileAttributes.ReparsePoint) != 0)
            {
                Log.Warning($"{Log.Clean(name)} in the data folder is a link; it is not read");
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                Log.Warning($"{Log.Clean(name)} in the data folder is larger than {MaxFileBytes >> 20} MB; it is not read");
                return null;
            }
            return io.ReadAll(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Log.Clean(name)} in the data folder could not be read ({e.GetType().Name})");
            return null;
        }
    }

    public bool Write(string name, ReadOnlySpan<byte> bytes)
    {
        var path = PathOf(name);
        var folder = Path.GetDirectoryName(path)!;
        // a name of our own that nobody else could have prepared (no-follow: a fresh name is created, never opened)
        var side = $"{path}.tmp-{Environment.ProcessId}-{Interlocked.Increment(ref sideCounter)}";
        try
        {
            io.CreateDirectory(folder);
            if (Directory.Exists(path) || new FileInfo(path) is { Exists: true, LinkTarget: not null })
                throw new IOException("something other than a plain file stands under that name");
            io.WriteDurable(side, bytes);
            io.Replace(side, path);
            io.SyncDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (io.Exists(side)) io.Delete(side); } catch (Exception c) when (c is IOException or UnauthorizedAccessException) { }
            Log.Error($"{Log.Clean(name)} could not be written to the data folder ({Log.Clean(e.Message)})");
            return false;
        }
    }

    public bool Delete(string name)
    {
        var path = PathOf(name);
        try
        {
            if (!io.Exists(path)) return false;
            io.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Log.Clean(name)} could not be removed from the data folder ({e.GetType().Name})");
            return false;
        }
    }

    public IReadOnlyList<string> List(string folder)
    {
        var dir = PathOf(folder);
        try
        {
            if (!Directory.Exists(dir)) return [];
            return [.. new DirectoryInfo(dir).EnumerateFiles()
                .Where(f => f.LinkTarget is null && !f.Name.Contains(".tmp-", StringComparison.Ordinal))
                .Select(f => DataFileNames.Check(folder) + "/" + f.Name)
                .Order(StringComparer.Ordinal)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }
}

static class DataFileNames
{
    /// <summary>A relative name of plain parts ("a/b.json"); anything that could leave the folder is refused.</summary>
    public static string Check(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains('\0') || Path.IsPathRooted(name))
            throw new ArgumentException($"'{name}' is not a data file name");
        foreach (var part in name.Split('/'))
            if (part is "" or "." or "..") throw new ArgumentException($"'{name}' is not a data file name");
        return name;
    }
}
