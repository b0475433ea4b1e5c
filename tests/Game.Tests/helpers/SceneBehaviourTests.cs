/*
 * Tests small scene components, such as timers, a rotator, a pulse, the frame-rate text and the
 * camera's depth mode, and the RemoverTest tool that edits colliders and tags below its object. A
 * component test builds its scene in a callback, keeps the created objects in captured variables,
 * then runs frames of a chosen length so that expected values can be worked out by hand. The tool
 * tests call the tool's methods directly and look at the objects without running a frame.
 * ApproxVector lets vectors be compared despite rounding.
 */
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests.Helpers;

[Collection("Global")]
public class SceneBehaviourTests
{
    /// <summary>
    /// The callback has run by the time this returns, which is why callers may use their captured
    /// objects straight away. The caller owns the host and disposes it.
    /// </summary>
    static EngineHost Host(Action<Scene> build, IInputSource? input = null)
    {
        var host = new EngineHost(new EngineOptions { Seed = 1, Input = input });
        host.LoadScene(build);
        return host;
    }

    [Theory]
    [InlineData(0f, 1f, 0, 1)]      // gone at the end of the frame in which it starts
    [InlineData(1f, 1f, 19, 22)]    // frames of 0.05 s
    [InlineData(1f, 0.5f, 39, 42)]  // scaled time: half speed takes twice as long
    public void AutoDestroy_removes_its_object_after_its_timer_of_game_time(float timer, float scale, int framesAlive, int framesGone)
    {
        GameObject? effect = null;
        using var host = Host(_ => { effect = new GameObject("fx"); effect.AddComponent<AutoDestroy>().Timer = timer; });
        host.Time.TimeScale = scale;
        // At 0.05 s a frame, a timer of 1 s takes 20 frames, or 40 at half speed. The bounds of 19
        // and 22, or 39 and 42, leave room for rounding and for the frame in which the component
        // starts.
        host.RunFrames(framesAlive, 0.05f);
        Assert.False(effect!.IsMissing());
        host.RunFrames(framesGone - framesAlive, 0.05f);
        Assert.True(effect.IsMissing());
    }

    [Fact]
    public void Rotator_turns_its_target_about_the_target_s_own_z_axis()
    {
        Transform? target = null;
        using var host = Host(_ =>
        {
            target = new GameObject("hint").Transform;
            // This yaw points the target's own z axis along world x, so a turn about the world's z
            // axis would give a different result and fail.
            target.LocalRotation = VMath.Euler(0, 90, 0);
            new GameObject("spin").AddComponent<Rotator>().target = target;
        });
        host.RunFrames(10, 0.1f); // one second at a quarter turn per second
        // forward stays put under a turn about the local z axis; the side axis swings a quarter turn
        Assert.True(Vector3.Distance(Vector3.UnitX, target!.Forward) < 1e-3f, target.Forward.ToString());
        Assert.True(Vector3.Distance(Vector3.UnitY, target.Right) < 1e-3f, target.Right.ToString());
    }

    [Theory]
    [InlineData(0.25f, 0.5f, 0.0f, 0.75f)]
    [InlineData(0.25f, 0.5f, 2.0f, 1.00f)]
    [InlineData(0.25f, 0.5f, 4.0f, 1.25f)]
    [InlineData(0.25f, 0.5f, 6.0f, 1.00f)]   // falling back
    [InlineData(0.25f, 0.5f, 8.0f, 0.75f)]   // one full pulse in 8 s
    [InlineData(0.25f, 0f, 3.0f, 1.00f)]     // no amplitude: stays at 1
    [InlineData(0f, 0.5f, 3.0f, 0.75f)]      // no speed: stays at the low end
    public void Scaler_pulses_between_the_ends_of_its_amplitude(float speed, float amplitude, float seconds, float expected)
    {
        Transform? target = null;
        using var host = Host(_ =>
        {
            target = new GameObject("hint").Transform;
            // The pulse sets the scale outright instead of multiplying it: the expected values lie
            // around 1 although the target starts at 3.
            target.LocalScale = new Vector3(3, 3, 3);
            var s = new GameObject("pulse").AddComponent<Scaler>();
            s.target = target; s.speed = speed; s.amplitude = amplitude;
        });
        // a frame without time first, so the read is taken at exactly the given time
        host.Frame(0f);
        // The values run from 1 - amplitude / 2 up to 1 + amplitude / 2 and back, with speed times
        // seconds as the progress. After 2 s at 0.25 the progress is 0.5, giving 0.75 + 0.5 * 0.5
        // = 1; at 4 s it reaches 1.25.
        for (int i = 0; i < (int)MathF.Round(seconds / 0.1f); i++) host.Frame(0.1f);
        Assert.Equal(new Vector3(expected), target!.LocalScale, new ApproxVector(1e-3f));
    }

