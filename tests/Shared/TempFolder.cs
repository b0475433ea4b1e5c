namespace VoxelRunner.Tests;

/// <summary>
/// A fresh folder under the system's temporary folder for one test (a data folder, a level folder, a home), removed
/// with everything in it when the test ends. It reads as its path, so it can be handed to anything that takes one.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "vr-") => Info = Directory.CreateTempSubdirectory(prefix);

    public DirectoryInfo Info { get; }
    public string Path => Info.FullName;

    /// <summary>A folder inside this one, created.</summary>
    public DirectoryInfo CreateSubdirectory(string name) => Info.CreateSubdirectory(name);

    /// <summary>The path of an entry in the folder (not created).</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public static implicit operator string(TempFolder folder) => folder.Path;
    public override string ToString() => Path;

    public void Dispose()
    {
        // a test may leave a folder it made unwritable; give the tree back to its owner so it can go
        try
        {
            if (!OperatingSystem.IsWindows()) Writable(Info);
            Directory.Delete(Path, recursive: true);
        }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static void Writable(DirectoryInfo dir)
    {
        System.IO.File.SetUnixFileMode(dir.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var sub in dir.EnumerateDirectories())
            if (!sub.Attributes.HasFlag(FileAttributes.ReparsePoint)) Writable(sub);
    }
}
