/*
 * Exercises the physics world through whole host frames: contact reports, sleeping, queries,
 * forces, layers, scaled shapes and repeatable runs. Small builders make balls, boxes and bodies
 * inside a LoadScene callback, Steps advances the host, and a ContactLog on an object records what
 * it was told. Expected texts come from ContactLog.Folded, which makes them independent of how
 * many steps a contact lasted. Changes to a scene are followed by at least one step before
 * contacts or queries are checked. Many tests let objects fall asleep first, because a resting
 * pair has to be found again without any motion.
 */
using System.Numerics;

namespace VoxelEngine.Tests;

/// <summary>Writes every contact report of its object as "kind:other" (TE/TS/TX triggers, CE/CS/CX solid).</summary>
sealed class ContactLog : Component
{
    public readonly List<string> Lines = [];
    public readonly List<Collision> Collisions = [];
    /// <summary>
    /// Runs inside the engine's report, after the line is logged, so a handler can change the world
    /// in the middle of a step.
    /// </summary>
    public Action<string, string>? OnReport;

    void Add(string kind, string other)
    {
        Lines.Add(kind + ":" + other);
        OnReport?.Invoke(kind, other);
    }

    protected internal override void OnTriggerEnter(Collider other) => Add("TE", other.Name);
    protected internal override void OnTriggerStay(Collider other) => Add("TS", other.Name);
    protected internal override void OnTriggerExit(Collider other) => Add("TX", other.Name);
    protected internal override void OnCollisionEnter(Collision c) { Collisions.Add(c); Add("CE", c.Collider.Name); }
    protected internal override void OnCollisionStay(Collision c) => Add("CS", c.Collider.Name);
    protected internal override void OnCollisionExit(Collision c) => Add("CX", c.Collider.Name);

    public int Count(string line) => Lines.Count(l => l == line);

    /// <summary>The lines with repeated neighbours folded: enter, stay, exit reads "TE:x TS:x TX:x".</summary>
    public string Folded(string? other = null)
    {
        // The filter comes before the folding, so reports about other objects do not break up a
        // run. Without a filter two objects reporting in turn stay unfolded: "TS:a TS:b TS:a TS:b"
        // comes back whole.
        var seq = new List<string>();
        foreach (var l in Lines)
            if ((other is null || l.EndsWith(":" + other, StringComparison.Ordinal)) && (seq.Count == 0 || seq[^1] != l)) seq.Add(l);
        return string.Join(" ", seq);
    }
}

public class PhysicsTests
{
    /// <summary>
    /// Tests count one physics step for a frame of this length; their step counts and distances
    /// rest on it.
    /// </summary>
    const float Dt = 0.02f;

    static EngineHost NewHost() => new(new EngineOptions { Seed = 1, Deterministic = true, Headless = true });

    /// <summary>
    /// The position is in world space without a parent and local to the parent with one.
    /// </summary>
    static GameObject Ball(string name, Vector3 pos, float radius, bool trigger = false, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        if (parent is null) go.Transform.Position = pos; else go.Transform.LocalPosition = pos;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return go;
    }

    static GameObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Returns the new body so that a caller can go on setting it in the same expression.
    /// </summary>
    static Rigidbody Body(GameObject go, bool kinematic, float mass = 1f, bool gravity = true)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    static void Steps(EngineHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Frame(Dt);
    }

    /// <summary>
    /// The last two cases report nothing: SolidVoxelVsBrick pairs two solid kinematic bodies, and
    /// VoxelWithoutBody pairs two colliders that have no rigidbody at all, even though one is a
    /// trigger.
    /// </summary>
    public enum Other { KinematicBrick, StaticSaw, StaticTriggerBox, KinematicBrickAsleep, SolidVoxelVsBrick, VoxelWithoutBody }

    // A voxel of a running figure (a kinematic trigger sphere under a moving root) passes through one obstacle.
    [Theory]
    [InlineData(Other.KinematicBrick, true)]
    [InlineData(Other.KinematicBrickAsleep, true)]
    [InlineData(Other.StaticSaw, true)]
    [InlineData(Other.StaticTriggerBox, true)]
    [InlineData(Other.SolidVoxelVsBrick, false)]
    [InlineData(Other.VoxelWithoutBody, false)]
    public void A_voxel_passing_an_obstacle_reports_enter_stay_exit_on_both_sides(Other other, bool reported)
    {
        // Both stepping modes must give the same reports.
        foreach (bool multithreaded in new[] { false, true })
        {
            var (voxelLog, otherLog) = PassObstacle(other, multithreaded);
            if (!reported)
            {
                Assert.Empty(voxelLog.Lines);
                Assert.Empty(otherLog.Lines);
                continue;
            }
            Assert.Equal("TE:obstacle TS:obstacle TX:obstacle", voxelLog.Folded());
            Assert.Equal("TE:voxel TS:voxel TX:voxel", otherLog.Folded());
            // the voxel (r 0.05) is inside for about (0.2 + 0.1) / 1.5 s at 0.02 s a step
            Assert.InRange(voxelLog.Count("TS:obstacle"), 6, 14);
            // Stay goes to both sides of a pair in the same step, so the counts must match
            // exactly. 0.3 units at 1.5 units/s are 0.2 s, about ten steps, and the range above
            // leaves room at both ends.
            Assert.Equal(voxelLog.Count("TS:obstacle"), otherLog.Count("TS:voxel"));
        }
    }

