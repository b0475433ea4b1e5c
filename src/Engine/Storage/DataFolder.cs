using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace VoxelEngine;

/// <summary>
/// The files the game keeps in its data folder (preferences, events, settings, purchases, replays), handled so that
/// neither a crash nor a file planted in the folder can turn them against the player:
/// <list type="bullet">
/// <item><see cref="Replace"/> writes a whole file: a side file created new under a unique name (never through a
/// link), written, flushed to disk, renamed into place, then the folder flushed. A crash leaves the old or the new
/// file, never a broken one, and no other file is ever truncated.</item>
/// <item><see cref="Read"/> reads a whole file up to a size limit and never follows a link.</item>
/// <item><see cref="OpenAppend"/> opens an append-only file (like events.jsonl) without following a link.</item>
/// <item><see cref="RemoveStaleSideFiles"/> clears side files left by a crash; only the holder of the
/// <see cref="DataFolderLock"/> may, so it never removes another copy's file mid-save.</item>
/// </list>
/// Failures throw <see cref="IOException"/> (often a <see cref="DataFileException"/>) or
/// <see cref="UnauthorizedAccessException"/>; <see cref="Reason"/> turns them into a short text without a path.
/// </summary>
public sealed partial class DataFolder
{
    internal const string SideMarker = ".tmp-";

    readonly IStoreFiles files;

    public string Directory { get; }

    public DataFolder(string directory) : this(directory, RealStoreFiles.Instance) { }

    /// <summary>A folder whose writes stop once <paramref name="held"/> is no longer this process's lock of it.</summary>
    public DataFolder(string directory, DataFolderLock? held) : this(directory, held is null ? RealStoreFiles.Instance : held.Guard(RealStoreFiles.Instance)) { }

