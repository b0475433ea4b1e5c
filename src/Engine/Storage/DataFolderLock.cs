using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace VoxelEngine;

/// <summary>
/// Exclusive use of a data folder by one running game: an OS lock (flock) on "VoxelRunner.lock" in the folder. The OS
/// drops it when the process ends in any way, so a crash never leaves a stale lock. The app takes it at start-up;
/// something that only reads the folder (a replay playback) does not need it.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "VoxelRunner.lock";

    SafeFileHandle? handle;
    FileStream? stream;

    public string Directory { get; }
    public bool IsHeld => handle is { IsClosed: false } || stream is not null;

    DataFolderLock(string directory) => Directory = directory;

    /// <summary>
    /// Takes the lock, making the folder when missing. Null when another process holds it (<paramref name="busy"/>
    /// true) or when the lock file cannot be made (busy false; <paramref name="problem"/> says why, without a path).
    /// </summary>
    public static DataFolderLock? TryAcquire(string directory, out bool busy, out string? problem)
    {
        var dir = Path.GetFullPath(directory);
        busy = false;
        problem = null;
        var taken = new DataFolderLock(dir);
        var path = Path.Combine(dir, FileName);
        try
        {
            System.IO.Directory.CreateDirectory(dir);
            if (OperatingSystem.IsLinux())
            {
                const int ORdWr = 2, OCreat = 0x40, OCloExec = 0x80000;
                int noFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
                int fd = Open(path, ORdWr | OCreat | OCloExec | noFollow, 0b110_100_100);
                if (fd < 0) throw RealStoreFiles.Error(Marshal.GetLastPInvokeError());
                var h = new SafeFileHandle(fd, ownsHandle: true);
                const int LockEx = 2, LockNb = 4, EWouldBlock = 11;
                if (Flock(fd, LockEx | LockNb) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    h.Dispose();
                    if (errno == EWouldBlock) { busy = true; return null; }
                    throw RealStoreFiles.Error(errno);
                }
                taken.handle = h;
            }
            else
            {
                if (new FileInfo(path).LinkTarget is not null) throw new DataFileException(DataFileProblem.Link, "a link, not a file");
                // FileShare.None is an exclusive lock: flock on Unix, a sharing lock on Windows
                try { taken.stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
                catch (IOException) when (File.Exists(path)) { busy = true; return null; }
            }
            return taken;
        }
        catch (Exception e) when (DataFolder.IsFileError(e))
        {
            problem = DataFolder.Reason(e);
            return null;
        }
    }

    public void Dispose()
    {
        handle?.Dispose();
        stream?.Dispose();
        handle = null;
        stream = null;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
