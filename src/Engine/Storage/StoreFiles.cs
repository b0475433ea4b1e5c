using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace VoxelEngine;

/// <summary>
/// The few file operations the data folder needs. Behind an interface so tests can make any one of them fail (a full
/// disk, a read-only folder), record their order, or cut a save off at any step, without a real broken disk.
/// </summary>
internal interface IStoreFiles
{
    /// <summary>Something (a file, a link, a folder) has this name; links are not followed.</summary>
    bool Exists(string path);
    bool IsFolder(string path);
    /// <summary>The whole file; throws <see cref="DataFileException"/> for a link, a non-file or one over the limit.</summary>
    byte[] ReadAll(string path, long maxBytes);
    /// <summary>Up to the first <paramref name="count"/> bytes of a file, refused as <see cref="ReadAll"/> refuses.</summary>
    byte[] ReadHead(string path, int count);
    void CreateDirectory(string path);
    /// <summary>A file that did not exist before, never a link's target (O_CREAT | O_EXCL).</summary>
    IStoreFile CreateNew(string path);
    /// <summary>Opened for appending, created when missing, never through a link.</summary>
    IStoreFile OpenAppend(string path);
    /// <summary>Atomic rename, replacing any file at the destination.</summary>
    void Rename(string source, string destination);
    /// <summary>Rename that fails when the destination exists.</summary>
    void MoveNoOverwrite(string source, string destination);
    /// <summary>Another name for the same file (a hard link); false where the disk has none.</summary>
    bool TryLink(string existing, string created);
    void Delete(string path);
    IEnumerable<string> List(string directory);
    /// <summary>Flush the folder's entries so a finished rename survives a power loss.</summary>
    void FlushFolder(string path);
    /// <summary>What stands under the name, links not followed; null when nothing does.</summary>
    FileFacts? Stat(string path);
}

/// <summary>What a name in the folder is: its kind, its number of names (hard links) and which file it is.</summary>
internal readonly record struct FileFacts(FileKind Kind, uint Links, ulong Device, ulong Inode, long Size)
{
    public bool IsSameFile(FileFacts other) => Device == other.Device && Inode == other.Inode;

    /// <summary>The reason a name of this kind cannot hold a data file, for the log.</summary>
    public string NotRegularReason => Kind switch
    {
        FileKind.Folder => "not a regular file (a folder)",
        FileKind.Pipe => "not a regular file (a pipe)",
        FileKind.Device => "not a regular file (a device)",
        FileKind.Socket => "not a regular file (a socket)",
        FileKind.Link => "a link, not a file",
        _ => "not a regular file",
    };
}

internal enum FileKind { Regular, Folder, Link, Pipe, Device, Socket, Other }

/// <summary>An open file of the data folder.</summary>
internal interface IStoreFile : IDisposable
{
    long Length { get; }
    /// <summary>Writes all the bytes (at the end, for an append file).</summary>
    void Write(ReadOnlySpan<byte> bytes);
    /// <summary>Waits until what was written is on the disk (fsync).</summary>
    void FlushToDisk();
    void Truncate(long length);
    /// <summary>Reads up to buffer's length at the offset; the count read.</summary>
    int ReadAt(long offset, Span<byte> buffer);
}

/// <summary>A file operation that failed; <see cref="Kind"/> tells a lasting problem from one that may pass.</summary>
public sealed class DataFileException(DataFileProblem kind, string message) : IOException(message)
{
    public DataFileProblem Kind { get; } = kind;
}

public enum DataFileProblem
{
    /// <summary>The name is a symbolic link: never followed.</summary>
    Link,
    /// <summary>The file has other names too (a hard link): writing it would change another file.</summary>
    HardLink,
    /// <summary>The data folder's lock file was removed or replaced under the running game: another copy may write.</summary>
    LockLost,
    /// <summary>A folder, a device or a pipe where a file should be.</summary>
    NotAFile,
    TooLarge,
    PermissionDenied,
    DiskFull,
    ReadOnly,
    Missing,
    Exists,
    /// <summary>An I/O error that may pass (a busy or flaky disk).</summary>
    Transient,
}

internal sealed partial class RealStoreFiles : IStoreFiles
{
    public static readonly RealStoreFiles Instance = new();