    internal DataFolder(string directory, IStoreFiles files)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        Directory = Path.GetFullPath(directory);
        this.files = files;
    }

    internal IStoreFiles Files => files;

    /// <summary>The full path of a file directly in the folder; the name may not reach elsewhere.</summary>
    public string PathOf(string name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0)
            throw new ArgumentException("not a plain file name", nameof(name));
        return Path.Combine(Directory, name);
    }

    public bool Exists(string name) => files.Exists(PathOf(name));

    public void Create() => CreateFolder();

    /// <summary>Replaces the file with these bytes, crash-safely (see the class comment). Makes the folder when missing.</summary>
    /// <param name="ownLink">A name of this folder that may be another name of the same file (a backup made by <see cref="Copy"/>).</param>
    public void Replace(string name, ReadOnlySpan<byte> bytes, string? ownLink = null)
    {
        var target = PathOf(name);
        CreateFolder();
        var side = CreateSide(name, out var file);
        try
        {
            using (file)
            {
                file.Write(bytes);
                file.FlushToDisk();
            }
            WarnOfHardLink(name, target, ownLink);
            files.Rename(side, target);
        }
        catch
        {
            TryDelete(side);
            throw;
        }
        files.FlushFolder(Directory);
    }

    /// <summary>Makes the folder when missing; a folder made new is flushed into its parent, or it may vanish in a power loss.</summary>
    void CreateFolder()
    {
        bool existed = files.IsFolder(Directory);
        files.CreateDirectory(Directory);
        if (!existed && Path.GetDirectoryName(Directory) is { } parent) files.FlushFolder(parent);
    }

    // A rename never writes into the file that stood at the name, so another file with the same content (a hard
    // link) is left as it was; the name gets a file of its own, and the log says so once.
    void WarnOfHardLink(string name, string target, string? ownLink)
    {
        if (files.Stat(target) is not { Kind: FileKind.Regular, Links: > 1 } facts) return;
        if (ownLink is not null && files.Stat(PathOf(ownLink)) is { } other && other.IsSameFile(facts)) return;
        Log.Warning($"{Log.Clean(name)} in the data folder was a hard link to another file; it now has a file of its own, and the other file is left as it was");
    }

    /// <summary>
    /// Makes <paramref name="copyName"/> a copy of <paramref name="name"/> as it is now, replacing an older copy only
    /// once the new one is complete. A hard link where the disk allows one (the file is never written in place, so
    /// the two names part at the next <see cref="Replace"/>), else a full copy.
    /// </summary>
    public void Copy(string name, string copyName, long maxBytes)
    {
        var source = PathOf(name);
        var target = PathOf(copyName);
        var side = SideName(copyName);
        if (files.TryLink(source, side))
        {
            try { files.Rename(side, target); }
            catch
            {
                TryDelete(side);
                throw;
            }
            // a rename onto another name of the same file does nothing and leaves the side name behind
            TryDelete(side);
            files.FlushFolder(Directory);
            return;
        }
        Replace(copyName, files.ReadAll(source, maxBytes));
    }

    /// <summary>
    /// Null when a file can be written in the folder now; else why not ("read-only disk", "disk full", …). Writes a
    /// small side file, flushes it and removes it again.
    /// </summary>
    public string? WriteProblem()
    {
        string? side = null;
        try
        {
            CreateFolder();
            side = CreateSide("VoxelRunner.probe", out var file);
            using (file)
            {
                file.Write("probe\n"u8);
                file.FlushToDisk();
            }
            files.Delete(side);
            return null;
        }
        catch (Exception e) when (IsFileError(e))
        {
            if (side is not null) TryDelete(side);
            return WriteReason(e);
        }
    }

    /// <summary>Why a write failed, as a player reads it on screen ("the folder is read-only for this user", "disk full").</summary>
    public static string WriteReason(Exception e) => e switch
    {
        UnauthorizedAccessException or DataFileException { Kind: DataFileProblem.PermissionDenied } => "the folder is read-only for this user",
        _ => Reason(e),
    };

    /// <summary>
    /// A file named from outside the data folder (a replay given on the command line): links are followed, but
    /// only a regular file is read, never a pipe or a device, and one over the limit is refused before reading.
    /// Failures throw as <see cref="Read"/> does; <see cref="Reason"/> says why without the path.
    /// </summary>
    public static byte[] ReadFile(string path, long maxBytes) => RealStoreFiles.Read(Path.GetFullPath(path), maxBytes, followLinks: true);

    /// <summary>The whole file; a link, a folder or a file over the limit is refused with a <see cref="DataFileException"/>.</summary>
    public byte[] Read(string name, long maxBytes) => files.ReadAll(PathOf(name), maxBytes);

    /// <summary>Opens an append-only file, created when missing, never through a link.</summary>
    public AppendFile OpenAppend(string name)
    {
        CreateFolder();
        var path = PathOf(name);
        bool created = !files.Exists(path);
        var file = new AppendFile(files.OpenAppend(path));
        // a file made new is flushed into the folder, or its name may vanish in a power loss
        if (created) files.FlushFolder(Directory);
        return file;
    }

    /// <summary>
    /// Renames a file (or whatever stands under the name) to "name.label-stamp" beside it, never over another file.
    /// The new name, or null when it could not be moved.
    /// </summary>
    public string? MoveAside(string name, string label, DateTime utcNow)
    {
        var source = PathOf(name);
        var baseName = name + "." + label + "-" + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 1; n <= 100; n++)
        {
            var aside = n == 1 ? baseName : baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
            var target = PathOf(aside);
            try
            {
                if (files.Exists(target)) continue;
                files.MoveNoOverwrite(source, target);
            }
            catch (IOException) when (files.Exists(target) && files.Exists(source)) { continue; } // taken meanwhile
            catch (Exception e) when (IsFileError(e)) { return null; }
            try { files.FlushFolder(Directory); }
            catch (Exception e) when (IsFileError(e)) { } // the rename itself is done
            return aside;
        }
        return null;
    }

    /// <summary>
    /// Removes the side files that a crashed save left behind (and those of older builds: "name.tmp",
    /// "name.bak.new"), in the folder and in the given subfolders (real folders only, never a link's target).
    /// Folders and anything else are left alone. The number removed.
    /// </summary>
    public int RemoveStaleSideFiles(DataFolderLock heldLock, params string[] subfolders)
    {
        ArgumentNullException.ThrowIfNull(heldLock);
        if (!heldLock.IsHeld || !string.Equals(heldLock.Directory, Directory, StringComparison.Ordinal))
            throw new InvalidOperationException("the lock of this data folder is not held");
        int removed = RemoveSideFilesIn(Directory);
        foreach (var sub in subfolders)
        {
            var path = PathOf(sub);
            if (files.IsFolder(path)) removed += RemoveSideFilesIn(path);
        }
        return removed;
    }

    int RemoveSideFilesIn(string directory)
    {
        int removed = 0;
        List<string> entries;
        try { entries = [.. files.List(directory)]; }
        catch (Exception e) when (IsFileError(e)) { return 0; }
        foreach (var path in entries)
        {
            var name = Path.GetFileName(path);
            if (!IsSideName(name) || files.IsFolder(path)) continue;
            try { files.Delete(path); removed++; }
            catch (Exception e) when (IsFileError(e)) { }
        }
        return removed;
    }

    internal static bool IsSideName(string name) =>
        SideFile().IsMatch(name) || name.EndsWith(".json.tmp", StringComparison.Ordinal) || name.EndsWith(".bak.new", StringComparison.Ordinal);

    [GeneratedRegex(@"\.tmp-[0-9a-f]{16}$", RegexOptions.CultureInvariant)]
    private static partial Regex SideFile();

    string SideName(string name) =>
        PathOf(name + SideMarker + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)));

    string CreateSide(string name, out IStoreFile file)
    {
        // a random name is never taken in practice; a taken one (or a planted link) only costs another try
        for (int attempt = 0; ; attempt++)
        {
            var side = SideName(name);
            try
            {
                file = files.CreateNew(side);
                return side;
            }
            catch (DataFileException e) when (e.Kind is DataFileProblem.Exists or DataFileProblem.Link && attempt < 8) { }
        }
    }

    void TryDelete(string path)
    {
        try { if (files.Exists(path)) files.Delete(path); }
        catch (Exception e) when (IsFileError(e)) { }
    }

    /// <summary>The exceptions a file operation throws for a problem of the disk or the folder.</summary>
    public static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    /// <summary>A short reason for the log: never a path of the player's folders, never file contents.</summary>
    public static string Reason(Exception e) => e switch
    {
        DataFileException d => d.Kind switch
        {
            DataFileProblem.Link => d.Message == RealStoreFiles.LinkLoop ? RealStoreFiles.LinkLoop : "a link, not a file",
            DataFileProblem.NotAFile => d.Message.StartsWith("not a regular file", StringComparison.Ordinal) ? d.Message : "not a regular file",
            DataFileProblem.HardLink => "a hard link to another file",
            DataFileProblem.LockLost => "another copy took over the folder",
            DataFileProblem.TooLarge => "too large",
            DataFileProblem.PermissionDenied => "permission denied",
            DataFileProblem.DiskFull => "disk full",
            DataFileProblem.ReadOnly => "read-only disk",
            DataFileProblem.Missing => "file not found",
            DataFileProblem.Exists => "the name is taken",
            _ => "I/O error: " + Log.Clean(d.Message).Trim(),
        },
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException => "folder not found",
        FileNotFoundException => "file not found",
        PathTooLongException => "path too long",
        IOException io when IsDiskFull(io) => "disk full",
        IOException => "I/O error",
        _ => e.GetType().Name,
    };

    /// <summary>True for a read failure that may pass by itself (a flaky disk), false for one that lasts.</summary>
    public static bool IsTransient(Exception e) => e switch
    {
        DataFileException d => d.Kind == DataFileProblem.Transient,
        UnauthorizedAccessException or FileNotFoundException or DirectoryNotFoundException or PathTooLongException => false,
        IOException => true,
        _ => false,
    };

    static bool IsDiskFull(IOException e) =>
        (e.HResult & 0xFFFF) is 0x70 or 0x27 || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);

    /// <summary>A path as it may appear in the log: the home folder written as "~", control characters removed.</summary>
    public static string Shown(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && (path == home || path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
            path = "~" + path[home.Length..];
        return Log.Clean(path);
    }
}

