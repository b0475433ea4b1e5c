using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace VoxelRunner.App;

/// <summary>
/// Where start-up spends its time up to the first shown frame, for --bench: each part's start and length in
/// milliseconds since the process started, so parts that run side by side on two threads show as such.
/// </summary>
public sealed class StartTimes
{
    readonly long origin = Stopwatch.GetTimestamp();
    readonly DateTime enteredMain = DateTime.UtcNow;
    readonly List<(string what, double from, double to, double jit, long methods)> parts = [];

    /// <summary>Milliseconds since <see cref="Program.Main"/> was entered.</summary>
    public double Now => Stopwatch.GetElapsedTime(origin).TotalMilliseconds;

    /// <summary>A part that began at <paramref name="from"/> (from <see cref="Now"/>) and ends now.</summary>
    public void Add(string what, double from) => Add(what, from, Now);

    public void Add(string what, double from, double to)
    {
        lock (parts) parts.Add((what, from, to, System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds, System.Runtime.JitInfo.GetCompiledMethodCount()));
    }

    /// <summary>Runs <paramref name="part"/> and records it under <paramref name="what"/>.</summary>
    public T Time<T>(string what, Func<T> part)
    {
        double from = Now;
        try { return part(); }
        finally { Add(what, from); }
    }

    /// <summary>
    /// One line: the runtime's own start before Main, then each part as "name +start length", ordered by start.
    /// </summary>
    public string Summary()
    {
        double runtime = RuntimeStartMs() ?? 0;
        var s = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        s.Append(c, $"Start-up: runtime {runtime:0} ms");
        lock (parts)
        {
            foreach (var (what, from, to, jit, methods) in parts.OrderBy(p => p.from))
                s.Append(c, $"; {what} +{runtime + from:0} {to - from:0.0} ms (jit {jit:0} ms {methods})");
        }
        return s.ToString();
    }

    double? RuntimeStartMs()
    {
        try { return (enteredMain - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return null; }
    }
}