    // Linux flags; O_DIRECTORY and O_NOFOLLOW differ between architectures. Elsewhere the .NET calls are used.
    static readonly bool Native = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;
    internal static bool IsNative => Native;
    static readonly bool ArmFlags = RuntimeInformation.ProcessArchitecture is Architecture.Arm64;
    const int ORdOnly = 0, OWrOnly = 1, ORdWr = 2, OCreat = 0x40, OExcl = 0x80, OAppend = 0x400, ONonBlock = 0x800, OCloExec = 0x80000;
    static int ONoFollow => ArmFlags ? 0x8000 : 0x20000;
    static int ODirectory => ArmFlags ? 0x4000 : 0x10000;
    const int FileMode = 0b110_100_100; // rw-r--r--

    public bool Exists(string path)
    {
        var info = new FileInfo(path);
        return info.Exists || info.LinkTarget is not null || System.IO.Directory.Exists(path);
    }

    public bool IsFolder(string path) => new FileInfo(path) is { LinkTarget: null } && System.IO.Directory.Exists(path);

    public void CreateDirectory(string path) => System.IO.Directory.CreateDirectory(path);

    public byte[] ReadAll(string path, long maxBytes) => Read(path, maxBytes, followLinks: false);

    internal const string LinkLoop = "a loop of links";

    public byte[] ReadHead(string path, int count)
    {
        if (!Native)
        {
            if (new FileInfo(path).LinkTarget is not null) throw new DataFileException(DataFileProblem.Link, "a link, not a file");
            using var fs = new FileStream(path, System.IO.FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            var head = new byte[count];
            return head[..fs.ReadAtLeast(head, count, throwOnEndOfStream: false)];
        }
        using var f = OpenNative(path, ORdOnly | ONoFollow | ONonBlock | OCloExec, 0);
        if (f.Facts() is { Kind: not FileKind.Regular } facts) throw new DataFileException(DataFileProblem.NotAFile, facts.NotRegularReason);
        var buffer = new byte[count];
        int total = 0;
        while (total < count)
        {
            int n = f.ReadAt(total, buffer.AsSpan(total));
            if (n == 0) break;
            total += n;
        }
        return buffer[..total];
    }

    /// <summary>The whole of a regular file, up to the limit (checked before reading); a link is followed only when asked.</summary>
    internal static byte[] Read(string path, long maxBytes, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null) throw new DataFileException(DataFileProblem.Link, "a link, not a file");
        if (!Native)
        {
            if (System.IO.Directory.Exists(path)) throw new DataFileException(DataFileProblem.NotAFile, "not a regular file (a folder)");
            if (info.Exists && info.Length > maxBytes) throw new DataFileException(DataFileProblem.TooLarge, "too large");
            return File.ReadAllBytes(path);
        }
        // O_NONBLOCK: a pipe planted under the name must not hang the game
        NativeFile f;
        try { f = OpenNative(path, ORdOnly | (followLinks ? 0 : ONoFollow) | ONonBlock | OCloExec, 0); }
        // with links followed, ELOOP is a loop of them
        catch (DataFileException e) when (followLinks && e.Kind == DataFileProblem.Link) { throw new DataFileException(DataFileProblem.Link, LinkLoop); }
        using var _ = f;
        if (f.Facts() is { Kind: not FileKind.Regular } facts) throw new DataFileException(DataFileProblem.NotAFile, facts.NotRegularReason);
        long length = f.Length;
        if (length > maxBytes) throw new DataFileException(DataFileProblem.TooLarge, "too large");
        // read one byte past the limit, so a file that grows meanwhile is still refused
        var buffer = new byte[Math.Min(length, maxBytes) + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = f.ReadAt(total, buffer.AsSpan(total));
            if (n == 0) break;
            total += n;
            if (total == buffer.Length && total > maxBytes) throw new DataFileException(DataFileProblem.TooLarge, "too large");
        }
        return buffer[..total];
    }

    public IStoreFile CreateNew(string path)
    {
        if (Native) return OpenNative(path, OWrOnly | OCreat | OExcl | ONoFollow | OCloExec, FileMode);
        // FileMode.CreateNew is O_CREAT | O_EXCL, which never follows a link either
        return new StreamFile(new FileStream(path, System.IO.FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1));
    }

    public IStoreFile OpenAppend(string path)
    {
        if (Native)
        {
            // O_NONBLOCK: opening a pipe planted under the name must not hang; it is refused below
            var f = OpenNative(path, ORdWr | OAppend | OCreat | ONoFollow | ONonBlock | OCloExec, FileMode);
            try
            {
                var facts = f.Facts();
                if (facts is { Kind: not FileKind.Regular })
                    throw new DataFileException(DataFileProblem.NotAFile, facts.Value.NotRegularReason);
                // appending to a file with another name would change that other file
                if (facts is { Links: > 1 }) throw new DataFileException(DataFileProblem.HardLink, "a hard link to another file");
                return f;
            }
            catch
            {
                f.Dispose();
                throw;
            }
        }
        if (new FileInfo(path).LinkTarget is not null) throw new DataFileException(DataFileProblem.Link, "a link, not a file");
        var fs = new FileStream(path, System.IO.FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1);
        fs.Seek(0, SeekOrigin.End);
        return new StreamFile(fs);
    }

