/*
 * Exercises the static PoolingSystem on a live engine host. The constructor and Dispose both reset
 * the pools, and the "Global" collection keeps other users of that static state from running at
 * the same time. A test describes its pools with Describe, hands them to Init, takes copies with
 * GetObject or GetComponent, and gives them back through Pool or lets their timer do it. Timed
 * returns need frames to pass, which Wait supplies.
 */
using Tobrin.Pooling;
using VoxelEngine;

namespace VoxelRunner.Game.Tests.Framework;

[Collection("Global")]
public sealed class PoolingTests : IDisposable
{
    readonly EngineHost host = new EngineHost(new EngineOptions { Seed = 1 }).MakeCurrent();

    /// <summary>
    /// The host field is initialised before this body runs, so the host is already current when the
    /// pools are reset and the empty scene is loaded.
    /// </summary>
    public PoolingTests()
    {
        PoolingSystem.Reset();
        host.LoadScene(_ => { });
    }

    public void Dispose()
    {
        PoolingSystem.Reset();
        host.Dispose();
    }

    /// <summary>
    /// The Rigidbody has to be on the template before GetComponents runs, since that call decides
    /// which component types the pool can hand out. A capacity of 0 leaves the size to Init's
    /// second argument.
    /// </summary>
    static Pool Describe(string name, int capacity = 0, float poolTime = 0f, bool dontDestroy = false)
    {
        var template = GameObject.Detached(name);
        template.AddComponent<Rigidbody>();
        var pool = new Pool { capacity = capacity, poolTime = poolTime, dontDestroy = dontDestroy, template = template };
        pool.GetComponents();
        return pool;
    }

    /// <summary>Real seconds pass in frames of 1/60 s.</summary>
    void Wait(double seconds)
    {
        // Counts unscaled time, so a wait takes the same number of frames at any TimeScale. The
        // 1e-9 slack keeps a rounding shortfall from costing an extra frame.
        var until = host.Time.UnscaledTimeSeconds + seconds;
        while (host.Time.UnscaledTimeSeconds < until - 1e-9) host.Frame(1f / 60);
    }

    [Fact]
    public void A_pool_grows_one_copy_past_its_capacity_and_keeps_every_copy_it_made()
    {
        var pool = Describe("Cube", capacity: 3);
        PoolingSystem.Init([pool], 16);
        var group = PoolingSystem.GroupOf("Cube")!;
        Assert.Equal("[POOL] Cube group", group.Name);

        // The fourth request finds all three prepared copies out, so the pool has to make one
        // more.
        var out4 = Enumerable.Range(0, 4).Select(_ => PoolingSystem.GetObject(pool.template)).ToList();

        Assert.Equal(4, out4.Distinct().Count());
        Assert.All(out4, o => Assert.True(o.ActiveSelf));
        Assert.All(out4, o => Assert.Equal("Cube", o.Name));
        foreach (var o in out4) PoolingSystem.Pool(o);
        // The extra copy is kept on return: 4 idle with a capacity of 3.
        Assert.Equal(4, PoolingSystem.IdleCount("Cube"));
        Assert.All(out4, o => Assert.Same(group, o.Transform.Parent));
        Assert.All(out4, o => Assert.False(o.ActiveSelf));
        // idle copies go out again in the order they came back
        Assert.Same(out4[0], PoolingSystem.GetObject(pool.template));
    }

    [Fact]
    public void Capacity_zero_everywhere_falls_back_to_sixteen_copies()
    {
        PoolingSystem.Init([Describe("Cube")], 0);
        Assert.Equal(16, PoolingSystem.IdleCount("Cube"));
    }

    [Fact]
    public void Hand_outs_carry_the_copys_own_cached_components()
    {
        var pool = Describe("Cube", capacity: 1);
        PoolingSystem.Init([pool], 16);
        PoolingSystem.GetComponent(pool.template, out Rigidbody body);
        Assert.NotSame(pool.template, body.GameObject);
        Assert.True(PoolingSystem.IsHandedOut(body.GameObject));
        // The template had no BoxCollider when its components were cached, so the type is unknown
        // to the pool and the lookup itself fails.
        Assert.Throws<KeyNotFoundException>(() => PoolingSystem.GetComponent(pool.template, out BoxCollider _));
    }

