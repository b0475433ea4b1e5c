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
/// Each line of the file carries its local time and level ("2027-01-04 08:15:02.114 info State changed to Game!").
/// A run's first line names the version, the system, the display and the sound device (<see cref="Begin"/>);
/// what is written before the run knows them waits in memory for it. Its last line says how the run ended
/// (<see cref="End"/>). Every line goes through <see cref="WriteLine"/>.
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

    /// <summary>The clock of the lines' times (tests give their own).</summary>
    public Func<DateTime> Now { get; init; } = () => DateTime.Now;

    // lines written before the first line could be written
    readonly List<(LogLevel level, string message, DateTime at)> early = [];
    bool begun, ended;

    /// <summary>Opens the file; false when it cannot be opened (the game runs on, logging to the terminal).</summary>
    public bool Open(DateTime now)
    {
        _ = now;
        return Open();
    }

    /// <summary>The run's first line, then the lines that waited for it. Later calls do nothing.</summary>
    public void Begin(string version, string system, string display, string sound)
    {
        List<(LogLevel, string, DateTime)> waiting;
        lock (gate)
        {
            if (begun) return;
            begun = true;
            waiting = [.. early];
            early.Clear();
        }
        WriteLine(LogLevel.Info, $"Voxel Runner {version} started; system: {system}; display: {display}; sound device: {sound}");
        foreach (var (level, message, at) in waiting) WriteLine(level, message, at);
    }

    /// <summary>The run's last line: "quit", "closed", "refused with code N", "crashed with T" (the first line first, if it never came).</summary>
    public void End(string how, string version = "")
    {
        lock (gate)
        {
            if (ended) return;
        }
        Begin(version, SystemName(), "not opened", "not opened");
        WriteLine(LogLevel.Info, $"Voxel Runner ended: {how}");
        lock (gate) ended = true;
    }

    /// <summary>An exception nothing caught: its type, message and stack, line by line, then the last line.</summary>
    public void Crashed(Exception e, string version = "")
    {
        Begin(version, SystemName(), "not opened", "not opened");
        WriteLine(LogLevel.Error, $"Unhandled {e.GetType().FullName}: {e.Message}");
        foreach (var line in (e.StackTrace ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            WriteLine(LogLevel.Error, "  " + line);
        if (e.InnerException is { } inner) WriteLine(LogLevel.Error, $"Inner {inner.GetType().FullName}: {inner.Message}");
        End($"crashed with {e.GetType().Name}", version);
    }

    /// <summary>The system as a bug report wants it: the distribution or Windows version, the kernel, the architecture.</summary>
    public static string SystemName()
    {
        var os = System.Runtime.InteropServices.RuntimeInformation.OSDescription.Trim();
        if (OperatingSystem.IsLinux())
        {
            try
            {
                foreach (var line in File.ReadLines("/etc/os-release"))
                    if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) os = line["PRETTY_NAME=".Length..].Trim('"');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            os += $", Linux {Environment.OSVersion.Version}";
        }
        return $"{os} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}";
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
    public void Write(string line) => WriteLine(LogLevel.Info, line);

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

    public void Write(LogEntry entry) => WriteLine(entry.Level, entry.Message);

    /// <summary>The one way into the file: a line with its time and level.</summary>
    public void WriteLine(LogLevel level, string message, DateTime? at = null)
    {
        var time = at ?? Now();
        lock (gate)
        {
            if (!begun)
            {
                early.Add((level, message, time));
                return;
            }
        }
        var name = level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };
        var line = time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + name + " " + Log.Clean(message) + "\n";
        var bytes = Encoding.UTF8.GetBytes(line);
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
        // a run that never said how it began or ended still leaves what it wrote
        if (!ended && early.Count > 0) End("without a last word");
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}

/// <summary>
/// Standard output or error, also written to the log file line by line from the first line of Main: the engine's
/// lines keep their level (the console shows it as "[warn] " or "[error] "), what goes to standard error is an error.
/// </summary>
public sealed class LogTee(TextWriter inner, LogFile file, bool errors) : TextWriter
{
    readonly StringBuilder line = new();

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        inner.Write(value);
        if (value == '\n') Flush(line);
        else if (value != '\r') line.Append(value);
    }

    public override void Write(string? value)
    {
        inner.Write(value);
        if (value is null) return;
        foreach (var c in value)
        {
            if (c == '\n') Flush(line);
            else if (c != '\r') line.Append(c);
        }
    }

    public override void WriteLine(string? value)
    {
        Write(value);
        Write('\n');
    }

    public override void Flush() => inner.Flush();

    void Flush(StringBuilder b)
    {
        var text = b.ToString();
        b.Clear();
        var (level, message) = LevelOf(text, errors);
        file.WriteLine(level, message);
    }

    /// <summary>The level of a console line and the line without the console's marker.</summary>
    public static (LogLevel, string) LevelOf(string text, bool errors) =>
        text.StartsWith("[warn] ", StringComparison.Ordinal) ? (LogLevel.Warning, text[7..])
        : text.StartsWith("[error] ", StringComparison.Ordinal) ? (LogLevel.Error, text[8..])
        : (errors ? LogLevel.Error : LogLevel.Info, text);

    /// <summary>Puts a tee on standard output and standard error.</summary>
    public static void Install(LogFile file)
    {
        Console.SetOut(new LogTee(Console.Out, file, errors: false));
        Console.SetError(new LogTee(Console.Error, file, errors: true));
    }
}