    public void Rename(string source, string destination)
    {
        if (!Native) { File.Move(source, destination, overwrite: true); return; }
        if (NativeRename(source, destination) != 0) throw Error(Marshal.GetLastPInvokeError());
    }

    public void MoveNoOverwrite(string source, string destination)
    {
        if (Native)
        {
            const int AtFdCwd = -100, RenameNoReplace = 1;
            if (RenameAt2(AtFdCwd, source, AtFdCwd, destination, RenameNoReplace) == 0) return;
            int errno = Marshal.GetLastPInvokeError();
            // ENOSYS / EINVAL: an old kernel or a file system without it
            if (errno is not (38 or 22)) throw Error(errno);
        }
        if (Exists(destination)) throw new DataFileException(DataFileProblem.Exists, "the name is taken");
        if (System.IO.Directory.Exists(source) && new FileInfo(source).LinkTarget is null) System.IO.Directory.Move(source, destination);
        else File.Move(source, destination, overwrite: false);
    }

    public bool TryLink(string existing, string created) => !OperatingSystem.IsWindows() && Link(existing, created) == 0;

    public void Delete(string path) => File.Delete(path);

    public IEnumerable<string> List(string directory) => System.IO.Directory.EnumerateFileSystemEntries(directory);

    public void FlushFolder(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Open(path, ORdOnly | (Native ? ODirectory | OCloExec : 0), 0);
        if (fd < 0) return; // best effort: the rename itself already happened
        try { _ = Fsync(fd); }
        finally { _ = Close(fd); }
    }

    public FileFacts? Stat(string path) => StatPath(path);