    [Fact]
    public void Rotator_and_Scaler_on_an_inactive_object_leave_the_target_alone()
    {
        Transform? target = null;
        using var host = Host(_ =>
        {
            target = new GameObject("hint").Transform;
            target.LocalScale = new Vector3(3, 3, 3);
            var holder = new GameObject("off");
            holder.AddComponent<Rotator>().target = target;
            holder.AddComponent<Scaler>().target = target;
            // The components sit on the holder and the target stays active, so it is the
            // components' own object that decides whether they work.
            holder.SetActive(false);
        });
        host.RunFrames(10, 0.1f);
        Assert.Equal(new Vector3(3, 3, 3), target!.LocalScale);
        Assert.Equal(Quaternion.Identity, target.LocalRotation);
    }

    [Fact]
    public void FPSScript_refreshes_both_texts_on_the_first_frame_and_then_every_13th()
    {
        // a state machine left by an earlier test of the collection would put its state's name in the text
        Bootstrap.ResetAll();
        UIText? plain = null;
        TextLabel? label = null;
        using var host = Host(_ =>
        {
            var go = new GameObject("fps");
            plain = go.AddComponent<UIText>();
            label = go.AddComponent<TextLabel>();
            go.AddComponent<FPSScript>();
        });
        host.Frame(0.1f);
        // The number is one over the frame's length, so 0.1 s reads as 10 and the later frames of
        // 0.05 s as 20. A state name would follow the line break.
        Assert.Equal("10\n", plain!.Text);  // no game running: no state name
        Assert.Equal("10\n", label!.Text);
        // Twelve frames at the new length must leave the old text standing; the thirteenth
        // refreshes it.
        for (int i = 0; i < 12; i++) host.Frame(0.05f);
        Assert.Equal("10\n", plain.Text);
        host.Frame(0.05f);
        Assert.Equal("20\n", plain.Text);
        Assert.Equal("20\n", label.Text);
    }

    [Fact]
    public void FPSScript_without_texts_just_counts_and_its_key_toggles_the_read_out()
    {
        FPSScript? bare = null;
        UIText? text = null;
        var input = new ScriptedInput();
        using var host = Host(_ =>
        {
            bare = new GameObject("bare").AddComponent<FPSScript>();
            var go = new GameObject("fps");
            text = go.AddComponent<UIText>();
            go.AddComponent<FPSScript>();
        }, input);
        host.RunFrames(5, 0.1f);
        // Five frames give 4, because the first one is the refresh and only those after it are
        // counted.
        Assert.Equal(4, bare!.counter);
        Assert.True(text!.Enabled);
        input.KeyPress(FPSScript.ToggleKey);
        host.Frame(0.1f);
        Assert.False(text.Enabled);
        input.KeyPress(FPSScript.ToggleKey);
        host.Frame(0.1f);
        Assert.True(text.Enabled);
    }

    [Fact]
    public void CameraDepthTextureMode_uses_its_own_camera_unless_one_is_set()
    {
        Camera? own = null, other = null, untouched = null;
        using var host = Host(_ =>
        {
            var a = new GameObject("a");
            own = a.AddComponent<Camera>();
            a.AddComponent<CameraDepthTextureMode>();
            var b = new GameObject("b");
            untouched = b.AddComponent<Camera>();
            other = new GameObject("c").AddComponent<Camera>();
            // The field is set after AddComponent has returned, so the component must not settle
            // on a camera before that. No frame is run: loading the scene is enough to apply the
            // mode.
            b.AddComponent<CameraDepthTextureMode>()._camera = other;
        });
        Assert.Equal(DepthTextureMode.Depth, own!.DepthTextureMode);
        Assert.Equal(DepthTextureMode.Depth, other!.DepthTextureMode);
        Assert.Equal(DepthTextureMode.None, untouched!.DepthTextureMode);
    }

    [Theory]
    [InlineData(1f, 1f, false)]
    [InlineData(1f, 0.5f, false)]   // scaled: 2 s of real time
    [InlineData(1f, 0.5f, true)]    // real time: 1 s whatever the scale
    [InlineData(0f, 1f, false)]
    public void InvokeAfterTime_calls_back_after_scaled_or_real_seconds(float seconds, float scale, bool unscaled)
    {
        Component? owner = null;
        // The rectangle serves only as a component that can carry the sequences.
        using var host = Host(_ => owner = new GameObject("o").AddComponent<UIRect>());
        host.Time.TimeScale = scale;
        float? calledAt = null;
        // Real time is recorded in both modes, since scaled time would read 1 s at any scale and
        // hide the difference.
        Action callback = () => calledAt = Time.UnscaledTime;
        owner!.StartSequence(unscaled ? CoroutineLibrary.InvokeAfterTimeUnscaled(seconds, callback) : CoroutineLibrary.InvokeAfterTime(seconds, callback));
        owner.StartSequence(CoroutineLibrary.InvokeAfterTime(seconds, null)); // no callback: just ends
        // Three seconds of real time, which covers the slowest row: 1 s at half speed takes 1 /
        // 0.5 = 2 s.
        host.RunFrames(300, 0.01f);
        float expected = unscaled ? seconds : seconds / scale;
        Assert.NotNull(calledAt);
        // Allows about one frame early and two frames late, as a callback can only come on a frame
        // boundary.
        Assert.InRange(calledAt!.Value, expected - 0.011f, expected + 0.021f);
    }
}

