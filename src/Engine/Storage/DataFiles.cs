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
    /// <summary>Up to the first <paramref name="count"/> bytes of the file (a header), or null as for <see cref="Read"/>.</summary>
    byte[]? ReadHead(string name, int count) => Read(name) is { } b ? b[..Math.Min(count, b.Length)] : null;
    /// <summary>Replaces the file as a whole; false (and one log line) when it could not be written.</summary>
    bool Write(string name, ReadOnlySpan<byte> bytes);
    bool Delete(string name);
    /// <summary>Names of the plain files directly in a subfolder, as names relative to the data folder, sorted.</summary>
    IReadOnlyList<string> List(string folder);
    /// <summary>
    /// Null when nothing or a plain file stands under the name (a plain folder, for a folder's name); else why it
    /// cannot be used ("a link, not a file", "not a regular file (a pipe)"), without a path. The caller then leaves
    /// the name alone for the run; the first time a name is found unusable, one log line says so.
    /// </summary>
    string? Unusable(string name, bool folder = false) => null;
    /// <summary>Renames the file to "name.label-time" beside it, never over another file: the new name, or null when it could not be moved.</summary>
    string? KeepAside(string name, string label)
    {
        if (Read(name) is not { } bytes) return null;
        var aside = $"{name}.{label}-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture)}";
        return Write(aside, bytes) && Delete(name) ? aside : null;
    }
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

    public string? Unusable(string name, bool folder = false)
    {
        DataFileNames.Check(name);
        return null;
    }

    public string? KeepAside(string name, string label)
    {
        lock (files)
        {
            if (!files.Remove(DataFileNames.Check(name), out var bytes)) return null;
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
            var aside = $"{name}.{label}-{stamp}";
            for (int n = 2; files.ContainsKey(aside); n++) aside = $"{name}.{label}-{stamp}-{n.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
            files[aside] = bytes;
            return aside;
        }
    }

    public IReadOnlyList<string> List(string folder)
    {
        var prefix = DataFileNames.Check(folder) + "/";
        lock (files) return [.. files.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.IndexOf('/', prefix.Length) < 0)];
    }
}

/// <summary>
/// Data files in a folder on disk, through <see cref="DataFolder"/>: a write replaces the file whole through a side
/// file of its own, a read never follows a link; "replays/…" names live in a folder of their own.
/// </summary>
public sealed class FolderDataFiles : IDataFiles
{
    public const long MaxFileBytes = 16L << 20;
    readonly string root;
    readonly IStoreFiles io;

    public FolderDataFiles(string directory) : this(directory, RealStoreFiles.Instance) { }

    /// <summary>Files whose writes stop once <paramref name="held"/> is no longer this process's lock of the folder.</summary>
    public FolderDataFiles(string directory, DataFolderLock? held) : this(directory, held is null ? RealStoreFiles.Instance : held.Guard(RealStoreFiles.Instance)) { }

    internal FolderDataFiles(string directory, IStoreFiles files)
    {
        root = directory;
        io = files;
    }

    /// <summary>
    /// Data files on disk whose every step of a write first calls <paramref name="beforeStep"/> with its name
    /// ("folder", "create", "write", "flush", "rename", "flushfolder"; a write step comes after half the bytes):
    /// an exception thrown there stops a save at that step, as a crash would, so a game's own files can be proved
    /// crash-safe at each step.
    /// </summary>
    public static FolderDataFiles WithSteps(string directory, Action<string> beforeStep) =>
        new(directory, new SteppedStoreFiles(RealStoreFiles.Instance, beforeStep));

    (DataFolder folder, string file) Split(string name)
    {
        DataFileNames.Check(name);
        int slash = name.LastIndexOf('/');
        var dir = slash < 0 ? root : Path.Combine(root, name[..slash].Replace('/', Path.DirectorySeparatorChar));
        // a subfolder must be a real folder of the data folder, never a link to somewhere else
        if (slash >= 0 && io.Exists(dir) && !io.IsFolder(dir))
            throw new DataFileException(DataFileProblem.NotAFile, "the subfolder is a link or not a folder");
        return (new DataFolder(dir, io), slash < 0 ? name : name[(slash + 1)..]);
    }

    public byte[]? Read(string name)
    {
        try
        {
            var (folder, file) = Split(name);
            if (!folder.Exists(file)) return null;
            return folder.Read(file, MaxFileBytes);
        }
        catch (Exception e) when (DataFolder.IsFileError(e))
        {
            Log.Warning($"{Log.Clean(name)} in the data folder is not read ({DataFolder.Reason(e)})");
            return null;
        }
    }

    public byte[]? ReadHead(string name, int count)
    {
        try
        {
            var (folder, file) = Split(name);
            if (!folder.Exists(file)) return null;
            return io.ReadHead(folder.PathOf(file), count);
        }
        catch (Exception e) when (DataFolder.IsFileError(e)) { return null; }
    }

