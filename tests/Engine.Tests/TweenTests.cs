/*
 * Plays tweens on a host with an empty scene and checks values, callbacks and state after a
 * counted number of frames. xUnit makes a new instance of the class for each test case, so the
 * constructor and Dispose give each case its own host. Tweens.To is not handed a host, so the host
 * is made current before any tween is created. Time moves on only when a test calls host.Frame or
 * host.RunFrames.
 */
namespace VoxelEngine.Tests;

public sealed class TweenTests : IDisposable
{
    // Frames of 1/8 s add up exactly, so the samples below fall on exact play times.
    const float Step = 0.125f;
    readonly EngineHost host = new EngineHost().MakeCurrent();

    public TweenTests() => host.LoadScene(_ => { });

    public void Dispose() => host.Dispose();

    public static TheoryData<Ease> Eases => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(Eases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 1e-6f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 1e-6f);
    }

    [Theory]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    public void Eases_bend_the_middle_the_way_their_names_say(Ease ease, float atHalf) =>
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 1e-6f);

    [Fact]
    public void Back_eases_overshoot_between_the_ends()
    {
        // A setter fed by these eases can receive values outside the range from start to end.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.3f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
    }

    [Fact]
    public void A_delayed_yoyo_reads_its_start_after_the_delay_and_runs_each_loop_back_and_forth()
    {
        float v = 0f;
        var calls = new List<string>();
        var tween = Tweens.To(() => v, x => v = x, 10f, 1f).SetDelay(0.5f).SetLoops(3, LoopType.Yoyo).SetEase(Ease.Linear)
            .OnStart(() => calls.Add("start")).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));

        var samples = new Dictionary<int, float>();
        // The 0.5 s delay and three runs of 1 s end at frame 28; the two frames after that show
        // the value stays put.
        for (int frame = 1; frame <= 30; frame++)
        {
            host.Frame(Step);
            if (frame == 2) v = 2f; // changed during the delay: the tween starts from here
            if (frame == 3) Assert.False(tween.IsStarted);
            samples[frame] = v;
        }

        // frame k has played 0.125·k − 0.5 seconds
        Assert.Equal(2f, samples[4]);    // 0.0: start
        // The span is 2 to 10, so a forward run gives 2 + 8t and a backward one 10 - 8t; frame 14
        // is 0.25 into its run: 10 - 2 = 8.
        Assert.Equal(6f, samples[8]);    // 0.5: forwards
        Assert.Equal(8f, samples[14]);   // 1.25: second run, backwards
        Assert.Equal(6f, samples[16]);   // 1.5
        Assert.Equal(2f, samples[20]);   // 2.0: third run starts forwards again
        Assert.Equal(6f, samples[24]);   // 2.5
        Assert.Equal(10f, samples[28]);  // 3.0: done
        Assert.Equal(10f, samples[30]);
        Assert.Equal(["start", "complete", "kill"], calls);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
    }

    [Theory]
    [InlineData(3, LoopType.Yoyo, 10f)]
    [InlineData(2, LoopType.Yoyo, 2f)]
    [InlineData(2, LoopType.Restart, 10f)]
    public void A_finished_tween_rests_where_its_last_run_ends(int loops, LoopType type, float end)
    {
        float v = 2f;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetLoops(loops, type);
        // A run takes 8 frames. An even Yoyo count ends on a backward run and rests at the start
        // value 2; Restart ends at 10 whatever the count.
        host.RunFrames(8 * loops + 2, Step);
        Assert.Equal(end, v);
    }

    [Fact]
    public void Real_time_tweens_run_while_time_is_stopped_and_scaled_ones_wait()
    {
        host.Time.TimeScale = 0f;
        float real = 0f, scaled = 0f;
        var r = Tweens.To(() => real, x => real = x, 1f, 1f).SetEase(Ease.Linear).SetRealTime();
        var s = Tweens.To(() => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);

        host.RunFrames(4, Step);
        Assert.Equal((0.5f, 0f), (real, scaled));
        host.RunFrames(4, Step);
        Assert.Equal(1f, real);
        Assert.False(r.IsActive);
        Assert.True(s.IsActive);
        Assert.Equal(0f, scaled);
    }

    [Theory]
    [InlineData(true, 0.5f, 10f, new[] { "complete", "kill" })]
    [InlineData(false, 0.5f, 5f, new[] { "kill" })]
    [InlineData(true, 0f, 10f, new[] { "start", "complete", "kill" })] // killed during its delay
    public void Kill_stops_a_tween_and_with_complete_jumps_to_the_end_first(bool complete, float playedBeforeKill, float value, string[] calls)
    {
        float v = 0f;
        var seen = new List<string>();
        // A row with no play time gets a 1 s delay, so its single frame of 0.125 s leaves the
        // tween unstarted. The other rows play 4 frames, 0.5 s, and reach 5.
        var tween = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(playedBeforeKill > 0 ? 0f : 1f)
            .OnComplete(() => seen.Add("complete")).OnKill(() => seen.Add("kill"));
        host.RunFrames(playedBeforeKill > 0 ? 4 : 1, Step);
        // Attached only now, so "start" is seen only when Kill itself starts the tween, as it does
        // when completing one that still waits in its delay.
        tween.OnStart(() => seen.Add("start"));

        tween.Kill(complete);
        // These frames would show a killed tween that still writes v or calls back twice.
        host.RunFrames(10, Step);

        Assert.Equal(value, v);
        Assert.Equal(calls, seen);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Killing_by_target_reaches_the_tweens_of_an_objects_components_and_of_nothing_else()
    {
        var box = new GameObject("box");
        var other = new GameObject("other");
        box.Transform.TweenPositionX(5f, 1f);
        box.Transform.TweenLocalScale(2f, 1f);
        var untouched = other.Transform.TweenPositionX(5f, 1f);

        // The tweens were made on the Transform but are found through its game object; the result
        // is the number killed.
        Assert.Equal(2, Tweens.Kill(box));
        Assert.False(Tweens.IsTweening(box.Transform));
        Assert.True(untouched.IsActive);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_quietly()
    {
        var box = new GameObject("box");
        bool killed = false;
        var tween = box.Transform.TweenPositionX(5f, 1f).OnKill(() => killed = true);
        host.Frame(Step);
        GameObject.Destroy(box);
        host.RunFrames(3, Step);
        // The tween ends by itself here, without OnKill, unlike one ended by Kill.
        Assert.False(tween.IsActive);
        Assert.False(killed);
        Assert.Empty(host.Exceptions);
    }
}
