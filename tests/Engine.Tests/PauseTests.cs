/*
 * Checks that pausing a host freezes its simulation and that resuming carries on as if no pause
 * had happened. The main test runs one busy scene twice, with and without a pause, and compares
 * text snapshots taken after each running frame. Run moves a ManualClock by hand together with the
 * frames, so real time is as repeatable as scaled time. The other tests cover what goes on during
 * a pause, such as polling and drawing, and how pausing meets listeners, scene loads and a held
 * pointer.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace VoxelEngine.Tests;

public class PauseTests
{
    /// <summary>
    /// Moves when a test sets Now. Timestamps are in TimeSpan ticks, matching the declared
    /// frequency, and the cast drops fractions of a tick.
    /// </summary>
    sealed class ManualClock : TimeProvider
    {
        public double Now { get; set; }
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => (long)(Now * TimeSpan.TicksPerSecond);
    }

    /// <summary>A little of everything a pause must stop: a real-time fade of the time scale, scaled and real waits, a tween, a body falling, the clock.</summary>
    sealed class Busy : Component
    {
        public readonly List<string> Events = [];
        public float Tweened;
        public int Updates;

        protected internal override void Start()
        {
            StartSequence(Fade());
            StartSequence(Deadline());
            StartSequence(RealWait());
            Tweens.To(() => Tweened, v => Tweened = v, 10f, 2f);
        }

        protected internal override void Update() => Updates++;

        /// <summary>
        /// Falls by 0.5 per real second, so going from 1 to 0.2 takes about 1.6 s or 96 frames.
        /// Both pause points, 10 and 40, therefore land while the scale is still changing.
        /// </summary>
        IEnumerator Fade()
        {
            // like the aim's slow motion: down on real time
            while (Time.TimeScale > 0.2f)
            {
                Time.TimeScale = MathF.Max(0.2f, Time.TimeScale - Time.UnscaledDeltaTime * 0.5f);
                yield return null;
            }
        }

        /// <summary>
        /// Counts scaled time, which the fade is slowing meanwhile: 0.4 scaled seconds take about
        /// 0.45 real ones, so this fires near frame 27 and the real wait near frame 60.
        /// </summary>
        IEnumerator Deadline()
        {
            yield return new WaitSeconds(0.4f);
            Events.Add($"deadline {Time.FrameCount}");
        }

        IEnumerator RealWait()
        {
            yield return new WaitRealSeconds(1f);
            Events.Add($"real {Time.FrameCount}");
        }
    }

    static (EngineHost host, Busy busy, Rigidbody body, ManualClock clock) World()
    {
        var clock = new ManualClock();
        var host = new EngineHost(new EngineOptions { Seed = 1, Headless = true });
        host.Time.Clock = clock;
        Busy busy = null!;
        Rigidbody body = null!;
        // The scene builder fills the locals, which are copied into the tuple on return, so it has
        // to run inside LoadScene.
        host.LoadScene(_ =>
        {
            busy = new GameObject("Busy").AddComponent<Busy>();
            var ball = new GameObject("Ball");
            ball.Transform.Position = new Vector3(0, 50, 0);
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            body = ball.AddComponent<Rigidbody>();
        });
        return (host, busy, body, clock);
    }

    /// <summary>
    /// Most numbers use the round-trip format, so equal text means equal values to the last bit.
    /// Real time is cut to six decimals because the paused run adds up more clock steps and may
    /// round differently.
    /// </summary>
    static string Snapshot(EngineHost h, Busy b, Rigidbody body) => string.Create(CultureInfo.InvariantCulture,
        $"f{h.Time.FrameCount} t{h.Time.TimeSeconds:R} u{h.Time.UnscaledTimeSeconds:R} s{h.Time.TimeScale:R} " +
        $"x{h.Time.FixedTimeSeconds:R} r{Time.RealtimeSinceStartupAsDouble:F6} tw{b.Tweened:R} up{b.Updates} y{body.Transform.Position.Y:R} " +
        $"steps{h.PhysicsStepCount} [{string.Join(",", b.Events)}]");

    static List<string> Run(int before, int paused, int after)
    {
        var (host, busy, body, clock) = World();
        using var _ = host;
        var trace = new List<string>();
        // The clock moves before the frame, so the frame sees its own 1/60 s of real time.
        void Step()
        {
            clock.Now += 1.0 / 60.0;
            host.Frame(1f / 60f);
            trace.Add(Snapshot(host, busy, body));
        }
        for (int i = 0; i < before; i++) Step();
        if (paused > 0)
        {
            var frozen = Snapshot(host, busy, body);
            host.Pause();
            // The clock keeps running while the host is paused. 300 frames are 5 s, long enough to
            // finish the one-second real wait if real time leaked through. These frames are left
            // out of the trace, which keeps it as long as the reference.
            for (int i = 0; i < paused; i++)
            {
                clock.Now += 1.0 / 60.0;
                host.Frame(1f / 60f);
                Assert.Equal(frozen, Snapshot(host, busy, body));
            }
            Assert.Equal(paused, host.PausedFrames);
            host.Resume();
        }
        for (int i = 0; i < after; i++) Step();
        return trace;
    }

    [Theory]
    [InlineData(10)]  // mid-fade, before the scaled deadline and the real wait
    [InlineData(40)]  // between the scaled deadline and the real wait
    public void A_pause_stops_everything_and_the_run_resumes_exactly_where_it_was(int pauseAt)
    {
        var reference = Run(pauseAt + 120, 0, 0);
        var paused = Run(pauseAt, 300, 120);
        Assert.Equal(reference, paused);
        // Guards against an empty comparison: two equal runs prove little unless both waits have
        // fired by the last frame.
        Assert.Contains("deadline", reference[^1]);
        Assert.Contains("real", reference[^1]);
    }

    /// <summary>
    /// Records the SetPaused calls, so the test sees both their order and any repeats.
    /// </summary>
    sealed class HoldingAudio : IAudioBackend
    {
        public readonly List<bool> Paused = [];
        public bool Available => true;
        public void Play(AudioSource source) { }
        public void Stop(AudioSource source) { }
        public void SetVolume(AudioSource source, float volume) { }
        public bool IsPlaying(AudioSource source) => false;
        public void Update() { }
        public void SetPaused(bool paused) => Paused.Add(paused);
        public void Dispose() { }
    }

    [Fact]
    public void The_pause_never_touches_the_time_scale_and_runs_the_input_hook_and_the_drawing()
    {
        var audio = new HoldingAudio();
        using var host = new EngineHost(new EngineOptions { Seed = 1, Headless = true, Audio = audio });
        host.LoadScene(_ => { });
        host.Time.TimeScale = 0.25f;
        int polled = 0, drawn = 0;
        host.Polled += _ => polled++;
        host.RenderHook = _ => drawn++;
        var changes = new List<bool>();
        host.PauseChanged += changes.Add;
        // Pause and Resume are each called twice. The lists below expect one change per pair, so a
        // repeated call must not notify listeners or the audio again.
        host.Pause();
        host.Pause();
        host.RunFrames(5);
        host.Resume();
        host.Resume();
        Assert.Equal(0.25f, host.Time.TimeScale);
        Assert.Equal((5, 5), (polled, drawn));
        Assert.Equal([true, false], changes);
        Assert.Equal([true, false], audio.Paused);
        Assert.Equal(0, host.Time.FrameCount);
    }

    [Fact]
    public void A_listener_that_pauses_stops_the_frame_it_runs_in_and_a_scene_loaded_while_paused_runs()
    {
        using var host = new EngineHost(new EngineOptions { Seed = 1, Headless = true });
        host.RegisterScene(1, "Next", _ => { });
        host.LoadScene(_ => { });
        host.RunFrames(3);
        // Attached after three frames, so the fourth poll sees a count of 3 and pauses. The count
        // staying at 3 shows that the pause takes hold within that same frame, before it is
        // counted.
        host.Polled += h => { if (h.Time.FrameCount == 3) h.Pause(); };
        host.RunFrames(4);
        Assert.True(host.Paused);
        Assert.Equal(3, host.Time.FrameCount);
        host.LoadScene(1);
        host.Frame(1f / 60f);
        Assert.False(host.Paused);
        Assert.Equal("Next", host.ActiveScene!.Name);
    }

    [Fact]
    public void A_pointer_held_into_the_pause_and_let_go_during_it_is_released_on_resume()
    {
        var input = new ScriptedInput();
        using var host = new EngineHost(new EngineOptions { Seed = 1, Headless = true, Input = input });
        host.LoadScene(_ => { });
        input.Press();
        host.Frame(1f / 60f);
        host.Pause();
        // Let go while paused, when running frames cannot see it. The release must be kept for the
        // first frame after Resume and show for that one frame, hence the second check.
        input.Release();
        host.RunFrames(2);
        host.Resume();
        host.Frame(1f / 60f);
        Assert.True(host.InputFrame.PointerUp);
        host.Frame(1f / 60f);
        Assert.False(host.InputFrame.PointerUp);
    }
}