    /// <summary>
    /// Builds the scene for one case, moves the figure through the obstacle and returns both logs.
    /// The host is disposed on return; the logs stay readable because they keep their lines in
    /// plain lists.
    /// </summary>
    static (ContactLog voxel, ContactLog other) PassObstacle(Other other, bool multithreaded)
    {
        using var host = NewHost();
        host.Physics.Multithreaded = multithreaded;
        GameObject figure = null!, obstacle = null!;
        ContactLog voxelLog = null!, otherLog = null!;
        host.LoadScene(_ =>
        {
            figure = new GameObject("figure");
            figure.Transform.Position = new Vector3(-1.5f, 0, 0);
            var body = new GameObject("body", figure.Transform);
            body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            // The local offsets +0.5 and -0.5 cancel, so the voxel travels at height 0, straight
            // through the obstacle's centre.
            var voxel = Ball("voxel", new Vector3(0, -0.5f, 0), 0.05f, trigger: other != Other.SolidVoxelVsBrick, parent: body.Transform);
            if (other != Other.VoxelWithoutBody) Body(voxel, kinematic: true);
            voxelLog = voxel.AddComponent<ContactLog>();
            obstacle = other switch
            {
                Other.StaticSaw or Other.VoxelWithoutBody => Box("obstacle", Vector3.Zero, new Vector3(0.2f, 1, 1)),
                Other.StaticTriggerBox => Box("obstacle", Vector3.Zero, new Vector3(0.2f, 1, 1), trigger: true),
                _ => Ball("obstacle", Vector3.Zero, 0.1f),
            };
            if (other is Other.KinematicBrick or Other.KinematicBrickAsleep or Other.SolidVoxelVsBrick) Body(obstacle, kinematic: true);
            otherLog = obstacle.AddComponent<ContactLog>();
        });
        // 150 still steps are 3 s. The assertion makes sure the case really starts from a sleeping
        // obstacle and does not quietly repeat the plain brick case.
        if (other == Other.KinematicBrickAsleep)
        {
            Steps(host, 150);
            Assert.True(obstacle.GetComponent<Rigidbody>()!.IsSleeping);
        }
        for (int i = 0; i < 100; i++)
        {
            // Moves the root and not the voxel, so the physics has to pick up motion that comes
            // down the hierarchy. 100 steps of 0.03 carry it from -1.5 to 1.5, well clear on both
            // sides.
            figure.Transform.Position += new Vector3(1.5f * Dt, 0, 0);
            host.Frame(Dt);
        }
        // A handler's exception may be collected by the host instead of reaching the test, so the
        // list is checked before the logs are used.
        Assert.Empty(host.Exceptions);
        return (voxelLog, otherLog);
    }

    [Fact]
    public void A_moving_saw_reaches_a_standing_voxel_that_has_fallen_asleep()
    {
        using var host = NewHost();
        GameObject saw = null!;
        ContactLog log = null!;
        host.LoadScene(_ =>
        {
            var voxel = Ball("voxel", Vector3.Zero, 0.05f, trigger: true);
            Body(voxel, kinematic: true);
            log = voxel.AddComponent<ContactLog>();
            // The saw has no rigidbody and is moved by its transform. From z = -2 it goes 0.04 a
            // step to z = 2, so it enters and leaves the sleeping voxel.
            saw = Box("saw", new Vector3(0, 0, -2), new Vector3(1, 1, 0.1f));
        });
        Steps(host, 150);
        Assert.True(log.GetComponent<Rigidbody>()!.IsSleeping);
        for (int i = 0; i < 100; i++)
        {
            saw.Transform.Position += new Vector3(0, 0, 2f * Dt);
            host.Frame(Dt);
        }
        Assert.Equal("TE:saw TS:saw TX:saw", log.Folded());
    }

    [Fact]
    public void A_trigger_on_an_inactive_object_reports_nothing_until_activated_and_exits_when_deactivated()
    {
        using var host = NewHost();
        GameObject zone = null!;
        ContactLog voxelLog = null!, zoneLog = null!;
        host.LoadScene(_ =>
        {
            var voxel = Ball("voxel", Vector3.Zero, 0.05f, trigger: true);
            Body(voxel, kinematic: true);
            voxelLog = voxel.AddComponent<ContactLog>();
            zone = Box("zone", Vector3.Zero, Vector3.One, trigger: true);
            zoneLog = zone.AddComponent<ContactLog>();
            // Switched off while the scene is being built, so no step ever sees the zone active
            // before the test turns it on.
            zone.SetActive(false);
        });
        Steps(host, 150); // the voxel falls asleep meanwhile
        Assert.Empty(voxelLog.Lines);

        zone.SetActive(true);
        Steps(host, 5);
        Assert.Equal("TE:zone TS:zone", voxelLog.Folded());

        zone.SetActive(false);
        Steps(host, 5);
        Assert.Equal("TE:zone TS:zone TX:zone", voxelLog.Folded());
        Assert.Equal("TE:voxel TS:voxel", zoneLog.Folded()); // an inactive object hears nothing
    }

