using System.Diagnostics.CodeAnalysis;

namespace VoxelEngine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>The engine's log. Lines go to the running host's list (read by tests) and to the console when enabled.</summary>
public static class Log
{
    static readonly object Gate = new();

    /// <summary>Print each line to standard output (the app turns this on).</summary>
    public static bool ToConsole { get; set; }

    /// <summary>Extra sinks of the current host's log, e.g. a log file (see <see cref="EngineHost.LogWritten"/>).</summary>
    public static event Action<LogEntry>? Written
    {
        add => EngineHost.Require(nameof(Log)).LogWritten += value;
        remove => EngineHost.Require(nameof(Log)).LogWritten -= value;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An uncaught failure of a callback: one line with its type and message.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification =
        "only names the failing method; a method a trimmed build keeps no metadata for gives no name, and the line goes without it")]
    public static void Exception(Exception e)
    {
        var site = e.TargetSite is { } m ? $" in {m.DeclaringType?.Name}.{m.Name}" : "";
        Write(LogLevel.Error, $"{e.GetType().Name}: {Clean(e.Message)}{site}");
        EngineHost.Current?.ReportException(e);
    }

    public static void Write(LogLevel level, string message)
    {
        var host = EngineHost.Current;
        var entry = new LogEntry(level, message, host?.Time.FrameCount ?? 0);
        host?.AddLog(entry);
        if (ToConsole)
        {
            lock (Gate)
            {
                var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
                Console.Out.WriteLine(prefix + message);
            }
        }
    }

    /// <summary>One printable line: control characters are replaced so a value cannot forge log lines.</summary>
    public static string Clean(string s)
    {
        if (string.IsNullOrEmpty(s)) return s;
        Span<char> buf = s.Length <= 512 ? stackalloc char[s.Length] : new char[s.Length];
        for (int i = 0; i < s.Length; i++) buf[i] = char.IsControl(s[i]) ? ' ' : s[i];
        return new string(buf);
    }
}
