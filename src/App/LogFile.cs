using System.Globalization;
using System.Text;
using VoxelEngine;

namespace VoxelRunner.App;

/// <summary>
/// The log also goes to a file, for a player who started the game without a terminal: "VoxelRunner.log" in the
/// user's state folder ($XDG_STATE_HOME, by default ~/.local/state, under VoxelRunner; on Windows the local
/// application data folder). The file is capped: past <see cref="MaxBytes"/> it becomes "VoxelRunner.log.1"
/// (replacing the older one) and a new file starts, so two files at most are ever kept. Several copies of the game
/// share it safely (each line is appended whole, the rotation follows the name), and a pipe or a device at its name
/// is never waited on: <see cref="SharedAppendFile"/> does the file handling.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "VoxelRunner.log";
    public const long DefaultMaxBytes = 1024 * 1024;

    readonly object gate = new();
    readonly long maxBytes;
    SharedAppendFile? file;
    bool failed;

    public string Path { get; }
    public long MaxBytes => maxBytes;

    public LogFile(string directory, long maxBytes = DefaultMaxBytes)
    {
        Path = System.IO.Path.Combine(directory, FileName);
        this.maxBytes = Math.Max(1024, maxBytes);
    }

    /// <summary>The folder of the log file, or null when the machine gives no place for it.</summary>
    public static string? DefaultDirectory(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return string.IsNullOrEmpty(local) ? null : System.IO.Path.Combine(local, "VoxelRunner");
        }
        var state = environment("XDG_STATE_HOME");
        // the XDG rules ignore a relative path
        if (string.IsNullOrWhiteSpace(state) || !System.IO.Path.IsPathRooted(state))
        {
            var home = environment("HOME");
            if (string.IsNullOrWhiteSpace(home)) return null;
            state = System.IO.Path.Combine(home, ".local", "state");
        }
        return System.IO.Path.Combine(state, "VoxelRunner");
    }

    EngineHost? attachedTo;

    /// <summary>Why the file could not be opened (no path), after <see cref="Open(DateTime)"/> gave false.</summary>
    public string? Problem { get; private set; }

    /// <summary>Opens the file and marks the start of a run; false when it cannot be opened (the game runs on).</summary>
    public bool Open(DateTime now)
    {
        if (!Open()) return false;
        Write($"Voxel Runner started {now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}");
        return true;
    }

    /// <summary>Writes every log line of the host from now on.</summary>
    public void Attach(EngineHost host)
    {
        Detach();
        host.LogWritten += Write;
        attachedTo = host;
    }

    public void Detach()
    {
        if (attachedTo is not null) attachedTo.LogWritten -= Write;
        attachedTo = null;
    }

    /// <summary>A line written before or without a host (a refusal at start-up).</summary>
    public void Write(string line) => Write(new LogEntry(LogLevel.Info, line, 0));

    bool Open()
    {
        lock (gate)
        {
            var opening = new SharedAppendFile(Path, maxBytes);
            Problem = opening.Open();
            if (Problem is null)
            {
                file = opening;
                return true;
            }
            failed = true;
            return false;
        }
    }

    public void Write(LogEntry entry)
    {
        var prefix = entry.Level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        var bytes = Encoding.UTF8.GetBytes(prefix + Log.Clean(entry.Message) + "\n");
        lock (gate)
        {
            if (failed || file is null) return;
            try
            {
                file.Write(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a full disk must not stop the game; the console still has the lines
                failed = true;
            }
        }
    }

    public void Dispose()
    {
        Detach();
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
