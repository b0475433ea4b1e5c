using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace VoxelEngine;

/// <summary>How taking the data folder's lock went.</summary>
public enum LockOutcome
{
    Taken,
    /// <summary>Another process holds it.</summary>
    Busy,
    /// <summary>Something planted at the lock's name (a link, a folder, a pipe, a file with other names): the lock would not keep another copy out.</summary>
    Unsafe,
    /// <summary>The folder cannot take a file (read-only, no permission, disk full): nothing can be saved there either.</summary>
    CannotWrite,
}

/// <summary>
/// Exclusive use of a data folder by one running game: an OS lock (flock) on "VoxelRunner.lock" in the folder. The OS
/// drops it when the process ends in any way, so a crash never leaves a stale lock. The app takes it at start-up;
/// something that only reads the folder (a replay playback) does not need it.
/// A lock file removed or replaced while the game runs would let a second copy take a lock of its own, so every write
/// through <see cref="Guard"/> first checks that the file at the lock's name is still the one locked; once it is
/// not, this copy writes nothing more (<see cref="DataFileProblem.LockLost"/>).
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "VoxelRunner.lock";

    SafeFileHandle? handle;
    FileStream? stream;
    FileFacts? locked;
    volatile bool lost;

    public string Directory { get; }
    public string FilePath { get; }
    public bool IsHeld => handle is { IsClosed: false } || stream is not null;

    DataFolderLock(string directory)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
    }

    /// <summary>
    /// Takes the lock, making the folder when missing. Null when another process holds it (<paramref name="busy"/>
    /// true) or when the lock file cannot be made safely (busy false; <paramref name="problem"/> says why, without a path).
    /// </summary>
    public static DataFolderLock? TryAcquire(string directory, out bool busy, out string? problem)
    {
        var taken = Acquire(directory, out var outcome, out problem);
        busy = outcome == LockOutcome.Busy;
        return taken;
    }

    /// <summary>Takes the lock, or null with what stood in the way and why (without a path).</summary>
    public static DataFolderLock? Acquire(string directory, out LockOutcome outcome, out string? problem)
    {
        var dir = Path.GetFullPath(directory);
        problem = null;
        outcome = LockOutcome.Taken;
        var taken = new DataFolderLock(dir);
        var path = taken.FilePath;
        try
        {
            CreateFolder(dir);
            if (OperatingSystem.IsLinux())
            {
                const int ORdWr = 2, OCreat = 0x40, ONonBlock = 0x800, OCloExec = 0x80000;
                int noFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
                // O_NONBLOCK: a pipe at the name must not hang the start
                int fd = Open(path, ORdWr | OCreat | OCloExec | ONonBlock | noFollow, 0b110_100_100);
                if (fd < 0) throw RealStoreFiles.Error(Marshal.GetLastPInvokeError());
                var h = new SafeFileHandle(fd, ownsHandle: true);
                var facts = RealStoreFiles.OwnFileOrThrow(h);
                const int LockEx = 2, LockNb = 4, EWouldBlock = 11;
                if (Flock(fd, LockEx | LockNb) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    h.Dispose();
                    if (errno == EWouldBlock)
                    {
                        outcome = LockOutcome.Busy;
                        return null;
                    }
                    throw RealStoreFiles.Error(errno);
                }
                taken.handle = h;
                taken.locked = facts;
            }
            else
            {
                if (new FileInfo(path).LinkTarget is not null) throw new DataFileException(DataFileProblem.Link, "a link, not a file");
                if (System.IO.Directory.Exists(path)) throw new DataFileException(DataFileProblem.NotAFile, "not a regular file (a folder)");
                // FileShare.None is an exclusive lock: flock on Unix, a sharing lock on Windows
                try { taken.stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
                catch (IOException) when (File.Exists(path))
                {
                    outcome = LockOutcome.Busy;
                    return null;
                }
            }
            return taken;
        }
        catch (Exception e) when (DataFolder.IsFileError(e))
        {
            outcome = e is UnauthorizedAccessException or DataFileException { Kind: DataFileProblem.ReadOnly or DataFileProblem.DiskFull or DataFileProblem.PermissionDenied }
                ? LockOutcome.CannotWrite : LockOutcome.Unsafe;
            problem = outcome == LockOutcome.CannotWrite ? DataFolder.WriteReason(e) : DataFolder.Reason(e);
            return null;
        }
    }

    /// <summary>Makes the folder (and the ones above it) when missing; a folder made new is flushed into its parent.</summary>
    static void CreateFolder(string dir)
    {
        var missing = new List<string>();
        for (var d = dir; d is not null && !System.IO.Directory.Exists(d); d = Path.GetDirectoryName(d)) missing.Add(d);
        if (missing.Count == 0) return;
        System.IO.Directory.CreateDirectory(dir);
        foreach (var d in missing)
            if (Path.GetDirectoryName(d) is { } parent) RealStoreFiles.Instance.FlushFolder(parent);
    }

    /// <summary>
    /// True while the file at the lock's name is the file this process locked. Once it is not (removed, replaced by
    /// another copy's lock, a link put there), it stays false: this copy must not write again.
    /// </summary>
    public bool StillHeld()
    {
        if (lost) return false;
        if (!IsHeld) return false;
        if (locked is not { } mine) return true; // where the system gives no file identity, the OS lock is all there is
        if (RealStoreFiles.StatPath(FilePath) is { Kind: FileKind.Regular } now && now.IsSameFile(mine)) return true;
        lost = true;
        Log.Error($"{FileName} in the data folder was removed or replaced while the game ran; this copy saves nothing more, so it cannot overwrite the progress of another copy");
        return false;
    }

    /// <summary>The file operations of the folder, each write refused once the lock is no longer held.</summary>
    internal IStoreFiles Guard(IStoreFiles inner) => new GuardedFiles(inner, this);

    public void Dispose()
    {
        handle?.Dispose();
        stream?.Dispose();
        handle = null;
        stream = null;
    }

    sealed class GuardedFiles(IStoreFiles inner, DataFolderLock held) : IStoreFiles
    {
        void Check()
        {
            if (!held.StillHeld()) throw new DataFileException(DataFileProblem.LockLost, "the lock file was removed or replaced");
        }

        public bool Exists(string path) => inner.Exists(path);
        public bool IsFolder(string path) => inner.IsFolder(path);
        public byte[] ReadAll(string path, long maxBytes) => inner.ReadAll(path, maxBytes);
        public byte[] ReadHead(string path, int count) => inner.ReadHead(path, count);
        public void CreateDirectory(string path) { Check(); inner.CreateDirectory(path); }
        public IStoreFile CreateNew(string path) { Check(); return inner.CreateNew(path); }
        public IStoreFile OpenAppend(string path) { Check(); return inner.OpenAppend(path); }
        public void Rename(string source, string destination) { Check(); inner.Rename(source, destination); }
        public void MoveNoOverwrite(string source, string destination) { Check(); inner.MoveNoOverwrite(source, destination); }
        public bool TryLink(string existing, string created) { Check(); return inner.TryLink(existing, created); }
        public void Delete(string path) { Check(); inner.Delete(path); }
        public IEnumerable<string> List(string directory) => inner.List(directory);
        public void FlushFolder(string path) => inner.FlushFolder(path);
        public FileFacts? Stat(string path) => inner.Stat(path);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