    public bool Write(string name, ReadOnlySpan<byte> bytes)
    {
        try
        {
            var (folder, file) = Split(name);
            folder.Replace(file, bytes);
            return true;
        }
        catch (Exception e) when (DataFolder.IsFileError(e))
        {
            Log.Error($"{Log.Clean(name)} could not be written to the data folder ({DataFolder.Reason(e)})");
            return false;
        }
    }

    public bool Delete(string name)
    {
        try
        {
            var (folder, file) = Split(name);
            if (!folder.Exists(file) || io.IsFolder(folder.PathOf(file))) return false;
            io.Delete(folder.PathOf(file));
            return true;
        }
        catch (Exception e) when (DataFolder.IsFileError(e))
        {
            Log.Warning($"{Log.Clean(name)} could not be removed from the data folder ({DataFolder.Reason(e)})");
            return false;
        }
    }

    public string? Unusable(string name, bool folder = false)
    {
        string? why;
        try
        {
            var (parent, file) = Split(name);
            why = io.Stat(parent.PathOf(file)) switch
            {
                null => null,
                { Kind: FileKind.Regular } when !folder => null,
                { Kind: FileKind.Folder } when folder => null,
                { Kind: FileKind.Regular } => "a file, not a folder",
                { } facts => facts.NotRegularReason,
            };
        }
        catch (Exception e) when (DataFolder.IsFileError(e)) { why = DataFolder.Reason(e); }
        if (why is not null)
            lock (noticed)
                if (noticed.Add(name)) Log.Warning($"{Log.Clean(name)} in the data folder is {why}; it is neither read nor written this run");
        return why;
    }

    // names found unusable and said so: once a run, not once a level
    readonly HashSet<string> noticed = new(StringComparer.Ordinal);

    public string? KeepAside(string name, string label)
    {
        try
        {
            var (folder, file) = Split(name);
            return folder.MoveAside(file, label, DateTime.UtcNow) is { } aside
                ? (name.Contains('/', StringComparison.Ordinal) ? name[..(name.LastIndexOf('/') + 1)] + aside : aside)
                : null;
        }
        catch (Exception e) when (DataFolder.IsFileError(e)) { return null; }
    }

    public IReadOnlyList<string> List(string folder)
    {
        try
        {
            var (parent, sub) = Split(folder);
            var dir = parent.PathOf(sub);
            if (!io.IsFolder(dir)) return [];
            return [.. io.List(dir).Select(Path.GetFileName).OfType<string>()
                .Where(f => !f.Contains(DataFolder.SideMarker, StringComparison.Ordinal) && !io.IsFolder(Path.Combine(dir, f)))
                .Select(f => folder + "/" + f)
                .Order(StringComparer.Ordinal)];
        }
        catch (Exception e) when (DataFolder.IsFileError(e)) { return []; }
    }
}

/// <summary>Real file operations that call a hook before each step of a write (see <see cref="FolderDataFiles.WithSteps"/>).</summary>
sealed class SteppedStoreFiles(IStoreFiles real, Action<string> step) : IStoreFiles
{
    public bool Exists(string path) => real.Exists(path);
    public bool IsFolder(string path) => real.IsFolder(path);
    public byte[] ReadAll(string path, long maxBytes) => real.ReadAll(path, maxBytes);
    public byte[] ReadHead(string path, int count) => real.ReadHead(path, count);
    public FileFacts? Stat(string path) => real.Stat(path);
    public void CreateDirectory(string path) { step("folder"); real.CreateDirectory(path); }
    public IStoreFile CreateNew(string path) { step("create"); return new File(real.CreateNew(path), step); }
    public IStoreFile OpenAppend(string path) { step("open"); return new File(real.OpenAppend(path), step); }
    public void Rename(string source, string destination) { step("rename"); real.Rename(source, destination); }
    public void MoveNoOverwrite(string source, string destination) { step("move"); real.MoveNoOverwrite(source, destination); }
    public bool TryLink(string existing, string created) { step("link"); return real.TryLink(existing, created); }
    public void Delete(string path) { step("delete"); real.Delete(path); }
    public IEnumerable<string> List(string directory) => real.List(directory);
    public void FlushFolder(string path) { step("flushfolder"); real.FlushFolder(path); }

    sealed class File(IStoreFile inner, Action<string> step) : IStoreFile
    {
        public long Length => inner.Length;
        public void Write(ReadOnlySpan<byte> bytes)
        {
            // a crash halfway through the write leaves a cut-off side file
            inner.Write(bytes[..(bytes.Length / 2)]);
            step("write");
            inner.Write(bytes[(bytes.Length / 2)..]);
        }
        public void FlushToDisk() { step("flush"); inner.FlushToDisk(); }
        public void Truncate(long length) => inner.Truncate(length);
        public int ReadAt(long offset, Span<byte> buffer) => inner.ReadAt(offset, buffer);
        public void Dispose() => inner.Dispose();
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