/// <summary>
/// An append-only file of the data folder. Each <see cref="Append"/> adds the bytes whole or not at all: a write
/// that fails halfway (a full disk) is cut back off, and a torn tail left by a crash is cut at open.
/// </summary>
public sealed class AppendFile : IDisposable
{
    readonly IStoreFile file;

    internal AppendFile(IStoreFile file) => this.file = file;

    /// <summary>Cuts a last line that has no line end (a crash in the middle of a write); the bytes removed.</summary>
    public long DropTornLine(byte lineEnd = (byte)'\n')
    {
        long length = file.Length;
        if (length == 0) return 0;
        Span<byte> one = stackalloc byte[1];
        if (file.ReadAt(length - 1, one) == 1 && one[0] == lineEnd) return 0;
        var chunk = new byte[4096];
        long end = length;
        while (end > 0)
        {
            int size = (int)Math.Min(chunk.Length, end);
            long start = end - size;
            int n = file.ReadAt(start, chunk.AsSpan(0, size));
            int i = chunk.AsSpan(0, n).LastIndexOf(lineEnd);
            if (i >= 0)
            {
                file.Truncate(start + i + 1);
                return length - (start + i + 1);
            }
            end = start;
        }
        file.Truncate(0);
        return length;
    }

    /// <summary>Adds the bytes at the end and flushes them to disk; on a failure the file is as it was before.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        long before = file.Length;
        try
        {
            file.Write(bytes);
        }
        catch
        {
            try { file.Truncate(before); }
            catch (Exception e) when (DataFolder.IsFileError(e)) { } // the torn tail is cut at the next open
            throw;
        }
        // written is written: a failed flush must not make the caller write the same bytes again
        try { file.FlushToDisk(); }
        catch (Exception e) when (DataFolder.IsFileError(e)) { }
    }

    public void Dispose() => file.Dispose();
}
