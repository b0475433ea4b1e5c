/*
 * Checks that a host's services belong to that host alone and that its sense of time can be
 * replaced. Tests build an EngineHost, make it current on the calling thread, drive it by frames
 * and then read results through static facades such as Time and Rng as well as through the host
 * itself. MakeCurrent has to come before a facade is used, and the facade test runs on a fresh
 * thread for that reason. The two small TimeProvider classes supply fixed dates and hand-moved
 * timestamps, so no test waits on a wall clock.
 */
namespace VoxelEngine.Tests;

/// <summary>Everything a host runs on is its own: two hosts side by side share nothing, and without a host the facades say so.</summary>
public class HostRuntimeTests
{
    /// <summary>
    /// The key does double duty: it names the theory case and must be the first word of the
    /// facade's error message, so an entry with another spelling fails the StartsWith check.
    /// </summary>
    static readonly Dictionary<string, Action> Facades = new()
    {
        ["Time"] = () => _ = Time.DeltaTime,
        ["Input"] = () => _ = Input.GetPointerDown(),
        ["Screen"] = () => _ = Screen.Width,
        ["Rng"] = () => _ = Rng.Value,
        ["Preferences"] = () => _ = Preferences.HasKey("k"),
        ["Resources"] = () => Resources.Load<object>("Levels/Level 1"),
        ["Physics"] = () => _ = Physics.Gravity,
        ["Log"] = () => Log.Written += _ => { },
    };

    public static TheoryData<string> FacadeNames() => [.. Facades.Keys];

    [Theory]
    [MemberData(nameof(FacadeNames))]
    public void Without_a_host_a_facade_fails_with_a_clear_error_instead_of_a_shared_instance(string facade)
    {
        // Written on the other thread and read after Join, so the value is complete by then.
        // Record.Exception catches the throw, which would otherwise go unhandled on that thread
        // and end the test process.
        Exception? error = null;
        // a thread of its own, where no host was ever current
        var t = new Thread(() => error = Record.Exception(Facades[facade]));
        t.Start();
        t.Join();
        var e = Assert.IsType<InvalidOperationException>(error);
        Assert.StartsWith(facade + " needs a running engine host", e.Message);
    }

    [Fact]
    public void Two_hosts_on_two_threads_keep_their_own_time_random_log_and_resources()
    {
        // One slot per thread, read after both joins, so no lock is needed.
        var results = new (int frames, double scaled, float random, int lines, int sunk, string resource)[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var host = new EngineHost(new EngineOptions { Seed = 5, Deterministic = true }).MakeCurrent();
            int sunk = 0;
            host.LogWritten += _ => sunk++;
            host.Resources.Register("Levels/Level 1", () => "host " + i);
            // Scale and frame count both differ per host, so a shared clock would show: host 0
            // runs 30 frames at scale 1 for 0.5 s, host 1 runs 60 frames at scale 2 for 2.0 s.
            Time.TimeScale = i + 1;
            for (int f = 0; f < 30 * (i + 1); f++)
            {
                host.Frame(1f / 60f);
                Log.Info("frame");
                Thread.Yield();
            }
            results[i] = (Time.FrameCount, host.Time.TimeSeconds, Rng.Value, host.LogEntries.Count, sunk, Resources.Load<string>("Levels/Level 1"));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal((30, 0.5, 30, 30, "host 0"), (results[0].frames, Math.Round(results[0].scaled, 3), results[0].lines, results[0].sunk, results[0].resource));
        Assert.Equal((60, 2.0, 60, 60, "host 1"), (results[1].frames, Math.Round(results[1].scaled, 3), results[1].lines, results[1].sunk, results[1].resource));
        // same seed, each its own generator: the same draw after the same number of draws
        Assert.Equal(results[0].random, results[1].random);
    }

    /// <summary>
    /// The local zone is pinned to UTC so that Time.Now equals Time.UtcNow whatever zone the
    /// machine is in.
    /// </summary>
    sealed class FixedDate(DateTime utc) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(utc, TimeSpan.Zero);
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Fact]
    public void A_deterministic_host_takes_real_time_from_its_frames_and_dates_from_its_clock()
    {
        var noon = new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        using var host = new EngineHost(new EngineOptions { Deterministic = true, Clock = new FixedDate(noon) }).MakeCurrent();
        // 90 frames of 1/60 s make 1.5 s. FixedDate leaves GetTimestamp alone, so the sum can come
        // from the frames but not from its clock.
        host.RunFrames(90, 1f / 60f);
        Assert.Equal(1.5, Time.RealtimeSinceStartupAsDouble, 6);
        Assert.Equal(noon, Time.UtcNow);
        Assert.Equal(noon, Time.Now);
    }

    [Fact]
    public void Real_time_keeps_millisecond_steps_after_hours_where_a_float_does_not()
    {
        // The lambda captures this variable itself, so each later assignment moves the host's
        // clock. 4.5 hours are 16200 s, where neighbouring floats lie about 0.00098 apart, too
        // coarse for a 0.001 step checked to nine decimals.
        long ticks = 0;
        using var host = new EngineHost(new EngineOptions { Clock = new Ticking(() => ticks) }).MakeCurrent();
        ticks = TimeSpan.FromHours(4.5).Ticks;
        double before = Time.RealtimeSinceStartupAsDouble;
        ticks += TimeSpan.FromMilliseconds(1).Ticks;
        Assert.Equal(0.001, Time.RealtimeSinceStartupAsDouble - before, 9);
    }

    sealed class Ticking(Func<long> ticks) : TimeProvider
    {
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => ticks();
    }
}