    /// <summary>lstat of a name; null when nothing is there (or it cannot be asked).</summary>
    internal static FileFacts? StatPath(string path)
    {
        if (!Native)
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) return new FileFacts(FileKind.Link, 1, 0, 0, 0);
            if (info.Exists) return new FileFacts(FileKind.Regular, 1, 0, 0, info.Length);
            return System.IO.Directory.Exists(path) ? new FileFacts(FileKind.Folder, 1, 0, 0, 0) : null;
        }
        return StatX(AtFdCwd, path, AtSymlinkNoFollow);
    }

    /// <summary>fstat of an open file; null where the call is not there.</summary>
    internal static FileFacts? StatHandle(SafeFileHandle handle) =>
        Native ? StatX((int)handle.DangerousGetHandle(), "", AtEmptyPath) : null;

    /// <summary>
    /// The facts of a file just opened for writing, or, when it is not a plain file of one name (a pipe, a device, a
    /// hard link to another file), the handle closed and the reason thrown: a write there would reach something else.
    /// </summary>
    internal static FileFacts? OwnFileOrThrow(SafeFileHandle handle)
    {
        var facts = StatHandle(handle);
        if (facts is { Kind: not FileKind.Regular } or { Links: > 1 })
        {
            handle.Dispose();
            throw facts.Value.Kind != FileKind.Regular
                ? new DataFileException(DataFileProblem.NotAFile, facts.Value.NotRegularReason)
                : new DataFileException(DataFileProblem.HardLink, "a hard link to another file");
        }
        return facts;
    }

    const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;

    // statx has one layout on every architecture: nlink at 16, mode at 28, inode at 32, size at 40, device at 136
    static unsafe FileFacts? StatX(int dirFd, string path, int flags)
    {
        byte* buffer = stackalloc byte[256];
        if (Statx(dirFd, path, flags, 0x7ff, buffer) != 0) return null;
        uint links = *(uint*)(buffer + 16);
        int mode = *(ushort*)(buffer + 28) & 0xF000;
        ulong inode = *(ulong*)(buffer + 32);
        long size = *(long*)(buffer + 40);
        ulong device = ((ulong)*(uint*)(buffer + 136) << 32) | *(uint*)(buffer + 140);
        var kind = mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0xA000 => FileKind.Link,
            0x1000 => FileKind.Pipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
        return new FileFacts(kind, links, device, inode, size);
    }

    /// <summary>A file opened for appending only (O_APPEND), created when missing, never through a link, never waiting on a pipe.</summary>
    internal static SafeFileHandle OpenAppendOnly(string path)
    {
        int fd;
        do fd = Open(path, OWrOnly | OAppend | OCreat | ONoFollow | ONonBlock | OCloExec, FileMode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EIntr);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // ENXIO: a pipe nobody reads, opened without waiting
            if (errno == 6 && StatPath(path) is { Kind: not FileKind.Regular } facts) throw new DataFileException(DataFileProblem.NotAFile, facts.NotRegularReason);
            throw Error(errno);
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>All the bytes, in as few writes as the system takes (one, for a line).</summary>
    internal static void WriteAll(SafeFileHandle handle, ReadOnlySpan<byte> bytes) => WriteAll(handle, bytes, WriteOnce);

    /// <summary>One write(2) of as much of the bytes as the system takes; the count written, or -1 with errno set.</summary>
    internal delegate nint SystemWrite(int fd, ReadOnlySpan<byte> bytes);

    /// <summary>As above, through the given write, so a test can make the system take fewer bytes than asked.</summary>
    internal static void WriteAll(SafeFileHandle handle, ReadOnlySpan<byte> bytes, SystemWrite write)
    {
        int fd = (int)handle.DangerousGetHandle();
        int done = 0;
        while (done < bytes.Length)
        {
            nint n = write(fd, bytes[done..]);
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EIntr) continue;
                throw Error(errno);
            }
            done += (int)n;
        }
    }

    internal static unsafe nint WriteOnce(int fd, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) return NativeWrite(fd, p, bytes.Length);
    }

    static NativeFile OpenNative(string path, int flags, int mode)
    {
        int fd;
        do fd = Open(path, flags, mode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EIntr);
        if (fd < 0) throw Error(Marshal.GetLastPInvokeError());
        return new NativeFile(new SafeFileHandle(fd, ownsHandle: true));
    }

    const int EIntr = 4;

    /// <summary>An error number as an exception whose message holds no path.</summary>
    internal static Exception Error(int errno)
    {
        string what = Marshal.GetPInvokeErrorMessage(errno);
        return errno switch
        {
            1 or 13 => new UnauthorizedAccessException(what),
            2 or 20 => new DataFileException(DataFileProblem.Missing, what),
            17 => new DataFileException(DataFileProblem.Exists, what),
            21 => new DataFileException(DataFileProblem.NotAFile, "not a regular file (a folder)"),
            28 or 122 => new DataFileException(DataFileProblem.DiskFull, what),
            30 => new DataFileException(DataFileProblem.ReadOnly, what),
            40 => new DataFileException(DataFileProblem.Link, "a link, not a file"),
            6 or 19 => new DataFileException(DataFileProblem.NotAFile, "not a regular file (a device)"),
            _ => new DataFileException(DataFileProblem.Transient, what),
        };
    }

    sealed class NativeFile(SafeFileHandle handle) : IStoreFile
    {
        int Fd => (int)handle.DangerousGetHandle();

        public FileFacts? Facts() => StatHandle(handle);

        public long Length => RandomAccess.GetLength(handle);

        // a full disk can take part of a write and refuse the rest only on the next call
        public void Write(ReadOnlySpan<byte> bytes) => WriteAll(handle, bytes);

        public void FlushToDisk()
        {
            if (Fsync(Fd) != 0) throw Error(Marshal.GetLastPInvokeError());
        }

        public void Truncate(long length)
        {
            if (Ftruncate(Fd, length) != 0) throw Error(Marshal.GetLastPInvokeError());
        }

        public int ReadAt(long offset, Span<byte> buffer)
        {
            try { return RandomAccess.Read(handle, buffer, offset); }
            catch (NotSupportedException) { throw new DataFileException(DataFileProblem.NotAFile, "not a regular file"); }
        }

        public void Dispose() => handle.Dispose();
    }

    sealed class StreamFile(FileStream fs) : IStoreFile
    {
        public long Length => fs.Length;
        public void Write(ReadOnlySpan<byte> bytes) { fs.Seek(0, SeekOrigin.End); fs.Write(bytes); }
        public void FlushToDisk() => fs.Flush(flushToDisk: true);
        public void Truncate(long length) => fs.SetLength(length);
        public int ReadAt(long offset, Span<byte> buffer) { fs.Seek(offset, SeekOrigin.Begin); return fs.Read(buffer); }
        public void Dispose() => fs.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint NativeWrite(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "ftruncate", SetLastError = true)]
    private static partial int Ftruncate(int fd, long length);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "rename", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int NativeRename(string source, string destination);

    [LibraryImport("libc", EntryPoint = "renameat2", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int RenameAt2(int sourceDir, string source, int destinationDir, string destination, uint flags);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Link(string existing, string created);
}
