using System.Runtime.InteropServices;

namespace VoxelEngine;

/// <summary>
/// The few file operations a crash-safe store needs. Behind an interface so tests can make any one of them fail
/// (a full disk, a read-only folder) without needing a real broken disk.
/// </summary>
internal interface IStoreFiles
{
    bool Exists(string path);
    long Length(string path);
    byte[] ReadAll(string path);
    void CreateDirectory(string path);
    /// <summary>Create or truncate the file, write the bytes and flush them to the disk.</summary>
    void WriteDurable(string path, ReadOnlySpan<byte> bytes);
    /// <summary>Make <paramref name="copy"/> another name for (or a durable copy of) <paramref name="source"/>.</summary>
    void Duplicate(string source, string copy);
    /// <summary>Atomic rename, replacing any file at the destination.</summary>
    void Replace(string source, string destination);
    /// <summary>Rename that fails when the destination exists.</summary>
    void MoveNoOverwrite(string source, string destination);
    void Delete(string path);
    /// <summary>Flush the folder entry so a finished rename survives a power loss.</summary>
    void SyncDirectory(string path);
}

internal sealed partial class RealStoreFiles : IStoreFiles
{
    public static readonly RealStoreFiles Instance = new();

    public bool Exists(string path) => File.Exists(path);
    public long Length(string path) => new FileInfo(path).Length;
    public byte[] ReadAll(string path) => File.ReadAllBytes(path);
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
    public void Delete(string path) => File.Delete(path);
    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);
    public void MoveNoOverwrite(string source, string destination) => File.Move(source, destination, overwrite: false);

    public void WriteDurable(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    public void Duplicate(string source, string copy)
    {
        // Build the copy under a side name and rename it over: an old copy is replaced, never missing.
        var fresh = copy + ".new";
        if (File.Exists(fresh)) File.Delete(fresh);
        // A hard link costs no copy and no extra fsync: the data was flushed when it was written.
        if (OperatingSystem.IsWindows() || Link(source, fresh) != 0) WriteDurable(fresh, File.ReadAllBytes(source));
        File.Move(fresh, copy, overwrite: true);
    }

    public void SyncDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        // O_RDONLY opens a folder on Linux and macOS; O_DIRECTORY's value differs between architectures.
        int fd = Open(path, ORdOnly);
        if (fd < 0) return; // best effort: the rename itself already happened
        try { _ = Fsync(fd); }
        finally { _ = Close(fd); }
    }

    const int ORdOnly = 0;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Link(string existing, string created);
}