    public enum Action_ { DestroyNow, DestroyAtEndOfFrame, DisableCollider, MakeDynamic }

    // Two voxels touch the same brick in the same step; the first report's handler acts on the brick.
    [Theory]
    [InlineData(Action_.DestroyNow, "TE:brick", "")]
    [InlineData(Action_.DestroyAtEndOfFrame, "TE:brick", "TE:brick")]
    [InlineData(Action_.DisableCollider, "TE:brick TX:brick", "")]
    [InlineData(Action_.MakeDynamic, "TE:brick TS:brick", "TE:brick TS:brick")]
    public void Handlers_may_destroy_disable_or_release_what_they_touch(Action_ action, string first, string second)
    {
        using var host = NewHost();
        GameObject brick = null!;
        ContactLog a = null!, b = null!;
        // The voxels sit 0.1 from the brick's centre, less than the radii's sum of 0.15, so both
        // touch it in the first step. They are 0.2 apart, more than their own sum of 0.1, so they
        // do not touch each other. The expected texts rely on va being reported before vb.
        host.LoadScene(_ =>
        {
            brick = Ball("brick", Vector3.Zero, 0.1f);
            Body(brick, kinematic: true, gravity: false);
            var va = Ball("va", new Vector3(-0.1f, 0, 0), 0.05f, trigger: true);
            Body(va, kinematic: true);
            a = va.AddComponent<ContactLog>();
            var vb = Ball("vb", new Vector3(0.1f, 0, 0), 0.05f, trigger: true);
            Body(vb, kinematic: true);
            b = vb.AddComponent<ContactLog>();
        });
        bool done = false;
        // Acts once, on va's first enter, while vb's report is still to come. A brick destroyed or
        // disabled at once is gone for vb, which hears nothing; one destroyed at the end of the
        // frame still reaches vb. Disabling gives va an exit, destroying does not. Turned dynamic,
        // the brick stays where it is, as it has no gravity and the voxels are triggers.
        a.OnReport = (kind, _) =>
        {
            if (kind != "TE" || done) return;
            done = true;
            switch (action)
            {
                case Action_.DestroyNow: GameObject.DestroyImmediate(brick); break;
                case Action_.DestroyAtEndOfFrame: GameObject.Destroy(brick); break;
                case Action_.DisableCollider: brick.GetComponent<SphereCollider>()!.Enabled = false; break;
                case Action_.MakeDynamic: brick.GetComponent<Rigidbody>()!.IsKinematic = false; break;
            }
        };
        Steps(host, 6);
        Assert.Empty(host.Exceptions);
        Assert.Equal(first, a.Folded());
        Assert.Equal(second, b.Folded());
    }

    [Fact]
    public void A_dynamic_ball_falls_onto_a_static_floor_and_keeps_touching_after_it_sleeps()
    {
        using var host = NewHost();
        GameObject ball = null!;
        ContactLog ballLog = null!, floorLog = null!;
        host.LoadScene(_ =>
        {
            // A box 1 high centred at -0.5 puts the floor's surface at y = 0, so a ball at rest
            // has its centre at its radius.
            var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            floorLog = floor.AddComponent<ContactLog>();
            ball = Ball("ball", new Vector3(0, 2, 0), 0.5f);
            Body(ball, kinematic: false);
            ballLog = ball.AddComponent<ContactLog>();
        });
        Steps(host, 250); // 5 s: lands within a second, sleeps after
        Assert.True(ball.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.02f);
        Assert.Equal("CE:floor CS:floor", ballLog.Folded());
        Assert.Equal("CE:ball CS:ball", floorLog.Folded());
        // One enter in 250 steps: neither settling nor falling asleep may end the contact and
        // start it again.
        var hit = Assert.Single(ballLog.Collisions);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f, $"normal {hit.Normal}");
        Assert.Equal(0f, hit.Point.Y, 0.1f);
        // The ball drops 1.5 units and lands at about 5.4 units/s, moving down relative to the
        // floor. The looser bound of 3 checks sign and rough size, and that the speed is taken
        // before the contact stops the ball.
        Assert.True(hit.RelativeVelocity.Y < -3f, $"relative velocity {hit.RelativeVelocity}");