    [Fact]
    public void A_copy_without_a_cached_component_is_still_made_and_only_asking_for_that_component_fails()
    {
        var pool = Describe("Cube", capacity: 2);
        var box = pool.template.AddComponent<BoxCollider>();
        // The second GetComponents adds BoxCollider to the cached types. Destroying it afterwards
        // leaves the pool listing a component that the copies made by Init lack, hence
        // InvalidOperationException below and not KeyNotFoundException.
        pool.GetComponents();
        GameObject.DestroyImmediate(box);
        PoolingSystem.Init([pool], 16);
        Assert.Equal(2, PoolingSystem.IdleCount("Cube"));
        PoolingSystem.GetComponent(pool.template, out Rigidbody body);
        Assert.NotNull(body);
        var e = Assert.Throws<InvalidOperationException>(() => PoolingSystem.GetComponent(pool.template, out BoxCollider _));
        Assert.Equal("the copy of pool 'Cube' has no BoxCollider", e.Message);
    }

    [Fact]
    public void A_timed_return_runs_on_real_time_also_in_slow_motion()
    {
        var pool = Describe("Drop", capacity: 2, poolTime: 2f);
        PoolingSystem.Init([pool], 16);
        // At this scale the 2.1 real seconds waited below are only about 0.1 scaled seconds, so a
        // timer on scaled time would still be far from due.
        host.Time.TimeScale = 0.05f;
        var copy = PoolingSystem.GetObject(pool.template);

        Wait(1.9);
        Assert.True(PoolingSystem.IsHandedOut(copy));
        Assert.True(copy.ActiveSelf);
        Wait(0.2);
        Assert.False(PoolingSystem.IsHandedOut(copy));
        Assert.False(copy.ActiveSelf);
        Assert.Same(PoolingSystem.GroupOf("Drop"), copy.Transform.Parent);
        Assert.True(host.Time.TimeSeconds < 0.2, "scaled time barely moved");
    }

    [Fact]
    public void A_late_timer_never_takes_back_a_copy_that_went_out_again()
    {
        // With a single copy, the second request must get the same object back, which is what
        // exposes it to the timer of its first hand-out.
        var pool = Describe("Drop", capacity: 1, poolTime: 2f);
        PoolingSystem.Init([pool], 16);
        var copy = PoolingSystem.GetObject(pool.template);
        // Timeline in real seconds: out at 0 (due at 2), back and out again at 1 (due at 3),
        // checked at about 2.1 and 3.1.
        Wait(1);
        PoolingSystem.Pool(copy);
        Assert.Same(copy, PoolingSystem.GetObject(pool.template));

        Wait(1.1); // the first hand-out's timer is due now
        Assert.True(PoolingSystem.IsHandedOut(copy));
        Assert.Empty(host.Exceptions);
        Wait(1); // the second hand-out's timer
        Assert.False(PoolingSystem.IsHandedOut(copy));
    }

    [Fact]
    public void Returning_twice_fails_and_returning_a_destroyed_copy_is_ignored()
    {
        var pool = Describe("Cube", capacity: 2);
        PoolingSystem.Init([pool], 16);
        var first = PoolingSystem.GetObject(pool.template);
        PoolingSystem.Pool(first);
        // The first return ended the hand-out, so the copy is no longer found among those that are
        // out.
        Assert.Throws<KeyNotFoundException>(() => PoolingSystem.Pool(first));

        var second = PoolingSystem.GetObject(pool.template);
        GameObject.DestroyImmediate(second);
        // These two calls pass simply by not throwing, unlike the double return above.
        PoolingSystem.Pool(second);
        PoolingSystem.Pool(null);
    }

    [Fact]
    public void Across_a_restart_a_scene_pool_is_rebuilt_and_a_kept_pool_keeps_its_copies_all_idle()
    {
        var scenePool = Describe("Cube", capacity: 2);
        var kept = Describe("Spark", capacity: 2, dontDestroy: true);
        PoolingSystem.Init([scenePool, kept], 16);
        var oldCube = PoolingSystem.GetObject(scenePool.template);
        var spark = PoolingSystem.GetObject(kept.template);

        // Repeats the order of a restart: clear, load a scene, then Init with the same Pool
        // objects. Both pools still have a copy out at this point, so the kept one must take its
        // spark back.
        PoolingSystem.Clear();
        host.LoadScene(_ => { });
        PoolingSystem.Init([scenePool, kept], 16);

        Assert.True(oldCube.IsMissing());
        Assert.Equal(2, PoolingSystem.IdleCount("Cube"));
        Assert.Equal(2, PoolingSystem.IdleCount("Spark"));
        Assert.True(spark.IsAlive());
        Assert.False(PoolingSystem.IsHandedOut(spark));
        // Takes both idle copies, because the order in which they go out after a restart is not
        // part of the check.
        Assert.Contains(spark, new[] { PoolingSystem.GetObject(kept.template), PoolingSystem.GetObject(kept.template) });
    }
}
