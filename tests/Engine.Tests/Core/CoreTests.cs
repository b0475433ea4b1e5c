/*
 * Tests the engine's core rules: callback order, deferred destruction, scaled time, transform
 * parenting and the copying of object trees. Small private components record what the engine calls
 * or carry fields to be copied. Tests of running behaviour build their objects inside LoadScene,
 * then step an EngineHost by frames of a chosen length and look at the result. The parenting and
 * copying tests start from GameObject.Detached, which makes objects that belong to no scene.
 */
using System.Collections;
using System.Numerics;

namespace VoxelEngine.Tests;

public class CoreTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so the log outlives a test and is shared by all recorders; a test that reads it
        /// has to clear it first.
        /// </summary>
        public static readonly List<string> Calls = [];
        public string Id = "";
        protected internal override void Awake() => Calls.Add(Id + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Id + ".OnEnable");
        protected internal override void Start() => Calls.Add(Id + ".Start");
        protected internal override void Update() => Calls.Add(Id + ".Update");
        protected internal override void OnDisable() => Calls.Add(Id + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    }

    /// <summary>
    /// Components without the attribute, such as Early, run before this one.
    /// </summary>
    [ExecutionOrder(500)]
    sealed class Late : Component
    {
        /// <summary>
        /// Set by the test right after AddComponent, so it is ready for Start but not for anything
        /// that runs during AddComponent.
        /// </summary>
        public List<string>? Sink;
        protected internal override void Start() => Sink!.Add("late.Start");
        protected internal override void Update() => Sink!.Add("late.Update");
    }

    sealed class Early : Component
    {
        public List<string>? Sink;
        protected internal override void Start() => Sink!.Add("early.Start");
        protected internal override void Update() => Sink!.Add("early.Update");
    }

    [Fact]
    public void Scene_components_are_all_created_before_any_first_frame_callback_and_order_holds()
    {
        var sink = new List<string>();
        using var host = new EngineHost(new EngineOptions { Seed = 1 });
        host.LoadScene(s =>
        {
            // Late is created first on purpose: if creation order decided, the expected list would
            // come out the other way round.
            var a = new GameObject("a");
            a.AddComponent<Late>().Sink = sink;
            var b = new GameObject("b");
            b.AddComponent<Early>().Sink = sink;
        });
        // Loading a scene creates the components but does not run Start; that waits for the first
        // frame, where all Starts come before the first Update.
        Assert.Empty(sink);
        host.Frame(1f / 60);
        Assert.Equal(["early.Start", "late.Start", "early.Update", "late.Update"], sink);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_reads_as_missing()
    {
        using var host = new EngineHost();
        GameObject? child = null;
        host.LoadScene(s =>
        {
            var root = new GameObject("root");
            child = new GameObject("child", root.Transform);
            child.AddComponent<BoxCollider>();
        });
        // Fetched before the destruction, to show that a reference held from earlier reads as
        // missing too.
        var col = child!.GetComponent<BoxCollider>();
        // The root is destroyed, not the child, so this also checks that destruction reaches down
        // the tree. Until the frame ends the child still counts as present.
        GameObject.Destroy(child.Transform.Parent!.GameObject);
        Assert.False(child.IsMissing());
        host.Frame(1f / 60);
        Assert.True(child.IsMissing());
        Assert.True(col.IsMissing());
        Assert.Null(GameObject.Find("root"));
    }

    [Fact]
    public void Lifecycle_follows_activation()
    {
        Recorder.Calls.Clear();
        using var host = new EngineHost();
        GameObject? go = null;
        // The object is switched off before the component is added, so even Awake has to wait for
        // activation.
        host.LoadScene(s => { go = new GameObject("x"); go.SetActive(false); go.AddComponent<Recorder>().Id = "r"; });
        host.Frame(0.016f);
        Assert.Empty(Recorder.Calls);
        go!.SetActive(true);
        host.Frame(0.016f);
        // Switched off and destroyed before the next frame, so there is no second Update, and
        // OnDisable is expected once although both calls could cause it.
        go.SetActive(false);
        GameObject.Destroy(go);
        host.Frame(0.016f);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.OnDisable", "r.OnDestroy"], Recorder.Calls);
    }

    sealed class Waiter : Component
    {
        /// <summary>
        /// Both are taken from the unscaled clock so that the two waits can be compared; null means
        /// not finished yet.
        /// </summary>
        public float? ScaledDoneAt, RealDoneAt;
        public IEnumerator Scaled() { yield return new WaitSeconds(1f); ScaledDoneAt = Time.UnscaledTime; }
        public IEnumerator Real() { yield return new WaitRealSeconds(1f); RealDoneAt = Time.UnscaledTime; }
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 2f)]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not(float scale, float expectedScaled)
    {
        using var host = new EngineHost();
        Waiter? w = null;
        host.LoadScene(s => w = new GameObject("w").AddComponent<Waiter>());
        host.Time.TimeScale = scale;
        w!.StartSequence(w.Scaled());
        w.StartSequence(w.Real());
        // 300 frames of 0.01 s are 3 real seconds, longer than the slowest case: at scale 0.5 a
        // scaled second takes 2. The tolerance is one frame plus rounding.
        host.RunFrames(300, 0.01f);
        Assert.InRange(w.ScaledDoneAt!.Value, expectedScaled - 0.011f, expectedScaled + 0.011f);
        Assert.InRange(w.RealDoneAt!.Value, 0.99f, 1.011f);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_time_and_physics_steps()
    {
        using var host = new EngineHost();
        Waiter? w = null;
        host.LoadScene(s => w = new GameObject("w").AddComponent<Waiter>());
        host.Time.TimeScale = 0f;
        w!.StartSequence(w.Scaled());
        // Four real seconds pass, so a wait of one second would have ended if time were moving.
        host.RunFrames(200, 0.02f);
        Assert.Null(w.ScaledDoneAt);
        Assert.Equal(0, host.PhysicsStepCount);
    }

    [Theory]
    [InlineData(1f, 0.02f, 50)]
    [InlineData(0.5f, 0.02f, 25)]
    [InlineData(0.15f, 0.003f, 50)]
    public void Physics_steps_per_second_follow_scaled_time_and_the_fixed_step(float scale, float fixedStep, int expectedSteps)
    {
        using var host = new EngineHost();
        host.LoadScene(_ => { });
        host.Time.TimeScale = scale;
        host.Time.FixedDeltaTime = fixedStep;
        // One real second in all. Steps are scale / fixedStep, for example 0.15 / 0.003 = 50; the
        // range of one either way allows for a remainder that has not filled a step.
        host.RunFrames(60, 1f / 60);
        Assert.InRange(host.PhysicsStepCount, expectedSteps - 1, expectedSteps + 1);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked()
    {
        var a = GameObject.Detached("a");
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        // The turned parent matters: with position alone, a plain subtraction would pass for the
        // correct conversion.
        a.Transform.LocalRotation = VMath.Euler(0, 90, 0);
        var b = GameObject.Detached("b");
        b.Transform.LocalPosition = new Vector3(5, 0, 0);
        b.Transform.SetParent(a.Transform, worldPositionStays: true);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), b.Transform.Position) < 1e-4f);
        var c = GameObject.Detached("c");
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local position (0, 0, 1) is kept this time, so the world position becomes (1, 2, 3)
        // + (1, 0, 0).
        c.Transform.SetParent(a.Transform, worldPositionStays: false);
        // local +z under a 90° yaw points along world +x
        Assert.True(Vector3.Distance(new Vector3(2, 2, 3), c.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// Implementing ICopiedRecord is what gives a copy its own instance, in contrast to Material,
    /// which stays shared.
    /// </summary>
    sealed class Group : ICopiedRecord
    {
        public List<Transform> Members = [];
        public string Label = "";
    }

    /// <summary>
    /// One field for each kind of value the copy has to treat differently. The lists start out as
    /// empty ones, not null, which the copying of list fields relies on.
    /// </summary>
    sealed class Holder : Component
    {
        public GameObject? Inside;
        public Material? Shared;
        public List<Transform> Parts = [];
        public List<Vector3> Points = [];
        public List<Group> Groups = [];
        public int[] Counts = [];
        public int Number;
    }

    /// <summary>
    /// Numbers starts as null, unlike the lists in Holder, and this is what makes the copy refuse
    /// it.
    /// </summary>
    sealed class BareList : Component
    {
        public List<int>? Numbers;
    }

    [Fact]
    public void Instancing_copies_the_tree_and_remaps_inner_references()
    {
        var mat = new Material("Lit");
        var t = GameObject.Detached("t");
        var inner = GameObject.Detached("inner", t.Transform);
        var h = t.AddComponent<Holder>();
        h.Inside = inner; h.Shared = mat; h.Parts.Add(inner.Transform); h.Number = 7;
        h.Points.Add(Vector3.One);
        // The record points at the child and at the root itself, so remapping has to cover both.
        h.Groups.Add(new Group { Members = [inner.Transform, t.Transform], Label = "legs" });
        h.Counts = [3, 4];
        // A value other than the default shows that Enabled is copied and not merely reset.
        inner.AddComponent<SphereCollider>().Enabled = false;
        using var host = new EngineHost();
        // Instantiate places the copy in the active scene, so one must be loaded first. The
        // template itself stays outside, as the last assert shows.
        host.LoadScene(_ => { });
        var copy = GameObject.Instantiate(t);
        var hc = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, hc);
        Assert.Same(copy.Transform.GetChild(0).GameObject, hc.Inside);
        Assert.Same(copy.Transform.GetChild(0), hc.Parts[0]);
        // The material lies outside the copied tree, so original and copy go on using the same
        // one.
        Assert.Same(mat, hc.Shared);
        Assert.Equal(7, hc.Number);
        // lists, records and arrays are the copy's own, their references remapped into the copy
        Assert.NotSame(h.Parts, hc.Parts);
        Assert.Equal([Vector3.One], hc.Points);
        Assert.NotSame(h.Points, hc.Points);
        var g = Assert.Single(hc.Groups);
        Assert.NotSame(h.Groups[0], g);
        Assert.Equal("legs", g.Label);
        Assert.Equal([copy.Transform.GetChild(0), copy.Transform], g.Members);
        Assert.Equal([3, 4], hc.Counts);
        Assert.NotSame(h.Counts, hc.Counts);
        Assert.False(copy.Transform.GetChild(0).GameObject.GetComponent<SphereCollider>()!.Enabled);
        Assert.NotEqual(t.InstanceId, copy.InstanceId);
        Assert.Same(host.ActiveScene, copy.Scene);
        Assert.Null(t.Scene);
    }

    [Fact]
    public void A_list_field_its_class_leaves_empty_is_refused_by_name_instead_of_shared()
    {
        var t = GameObject.Detached("t");
        t.AddComponent<BareList>().Numbers = [1, 2];
        // The message must name class and field, so that whoever adds such a field can find it.
        var e = Assert.Throws<InvalidOperationException>(() => Templates.CloneDetached(t));
        Assert.Contains("BareList.Numbers", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Euler_round_trip()
    {
        // The angles are chosen from the range ToEuler returns: 200 comes back as 200, not as
        // -160, which would be the same rotation but fail the comparison.
        var e = new Vector3(30, 200, 45);
        var back = VMath.ToEuler(VMath.Euler(e));
        Assert.True(Vector3.Distance(e, back) < 0.01f, back.ToString());
    }
}