        ball.Transform.Position = new Vector3(0, 3, 0); // a teleport wakes it and ends the contact
        Steps(host, 2);
        Assert.Equal("CE:floor CS:floor CX:floor", ballLog.Folded());
        // Two steps of falling cost about 0.01 units, so the ball is just under 3: it is awake and
        // falling, and was not thrown back to the floor.
        Assert.True(ball.Transform.Position.Y < 3f && ball.Transform.Position.Y > 2.9f);
    }

    public enum Setup { NoRigidbody, BodyOnParent, BodyAddedLater }

    [Theory]
    [InlineData(Setup.NoRigidbody)]
    [InlineData(Setup.BodyOnParent)]
    [InlineData(Setup.BodyAddedLater)]
    public void A_collider_moves_with_the_nearest_rigidbody_above_it_and_is_static_without_one(Setup setup)
    {
        using var host = NewHost();
        GameObject root = null!, child = null!;
        host.LoadScene(_ =>
        {
            Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            root = new GameObject("root");
            root.Transform.Position = new Vector3(0, 2, 0);
            child = Ball("child", new Vector3(0.3f, -0.2f, 0), 0.25f, parent: root.Transform);
            if (setup == Setup.BodyOnParent) Body(root, kinematic: false);
        });
        // Lets the collider exist as a static one first. In the BodyAddedLater case it then has to
        // move over to the new body instead of staying where it was made.
        Steps(host, 5);
        if (setup == Setup.BodyAddedLater) Body(root, kinematic: false);
        Steps(host, 200);

        var collider = child.GetComponent<SphereCollider>()!;
        if (setup == Setup.NoRigidbody)
        {
            Assert.Null(collider.AttachedRigidbody);
            // Exact equality on purpose: without a rigidbody nothing may write to the transform,
            // not even a rounding error.
            Assert.Equal(new Vector3(0, 2, 0), root.Transform.Position);
            return;
        }
        Assert.Same(root.GetComponent<Rigidbody>(), collider.AttachedRigidbody);
        // the child sphere rests on the floor (it may have rolled and turned the root)
        Assert.Equal(0.25f, child.Transform.Position.Y, 0.03f);
        Assert.True(root.Transform.Position.Y < 1f);
    }

    [Fact]
    public void Moving_a_static_collider_moves_it_for_queries_and_contacts()
    {
        using var host = NewHost();
        GameObject wall = null!;
        host.LoadScene(_ => wall = Box("wall", new Vector3(5, 0, 0), Vector3.One));
        Steps(host, 1);
        Assert.True(host.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        // The wall is 1 wide, so its near face lies half a unit before its centre: 4.5 for x = 5,
        // and 2.5 once it stands at x = 3.
        Assert.Equal(4.5f, hit.Distance, 0.01f);
        wall.Transform.Position = new Vector3(3, 0, 0);
        Steps(host, 1);
        Assert.True(host.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal(2.5f, hit.Distance, 0.01f);
    }

    // mass 2, no gravity; one step of 0.02 s after the push
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_by_the_usual_amounts(ForceMode mode, float expected)
    {
        using var host = NewHost();
        Rigidbody rb = null!;
        host.LoadScene(_ => rb = Body(Ball("ball", Vector3.Zero, 0.5f), kinematic: false, mass: 2f, gravity: false));
        Steps(host, 1);
        // The push is 10 on mass 2. Force gives 10 / 2 * 0.02 = 0.1, Acceleration 10 * 0.02 = 0.2,
        // Impulse 10 / 2 = 5 and VelocityChange 10. The first two depend on the step length, the
        // last two do not.
        rb.AddForce(new Vector3(10, 0, 0), mode);
        Steps(host, 1);
        Assert.Equal(expected, rb.Velocity.X, 0.01f);
        Assert.Equal(0f, rb.Velocity.Y, 0.001f);
    }

    // force 10 as an impulse on mass 2: 5 units/s at the centre of the blast, nothing at its radius
    [Theory]
    [InlineData(1f, 4f, 0f, 3.75f, 0f)]
    [InlineData(2f, 4f, 0f, 2.5f, 0f)]
    [InlineData(5f, 4f, 0f, 0f, 0f)]
    [InlineData(1f, 4f, 1f, 2.652f, 2.652f)]
    [InlineData(10f, 0f, 0f, 5f, 0f)]
    public void Explosion_pushes_fall_off_with_distance_and_lift_with_the_upwards_modifier(float distance, float radius, float up, float vx, float vy)
    {
        using var host = NewHost();
        Rigidbody rb = null!, kinematic = null!;
        host.LoadScene(_ =>
        {
            rb = Body(Ball("brick", new Vector3(distance, 0, 0), 0.1f), kinematic: false, mass: 2f, gravity: false);
            kinematic = Body(Ball("standing", new Vector3(distance, 0, 3), 0.1f), kinematic: true);
        });
        Steps(host, 1);
        // The push falls off as 1 - distance / radius, measured to the body's centre: at 1 of 4 it
        // is 5 * 0.75 = 3.75. The upwards modifier turns the push but leaves its size, so 3.75 at
        // 45 degrees gives 2.652 on both axes. Radius 0 means no fall-off, hence the full 5 at
        // distance 10.
        rb.AddExplosionForce(10f, Vector3.Zero, radius, up, ForceMode.Impulse);
        // This blast is shifted by 3 along z with its target, so the kinematic body stands at the
        // same distance and would move if it took pushes.
        kinematic.AddExplosionForce(10f, new Vector3(0, 0, 3), radius, up, ForceMode.Impulse);
        // Read without a step in between, so an impulse has to show in the velocity at once.
        Assert.Equal(vx, rb.Velocity.X, 0.01f);
        Assert.Equal(vy, rb.Velocity.Y, 0.01f);
        Assert.Equal(Vector3.Zero, kinematic.Velocity);
    }

    [Fact]
    public void A_brick_released_then_frozen_falls_under_its_parent_and_then_stays_put()
    {
        using var host = NewHost();
        GameObject wall = null!, brick = null!;
        host.LoadScene(_ =>
        {
            wall = new GameObject("wall");
            wall.Transform.Position = new Vector3(10, 0, 0);
            wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
            // The brick sits on the wall's own y axis, so the wall's turn does not move it and its
            // world position is exactly (10, 5, 0).
            brick = Ball("brick", new Vector3(0, 5, 0), 0.1f, parent: wall.Transform);
            Body(brick, kinematic: true);
        });
        Steps(host, 120); // standing long enough to fall asleep
        var rb = brick.GetComponent<Rigidbody>()!;
        Assert.Equal(new Vector3(10, 5, 0), brick.Transform.Position);

        rb.IsKinematic = false;
        Steps(host, 25); // half a second of free fall: about 1.2 units
        float fallen = 5f - brick.Transform.Position.Y;
        Assert.InRange(fallen, 1.0f, 1.5f);
        Assert.Equal(10f, brick.Transform.Position.X, 0.001f);
        Assert.Same(wall.Transform, brick.Transform.Parent);
        // The body moves in world space while the transform is stored relative to a turned parent;
        // both have to describe the same place after the fall.
        Near(brick.Transform.Position, Vector3.Transform(brick.Transform.LocalPosition, wall.Transform.LocalToWorld));

        rb.DetectCollisions = false;
        // Turning kinematic in mid-fall must drop the speed as well. A leftover velocity would
        // carry the brick on, or come back when it is released again.
        rb.IsKinematic = true;
        var frozen = brick.Transform.Position;
        Steps(host, 25);
        Assert.Equal(frozen, brick.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Ignored_layers_and_switched_off_detection_let_bodies_pass_and_report_nothing(bool ignoreLayers, bool noDetection)
    {
        using var host = NewHost();
        GameObject ball = null!;
        ContactLog log = null!;
        host.LoadScene(_ =>
        {
            var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            floor.Layer = 9;
            // The zone spans y 0.75 to 1.25 and the resting ball reaches up to 0.5, so in the
            // plain case the ball has left the zone again before it settles on the floor.
            var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(10, 0.5f, 10), trigger: true);
            zone.Layer = 9;
            ball = Ball("ball", new Vector3(0, 2, 0), 0.25f);
            ball.Layer = 8;
            Body(ball, kinematic: false).DetectCollisions = !noDetection;
            log = ball.AddComponent<ContactLog>();
        });
        if (ignoreLayers) host.Physics.IgnoreLayerCollision(8, 9);
        Steps(host, 100);
        if (ignoreLayers || noDetection)
        {
            Assert.Empty(log.Lines);
            // 100 steps are 2 s of free fall, close to 20 units, so a ball that was not stopped is
            // far below -5.
            Assert.True(ball.Transform.Position.Y < -5f);
        }
        else
        {
            Assert.Equal("TE:zone TS:zone TX:zone CE:floor CS:floor", log.Folded());
            Assert.Equal(0.25f, ball.Transform.Position.Y, 0.03f);
        }
    }

    public enum LayerRuleEnds { Lifted, BallChangesLayer, ZoneChangesLayer }

    // A pair on layers that ignore each other is never looked at; when that ends, the pair must be found even though
    // nothing moves (the ball rests inside the zone, long asleep).
    [Theory]
    [InlineData(LayerRuleEnds.Lifted)]
    [InlineData(LayerRuleEnds.BallChangesLayer)]
    [InlineData(LayerRuleEnds.ZoneChangesLayer)]
    public void A_pair_kept_apart_by_its_layers_is_found_once_they_no_longer_ignore_each_other(LayerRuleEnds how)
    {
        using var host = NewHost();
        GameObject ball = null!, zone = null!;
        ContactLog log = null!;
        host.LoadScene(_ =>
        {
            zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            zone.Layer = 9;
            ball = Ball("ball", Vector3.Zero, 0.25f);
            ball.Layer = 8;
            Body(ball, kinematic: true);
            log = ball.AddComponent<ContactLog>();
        });
        // Set before the first step, so the pair is kept apart from the start and no earlier
        // contact can be left over to help find it.
        host.Physics.IgnoreLayerCollision(8, 9);
        Steps(host, 150);
        Assert.Empty(log.Lines);

        switch (how)
        {
            case LayerRuleEnds.Lifted: host.Physics.IgnoreLayerCollision(8, 9, ignore: false); break;
            case LayerRuleEnds.BallChangesLayer: ball.Layer = 7; break;
            case LayerRuleEnds.ZoneChangesLayer: zone.Layer = 7; break;
        }
        // Two steps are enough for one enter and one stay; a pair found a step late would show the
        // enter alone.
        Steps(host, 2);
        Assert.Equal("TE:zone TS:zone", log.Folded());

        // and ignoring again lets it go
        if (how == LayerRuleEnds.Lifted) host.Physics.IgnoreLayerCollision(8, 9);
        else (how == LayerRuleEnds.BallChangesLayer ? ball : zone).Layer = how == LayerRuleEnds.BallChangesLayer ? 8 : 9;
        Steps(host, 2);
        Assert.Equal("TE:zone TS:zone TX:zone", log.Folded());
    }

    public enum NoLongerInert { BallTurnsDynamic, BoxTurnsTrigger, BallTurnsTrigger }

    // Two solid colliders with no dynamic body between them are never looked at either. The ball rests sunk into the
    // box's top and is still awake from its making (waking up would have the tree look at it again), so only the
    // change itself can bring the pair back.
    [Theory]
    [InlineData(NoLongerInert.BallTurnsDynamic, "CE:box CS:box")]
    [InlineData(NoLongerInert.BoxTurnsTrigger, "TE:box TS:box")]
    [InlineData(NoLongerInert.BallTurnsTrigger, "TE:box TS:box")]
    public void A_pair_without_a_dynamic_body_is_found_once_one_side_can_touch_or_report(NoLongerInert how, string reports)
    {
        using var host = NewHost();
        GameObject ball = null!, box = null!;
        Rigidbody rb = null!;
        ContactLog log = null!;
        host.LoadScene(_ =>
        {
            box = Box("box", Vector3.Zero, new Vector3(2, 2, 2));
            // The box's top is at 1 and the ball's lowest point at 1.2 - 0.25 = 0.95, so they
            // overlap by 0.05 from the start and nothing has to move for them to touch.
            ball = Ball("ball", new Vector3(0, 1.2f, 0), 0.25f);
            rb = Body(ball, kinematic: true, gravity: false);
            log = ball.AddComponent<ContactLog>();
        });
        // Kept to three steps so that the ball is still awake when the change comes.
        Steps(host, 3);
        Assert.Empty(log.Lines);

        switch (how)
        {
            // Gravity is off for this ball, so the contact has to come from the overlap itself and
            // not from a fall.
            case NoLongerInert.BallTurnsDynamic: rb.IsKinematic = false; break;
            case NoLongerInert.BoxTurnsTrigger: box.GetComponent<BoxCollider>()!.IsTrigger = true; break;
            case NoLongerInert.BallTurnsTrigger: ball.GetComponent<SphereCollider>()!.IsTrigger = true; break;
        }
        Steps(host, 2);
        Assert.Equal(reports, log.Folded());
    }

    public enum Query { Nearest, SolidsOnly, SolidsNotOnLayer3, FromInsideACollider, ShortRay }

    // Along +x: a trigger at 2, a solid box on layer 3 at 4, a solid box at 6; the ray starts at the origin
    // (inside a caster sphere for one case).
    [Theory]
    [InlineData(Query.Nearest, "trigger", 1.75f)]
    [InlineData(Query.SolidsOnly, "layer3", 3.75f)]
    [InlineData(Query.SolidsNotOnLayer3, "far", 5.75f)]
    [InlineData(Query.FromInsideACollider, "trigger", 1.75f)]
    [InlineData(Query.ShortRay, null, 0f)]
    public void Raycasts_honour_triggers_layers_and_ignore_the_collider_they_start_in(Query query, string? expected, float distance)
    {
        using var host = NewHost();
        host.LoadScene(_ =>
        {
            Box("trigger", new Vector3(2, 0, 0), new Vector3(0.5f, 1, 1), trigger: true);
            Box("layer3", new Vector3(4, 0, 0), new Vector3(0.5f, 1, 1)).Layer = 3;
            Box("far", new Vector3(6, 0, 0), new Vector3(0.5f, 1, 1));
            if (query == Query.FromInsideACollider) Body(Ball("caster", Vector3.Zero, 0.5f), kinematic: true);
        });
        Steps(host, 1);
        bool triggers = query is Query.Nearest or Query.FromInsideACollider or Query.ShortRay;
        // Everything but bit 3. A layer mask holds one bit per layer, so 1 << 3 is layer 3 and the
        // complement leaves it out.
        int mask = query == Query.SolidsNotOnLayer3 ? ~(1 << 3) : LayerMask.Everything;
        // 1.5 stops short of the trigger's near face at 2 - 0.25 = 1.75, so the ray must find
        // nothing even though triggers count.
        float max = query == Query.ShortRay ? 1.5f : 100f;
        // The direction has length 2 on purpose: distances must come back in world units, 1.75 and
        // not 0.875.
        bool found = Physics.Raycast(Vector3.Zero, new Vector3(2, 0, 0), out var hit, max, mask,
            triggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore);
        Assert.Equal(expected is not null, found);
        if (!found) return;
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 0.01f);
        Near(new Vector3(distance, 0, 0), hit.Point);
        Near(-Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void RaycastAll_linecast_sphere_cast_and_overlap_sphere_see_the_same_colliders()
    {
        using var host = NewHost();
        host.LoadScene(_ =>
        {
            Box("trigger", new Vector3(2, 0, 0), new Vector3(0.5f, 1, 1), trigger: true);
            Box("near", new Vector3(4, 0, 0), new Vector3(0.5f, 1, 1));
            Ball("far", new Vector3(6, 0, 0), 0.5f);
        });
        Steps(host, 1);
        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitX);
        // The hits are expected nearest first, so this checks the order as well as the set. The
        // sphere's near side is at 6 - 0.5 = 5.5.
        Assert.Equal(["trigger", "near", "far"], all.Select(h => h.Collider.Name));
        Assert.Equal([1.75f, 3.75f, 5.5f], all.Select(h => MathF.Round(h.Distance, 2)));

        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(5, 0, 0), out var line, queryTriggers: QueryTriggerInteraction.Ignore));
        Assert.Equal("near", line.Collider.Name);
        // The segment lies in the gap between the box, which ends at 4.25, and the ball, which
        // starts at 5.5. It would hit if the end point were taken as a direction without a limit.
        Assert.False(Physics.Linecast(new Vector3(4.5f, 0, 0), new Vector3(5.4f, 0, 0)));

        // Distance is how far the sphere's centre travels and Point is where it touches: the face
        // is at 3.75, so the centre stops 0.25 earlier, at 3.5.
        Assert.True(Physics.SphereCast(new Vector3(0, 0.3f, 0), 0.25f, Vector3.UnitX, out var sweep, 10f, queryTriggers: QueryTriggerInteraction.Ignore));
        Assert.Equal("near", sweep.Collider.Name);
        Assert.Equal(3.5f, sweep.Distance, 0.02f);
        Assert.Equal(3.75f, sweep.Point.X, 0.02f);

        // A radius of 0.8 around x = 3 reaches from 2.2 to 3.8, just past the faces at 2.25 and
        // 3.75. With 0.2 it touches neither.
        Assert.Equal(["trigger", "near"], Physics.OverlapSphere(new Vector3(3, 0, 0), 0.8f).Select(c => c.Name));
        Assert.Equal(["near"], Physics.OverlapSphere(new Vector3(3, 0, 0), 0.8f, queryTriggers: QueryTriggerInteraction.Ignore).Select(c => c.Name));
        Assert.Empty(Physics.OverlapSphere(new Vector3(3, 0, 0), 0.2f));
    }

    // A ray from the origin along +x meets the shape of an object at x = 5 whose parent is scaled.
    [Theory]
    [InlineData("sphere", 1f, 0f, 4.5f)]
    [InlineData("sphere", 2f, 0f, 4f)]
    [InlineData("box", 2f, 0f, 4f)]
    [InlineData("box", 1f, -1f, 3.5f)]
    [InlineData("sphere", 2f, -0.5f, 3f)]
    public void Shapes_follow_the_lossy_scale_and_the_centre_offset(string kind, float parentScale, float centerX, float distance)
    {
        using var host = NewHost();
        host.LoadScene(_ =>
        {
            var parent = new GameObject("parent");
            parent.Transform.LocalScale = new Vector3(parentScale, 1, 1);
            var go = new GameObject("shape", parent.Transform);
            go.Transform.Position = new Vector3(5, 0, 0);
            // The parent stretches x and the child y and z, so the shape ends up scaled evenly by
            // parentScale though neither object is. At scale 2 the sphere's radius is 1 and the
            // hit is at 5 - 1 = 4. The centre offset scales too: -0.5 becomes -1, giving 5 - 1 - 1
            // = 3.
            go.Transform.LocalScale = new Vector3(1, parentScale, parentScale); // uniform in the world
            Collider c = kind == "box" ? go.AddComponent<BoxCollider>() : go.AddComponent<SphereCollider>();
            c.Center = new Vector3(centerX, 0, 0);
        });
        Steps(host, 1);
        Assert.True(host.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal(distance, hit.Distance, 0.01f);
    }

    // A unit box at x = 5 turned 30 degrees about y, met by a ray along +x that passes off its centre (so a turn
    // the wrong way round gives another distance).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_turned_box_is_turned_whether_its_object_or_a_body_above_it_carries_the_turn(bool turnedChildOfBody)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f);
        var centre = new Vector3(5, 0, 0);
        using var host = NewHost();
        host.LoadScene(_ =>
        {
            if (turnedChildOfBody)
            {
                var holder = new GameObject("holder");
                // The holder carries the body but no turn, and the child's offset of 1 brings the
                // box back to x = 5. Both cases thus describe the same box and share one expected
                // distance.
                holder.Transform.Position = new Vector3(4, 0, 0);
                Body(holder, kinematic: true);
                var child = new GameObject("box", holder.Transform);
                child.Transform.LocalPosition = new Vector3(1, 0, 0);
                child.Transform.LocalRotation = turn;
                child.AddComponent<BoxCollider>();
            }
            else Box("box", centre, Vector3.One).Transform.Rotation = turn;
        });
        Steps(host, 1);
        var origin = new Vector3(0, 0, 0.3f);
        Assert.True(host.Physics.Raycast(origin, Vector3.UnitX, out var hit));
        Assert.Equal(SlabDistance(origin, Vector3.UnitX, centre, turn, 0.5f), hit.Distance, 0.01f);
    }

    // entry distance of a ray into a cube of half size h, centred at c and turned by q
    static float SlabDistance(Vector3 origin, Vector3 dir, Vector3 c, Quaternion q, float h)
    {
        // Turns the ray into the cube's own frame instead of turning the cube. A rotation keeps
        // lengths, so the result is still a world distance.
        var inv = Quaternion.Inverse(q);
        var o = Vector3.Transform(origin - c, inv);
        var d = Vector3.Transform(dir, inv);
        float enter = float.NegativeInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z, da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            // A ray parallel to this pair of faces never crosses them, and dividing by nearly zero
            // would spoil the maximum.
            if (MathF.Abs(da) < 1e-6f) continue;
            // The smaller value is where the ray enters this pair of faces, and the last entry of
            // the three is where it enters the cube. For the test's ray x gives about 4.596 and z
            // about 3.480, so the answer is 4.596; turned the other way it would be about 4.520.
            // Exits are not looked at, so the caller must pass a ray that does hit.
            enter = MathF.Max(enter, MathF.Min((-h - oa) / da, (h - oa) / da));
        }
        return enter;
    }

    [Fact]
    public void Collider_settings_changed_after_enabling_take_effect_at_the_next_step()
    {
        using var host = NewHost();
        SphereCollider sphere = null!;
        host.LoadScene(_ => sphere = Ball("s", new Vector3(5, 0, 0), 0.5f).GetComponent<SphereCollider>()!);
        // Changed after the scene is built but before the first step. The larger radius moves the
        // hit from 4.5 to 4, and the two later rays miss because of the trigger flag and the
        // layer.
        sphere.Radius = 1f;
        sphere.IsTrigger = true;
        sphere.GameObject.Layer = 4;
        Steps(host, 1);
        Assert.True(host.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, hitTriggers: true));
        Assert.Equal(4f, hit.Distance, 0.01f);
        Assert.False(host.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, hitTriggers: false));
        Assert.False(host.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, layerMask: ~(1 << 4)));
    }

    static List<Vector3> CollapseWall(bool multithreaded, int size = 10)
    {
        using var host = NewHost();
        host.Physics.Multithreaded = multithreaded;
        var bricks = new List<Rigidbody>();
        host.LoadScene(_ =>
        {
            Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var wall = new GameObject("wall");
            // Bricks stand 0.2 apart, twice their radius, and the lowest row is centred at 0.1, so
            // the wall starts out just touching itself and the floor. The size is per side: 10
            // gives 100 bricks.
            for (int x = 0; x < size; x++)
                for (int y = 0; y < size; y++)
                    bricks.Add(Body(Ball("brick", new Vector3(x * 0.2f, 0.1f + y * 0.2f, 0), 0.1f, parent: wall.Transform), kinematic: true));
        });
        Steps(host, 10);
        foreach (var rb in bricks)
        {
            // Has to come before the push, because a kinematic body ignores explosions.
            rb.IsKinematic = false;
            rb.AddExplosionForce(3f, new Vector3(1, 0.5f, -1), 4f, 1f, ForceMode.Impulse);
        }
        Steps(host, 60);
        // Copied to a list while the host still lives; a lazy query would run after the using has
        // disposed it.
        return bricks.Select(b => b.Transform.Position).ToList();
    }

    [Fact]
    public void A_deterministic_run_repeats_exactly()
    {
        var first = CollapseWall(multithreaded: false);
        var second = CollapseWall(multithreaded: false);
        // Compares positions exactly, without a tolerance, since a replay that is off in the last
        // bit drifts further with each step.
        Assert.Equal(first, second);
        Assert.Contains(first, p => p.Z > 0.5f); // it did fly apart
    }

    [Fact]
    public void A_deterministic_run_on_several_threads_repeats_the_run_on_one()
    {
        // big enough for the solver to split its work; the game steps on several threads and replays on any count
        var one = CollapseWall(multithreaded: false, size: 24);
        // Repeated because threads interleave differently from run to run, and one matching run
        // could be luck.
        for (int i = 0; i < 3; i++) Assert.Equal(one, CollapseWall(multithreaded: true, size: 24));
    }

    [Fact]
    public void Unloading_the_scene_or_disposing_the_host_empties_the_world_but_keeps_what_persists()
    {
        // Without a using, because the test disposes the host itself and looks at the physics
        // world afterwards.
        var host = NewHost();
        ContactLog kept = null!;
        host.RegisterScene(1, "empty", _ => { });
        host.LoadScene(_ =>
        {
            var voxel = Ball("voxel", Vector3.Zero, 0.1f, trigger: true);
            Body(voxel, kinematic: true);
            kept = voxel.AddComponent<ContactLog>();
            voxel.DontDestroyOnLoad();
            Box("zone", Vector3.Zero, Vector3.One, trigger: true);
            // The balls stand at z = 3 and a unit apart, clear of the zone and of each other, so
            // the one pair in the scene is voxel and zone.
            for (int i = 0; i < 10; i++) Body(Ball("b" + i, new Vector3(i, 5, 3), 0.1f), kinematic: false);
        });
        Steps(host, 3);
        // Ten balls, the voxel and the zone: a collider without a rigidbody counts as well.
        Assert.Equal(12, host.Physics.BodyCount);
        host.LoadSceneNow(1);
        Steps(host, 3);
        Assert.Equal(1, host.Physics.BodyCount);
        Assert.Equal("TE:zone TS:zone", kept.Folded()); // the zone was destroyed: no exit
        // The voxel outlives its partner, so a pair left behind would still point at the destroyed
        // zone.
        Assert.Equal(0, host.Physics.PairCount);
        host.Dispose();
        // Disposing takes the persistent voxel too, though the scene change had spared it.
        Assert.Equal(0, host.Physics.BodyCount);
        Assert.Empty(host.Exceptions);
    }
}
