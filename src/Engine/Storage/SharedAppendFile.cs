using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace VoxelEngine;

/// <summary>
/// A text file that several processes append to at once (the game's log, shared by every copy on one state folder):
/// <list type="bullet">
/// <item>each <see cref="Write"/> is one write with O_APPEND, so the system puts it at the end whatever the others
/// wrote meanwhile: no line of another copy is overwritten;</item>
/// <item>past the cap the file is renamed to "name.1" (replacing the older one) by one process, under an flock of
/// the file, and every process follows the name to the new file at its next write;</item>
/// <item>a link at the name is removed rather than followed; a pipe, a device, a folder or a file with other names
/// is never opened, so nothing can make the game wait on it or write into another file.</item>
/// </list>
/// Not thread-safe on its own: the caller writes from one thread at a time.
/// </summary>
public sealed partial class SharedAppendFile : IDisposable
{
    readonly long maxBytes;
    SafeFileHandle? handle;
    FileStream? stream;
    FileFacts? opened;

    public string Path { get; }

    public SharedAppendFile(string path, long maxBytes)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.maxBytes = maxBytes;
    }

    static bool Native => RealStoreFiles.IsNative;

    /// <summary>Opens the file (and its folder when missing): null, or the reason it cannot be used, without a path.</summary>
    public string? Open()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            // a link planted at the name is not followed into someone else's file
            if (RealStoreFiles.StatPath(Path) is { Kind: FileKind.Link }) File.Delete(Path);
            Reopen();
            if (Size() >= maxBytes) Rotate();
            return null;
        }
        catch (Exception e) when (DataFolder.IsFileError(e))
        {
            Close();
            return DataFolder.Reason(e);
        }
    }

    /// <summary>Appends the bytes in one write; throws an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the disk refuses.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (handle is null && stream is null) throw new InvalidOperationException("the file is not open");
        // another copy rotated the file, or it was removed: follow the name
        if (Native && (RealStoreFiles.StatPath(Path) is not { } now || opened is not { } mine || !now.IsSameFile(mine))) Reopen();
        if (Size() + bytes.Length > maxBytes) Rotate();
        if (stream is not null)
        {
            stream.Write(bytes);
            stream.Flush();
            return;
        }
        RealStoreFiles.WriteAll(handle!, bytes);
    }

    long Size() => stream?.Length ?? (handle is null ? 0 : RealStoreFiles.StatHandle(handle)?.Size ?? 0);

    void Reopen()
    {
        Close();
        if (!Native)
        {
            stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return;
        }
        // O_NONBLOCK: a pipe at the name must not hang the game; it is refused next
        var h = RealStoreFiles.OpenAppendOnly(Path);
        var facts = RealStoreFiles.OwnFileOrThrow(h);
        handle = h;
        opened = facts;
    }

    /// <summary>The file becomes "name.1" and a new one starts; when another copy is rotating at the same moment, it does it.</summary>
    void Rotate()
    {
        if (stream is not null)
        {
            stream.Dispose();
            stream = null;
            File.Move(Path, Path + ".1", overwrite: true);
            Reopen();
            return;
        }
        const int LockEx = 2, LockNb = 4, LockUn = 8;
        int fd = (int)handle!.DangerousGetHandle();
        if (Flock(fd, LockEx | LockNb) != 0) return; // another copy is rotating it; the write goes on
        try
        {
            // still the file at the name, and still too big: nobody rotated it meanwhile
            if (RealStoreFiles.StatPath(Path) is { } now && opened is { } mine && now.IsSameFile(mine))
                File.Move(Path, Path + ".1", overwrite: true);
        }
        finally { _ = Flock(fd, LockUn); }
        Reopen();
    }

    void Close()
    {
        handle?.Dispose();
        stream?.Dispose();
        handle = null;
        stream = null;
        opened = null;
    }

    public void Dispose() => Close();

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