/// <summary>Vectors equal within a tolerance per component.</summary>
sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and closeness within a tolerance can
    /// chain from one vector to the next, so only a constant fits.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

/// <summary>
/// The tool works on the active objects below its own that carry targetTag, except for AddTag,
/// which goes by GroupSetuper parents instead.
/// </summary>
public class RemoverTestToolTests
{
    // tool → body(GroupSetuper) → v1(tag), v2(tag, inactive); tool → other(tag) → deep(tag)
    static (RemoverTest tool, GameObject body, GameObject v1, GameObject v2, GameObject other, GameObject deep) Scene(EngineHost host)
    {
        RemoverTest? tool = null;
        GameObject? body = null, v1 = null, v2 = null, other = null, deep = null;
        host.LoadScene(_ =>
        {
            var root = new GameObject("root");
            tool = root.AddComponent<RemoverTest>();
            tool.targetTag = "Voxel";
            body = new GameObject("body", root.Transform);
            body.AddComponent<GroupSetuper>();
            v1 = new GameObject("v1", body.Transform);
            v2 = new GameObject("v2", body.Transform);
            other = new GameObject("other", root.Transform);
            deep = new GameObject("deep", other.Transform);
            foreach (var go in new[] { v1, v2, other, deep })
            {
                go.Tag = "Voxel";
                go.AddComponent<SphereCollider>();
                go.AddComponent<Rigidbody>();
            }
            // The body gets a sphere but no tag, and v2 is switched off only after it has its
            // components, so both have something that Remove could wrongly take.
            body.AddComponent<SphereCollider>();
            v2.SetActive(false);
        });
        return (tool!, body!, v1!, v2!, other!, deep!);
    }

    [Fact]
    public void Remove_destroys_at_once_only_the_spheres_of_tagged_active_objects()
    {
        using var host = new EngineHost();
        var (tool, body, v1, v2, other, deep) = Scene(host);
        // No frame follows, so the colliders must be gone as soon as the call returns, not at the
        // end of a frame.
        tool.Remove();
        Assert.Null(v1.GetComponent<SphereCollider>());
        Assert.Null(deep.GetComponent<SphereCollider>());
        Assert.Null(other.GetComponent<SphereCollider>());
        Assert.NotNull(v2.GetComponent<SphereCollider>());   // inactive: skipped
        Assert.NotNull(body.GetComponent<SphereCollider>()); // not tagged
    }

    [Fact]
    public void Add_gives_each_tagged_object_one_relay_and_a_kinematic_body()
    {
        using var host = new EngineHost();
        var (tool, body, v1, v2, _, deep) = Scene(host);
        // One object already has a relay and Add runs twice, so a relay that is present must be
        // kept and not doubled.
        v1.AddComponent<TriggerListenerComponent>();
        tool.Add();
        tool.Add();
        Assert.Single(v1.GetComponents<TriggerListenerComponent>());
        Assert.Single(deep.GetComponents<TriggerListenerComponent>());
        Assert.True(deep.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Null(body.GetComponent<TriggerListenerComponent>());
        // The inactive object is passed over, so its body stays as it was.
        Assert.False(v2.GetComponent<Rigidbody>()!.IsKinematic);

        // This object has the tag but no Rigidbody, so Add throws and names it in the message.
        var bare = new GameObject("bare", tool.Transform) { Tag = "Voxel" };
        var e = Assert.Throws<InvalidOperationException>(tool.Add);
        Assert.Contains("bare", e.Message);
    }

    [Fact]
    public void AddTag_tags_the_direct_children_of_body_parts_only()
    {
        using var host = new EngineHost();
        var (tool, body, v1, _, other, deep) = Scene(host);
        tool.targetTag = "Part";
        var grandchild = new GameObject("grand", v1.Transform);
        // Only children directly under an object with a GroupSetuper are tagged. The grandchild
        // sits one level too deep, and other and deep have no such parent, so they keep their old
        // tag.
        tool.AddTag();
        Assert.Equal("Part", v1.Tag);
        Assert.Equal(GameObject.Untagged, grandchild.Tag);
        Assert.Equal(GameObject.Untagged, body.Tag);
        Assert.Equal("Voxel", other.Tag);
        Assert.Equal("Voxel", deep.Tag);
    }
}
