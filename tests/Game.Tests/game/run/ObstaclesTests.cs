/*
 * Tests the obstacles of the run: brick walls and sliding saws. Wall tests build their bricks in
 * the tune callback of a RunFixture, so the figure already touches them in the fixture's first
 * physics step, and then follow the bricks through collapse and freezing. Saw tests need no
 * figure: Saw makes a bare host with one saw, and the blade's local z is compared with the
 * expected slide. The caller of Saw has to dispose the host it gets.
 */
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

[Collection("Global")]
public sealed class ObstaclesTests
{
    const float Step = RunFixture.Step;

    /// <summary>A wall of loose bricks (kinematic spheres tagged as obstacles) with its crash sound.</summary>
    internal static BrickWallComponent Wall(Vector3[] bricks, string name = "Wall")
    {
        var wall = new GameObject(name);
        var sound = wall.AddComponent<AudioSource>();
        sound.Clip = new AudioClip("Crash", new float[8]);
        var component = wall.AddComponent<BrickWallComponent>();
        foreach (var p in bricks)
        {
            var brick = new GameObject("Brick", wall.Transform) { Tag = "Obstacle" };
            brick.Transform.Position = p;
            brick.AddComponent<SphereCollider>().Radius = 0.03f;
            // Kinematic bricks hang where they are placed until the wall is activated.
            brick.AddComponent<Rigidbody>().IsKinematic = true;
        }
        return component;
    }

    /// <summary>
    /// Collected from the children, because the wall empties its own rigidbodies list once the
    /// bricks are frozen.
    /// </summary>
    static List<Rigidbody> Bodies(BrickWallComponent wall) =>
        [.. Enumerable.Range(0, wall.Transform.ChildCount).Select(i => wall.Transform.GetChild(i).GameObject.GetComponent<Rigidbody>()!)];

    /// <summary>
    /// Bricks of a standing wall are kinematic too, so it is the disabled collision detection that
    /// marks a frozen one.
    /// </summary>
    static int Frozen(List<Rigidbody> bodies) => bodies.Count(b => b.IsKinematic && !b.DetectCollisions);

    [Fact]
    public void A_touched_wall_collapses_at_once_and_a_second_later_freezes_a_few_bricks_per_step_where_they_are()
    {
        BrickWallComponent wall = null!;
        using var f = new RunFixture(voxelsPerPart: 4, tune: f =>
            // the first brick sits on a voxel; the others hang in the air beside the figure
            wall = Wall([f.VoxelPosition(GroupType.Spine1, 0), .. Enumerable.Range(0, 6).Select(i => new Vector3(2 + 0.2f * i, 1, 0))]));
        var bodies = Bodies(wall);
        // every frozen brick costs 2 ms of "real" time; the wall's 5 ms budget lets three through per slice
        f.Host.Time.Clock = new CostClock(() => Frozen(bodies) * 0.002);
        var voxel = f.Voxel(GroupType.Spine1, 0);

        // the brick on the voxel was touched in the first physics step
        Assert.True(wall.activated);
        Assert.All(bodies, b => Assert.False(b.IsKinematic));
        Assert.False(voxel.GameObject.ActiveSelf);
        var touchedAt = f.Host.Time.TimeSeconds;

        int frames = 0;
        // The limit of 100 frames ends the loop if the wall never freezes; the range check below
        // then fails.
        while (Frozen(bodies) == 0 && frames < 100) { f.Frames(1); frames++; }
        var waited = f.Host.Time.TimeSeconds - touchedAt;
        // The wait is one second of game time, plus at most the step in which it runs out.
        Assert.InRange(waited, 1.0 - 1e-6, 1.0 + Step + 1e-6);
        Assert.True(bodies[1].Transform.Position.Y < 1f, "the bricks fell while the wall collapsed");

        // Two bricks cost 4 ms, which is still under the budget, so a third goes through and the
        // slice ends at 6 ms. The seven bricks therefore freeze as 3, 3 and 1, and the last frame
        // adds none.
        var frozenPerStep = new List<int> { Frozen(bodies) };
        for (int i = 0; i < 3; i++)
        {
            f.Frames(1);
            frozenPerStep.Add(Frozen(bodies));
        }
        Assert.Equal([3, 6, 7, 7], frozenPerStep);
        Assert.Empty(wall.rigidbodies);
        Assert.Empty(wall.SphereColliders);
        Assert.All(Enumerable.Range(0, wall.Transform.ChildCount),
            i => Assert.False(wall.Transform.GetChild(i).GameObject.GetComponent<SphereCollider>()!.Enabled));

        // Frozen bricks must hang where the freeze caught them, even in mid-air.
        var frozenAt = bodies.Select(b => b.Transform.Position).ToArray();
        f.Frames(30);
        Assert.Equal(frozenAt, bodies.Select(b => b.Transform.Position));
        Assert.Empty(f.Host.Exceptions);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_wall_touched_by_several_voxels_crashes_and_knocks_once_as_the_switches_allow(bool sounds, bool vibro)
    {
        BrickWallComponent wall = null!;
        using var f = new RunFixture(voxelsPerPart: 4, tune: f =>
        {
            // The switches reach the run through the saved player data, so they are stored here,
            // during set-up.
            SaveExtension.Save(new PlayerData { Sounds = sounds, Vibro = vibro }, Bootstrap.saveKey);
            wall = Wall([.. Enumerable.Range(0, 4).Select(i => f.VoxelPosition(GroupType.Spine3, i))]);
        });

        // all four voxels touched a brick in the first step; a later call changes nothing
        f.Frames(3);
        wall.ActivateWall();

        Assert.True(wall.activated);
        // Percentage is the share of voxels knocked off, so 1 means that all four met their brick.
        // Four touches must still give no more than one crash and one knock.
        Assert.Equal(1f, f.Group(GroupType.Spine3).Percentage);
        Assert.Equal(sounds ? 1 : 0, f.Host.Audio.PlayedClips.Count(c => c == "Crash"));
        Assert.Equal(vibro ? [HapticKind.HeavyImpact] : [], f.Haptics);
    }

    [Fact]
    public void In_the_fever_the_body_smashes_a_wall_once_pushing_its_bricks_away_and_knocks_no_voxel_off()
    {
        BrickWallComponent wall = null!;
        using var f = new RunFixture(voxelsPerPart: 4, tune: f =>
        {
            f.Sys<VoxelCollisionSetupSystem>().feverWallForce = 5f;
            f.Sys<VoxelCollisionSetupSystem>().feverWallRadius = 10f;
            // ahead of the figure, out of reach of every voxel
            wall = Wall([new Vector3(0.3f, 0.5f, 1f), new Vector3(-0.3f, 0.5f, 1f), new Vector3(0, 1, 1.5f)]);
        });
        Bootstrap.ChangeGameState(EGamestate.Fever, true);
        var sphere = f.Game.playerFever.GameObject.GetComponent<SphereCollider>()!;
        // The sphere of the fever body is made wide enough to reach the wall, which no voxel can
        // touch.
        sphere.Radius = 2f;
        sphere.Enabled = true;
        // These two boxes sit right on voxels, so the zero Percentage below shows that neither an
        // obstacle nor a trap costs a voxel during the fever.
        RunFixture.Box("Obstacle", f.VoxelPosition(GroupType.Pevlis, 0), new Vector3(0.02f, 0.02f, 0.02f));
        RunFixture.Box("Trap", f.VoxelPosition(GroupType.Pevlis, 3), new Vector3(0.02f, 0.02f, 0.02f));

        f.Frames(2);

        var system = f.Sys<VoxelCollisionSetupSystem>();
        Assert.True(wall.activated);
        Assert.Contains(wall.Transform.InstanceId, system.walls);
        Assert.Equal(0f, f.Group(GroupType.Pevlis).Percentage);
        var ahead = wall.rigidbodies[2];
        Assert.True(ahead.Velocity.Z > 0f, $"pushed away from the figure, got {ahead.Velocity}");
        Assert.True(ahead.Velocity.Y > 0f);

        var before = ahead.Velocity;
        // The system remembers smashed walls by the transform's InstanceId. Reporting another
        // brick of the same wall must add no second push, so the velocity stays exactly equal.
        system.HandleFeverCollision(f.Game.playerFever, wall.Transform.GetChild(1));
        Assert.Equal(before, ahead.Velocity);
        Assert.Empty(f.Host.Exceptions);
    }

    // ---- saws ----

    static (EngineHost host, SawComponent saw) Saw(Action<SawComponent> setup)
    {
        var host = new EngineHost(new EngineOptions { Seed = 5, Deterministic = true, Headless = true }).MakeCurrent();
        SawComponent saw = null!;
        host.LoadScene(_ =>
        {
            var go = new GameObject("Saw");
            // The blade is a child of the saw, and only the blade is moved, so its local position
            // is the slide itself.
            var blade = new GameObject("Blade", go.Transform);
            saw = go.AddComponent<SawComponent>();
            saw.motionTarget = blade.Transform;
            // Both switches are on so that the saw uses the startTime and moveDirection given by
            // the test.
            saw.customStartTime = true;
            saw.customMoveDirection = true;
            // Runs while the scene loads, so the values are in place before the saw's first frame.
            setup(saw);
        });
        return (host, saw);
    }

    static float Z(SawComponent saw) => saw.motionTarget!.LocalPosition.Z;

    /// <summary>
    /// The start is a fraction of the length, and the speed is in lengths per second; the blade
    /// runs from -length/2 to +length/2. With length 4, speed 0.5 and start 0 it leaves -2, passes
    /// 0 after 1 s, turns at 2 after 2 s and is back at -2 after 4 s. Starting at 0.5 towards -z,
    /// it reaches -2 after 1 s.
    /// </summary>
    [Theory]
    // length, speed, start, towards +z, time scale, seconds → local z of the blade
    [InlineData(4f, 0.5f, 0f, true, 1f, 1f, 0f)]
    [InlineData(4f, 0.5f, 0f, true, 1f, 2f, 2f)]
    [InlineData(4f, 0.5f, 0f, true, 1f, 3f, 0f)]
    [InlineData(4f, 0.5f, 0f, true, 1f, 4f, -2f)]
    [InlineData(4f, 0.5f, 0f, true, 1f, 5f, 0f)]
    [InlineData(4f, 0.5f, 1f, true, 1f, 1f, 0f)]
    [InlineData(4f, 0.5f, 0.5f, false, 1f, 1f, -2f)]
    [InlineData(4f, 0.5f, 0f, true, 0.5f, 2f, 0f)]
    [InlineData(2f, 1f, 0.25f, true, 1f, 0.25f, 0f)]
    public void A_saw_slides_to_and_fro_across_its_length_at_its_speed_in_scaled_time(
        float length, float speed, float start, bool forward, float scale, float seconds, float z)
    {
        var (host, saw) = Saw(s =>
        {
            s.length = length;
            s.movementSpeed = speed;
            s.startTime = start;
            s.moveDirection = forward;
        });
        using (host)
        {
            host.Time.TimeScale = scale;
            // Rounded, since a plain cast could lose a frame when the division lands just below a
            // whole number. The frames count unscaled seconds, so at half scale 2 s move the blade
            // as far as 1 s.
            host.RunFrames((int)MathF.Round(seconds / Step), Step);
            // a turn can take one extra frame when the sum lands a hair short of an end
            Assert.InRange(Z(saw), z - 0.1f, z + 0.1f);
            Assert.Empty(host.Exceptions);
        }
    }

    [Fact]
    public void A_saw_starts_at_its_start_point_height_and_spins_about_its_own_up_axis_while_it_moves()
    {
        var (host, saw) = Saw(s =>
        {
            s.length = 4f;
            s.movementSpeed = 0.5f;
            s.rotationSpeed = 0.25f;
            s.height = 0.7f;
            s.startTime = 0.25f;
            s.moveDirection = true;
        });
        using (host)
        {
            host.Frame(Step);
            // placed before its first frame, then one step of the slide in that frame
            Assert.Equal(0.7f, saw.motionTarget!.LocalPosition.Y);
            // A start of 0.25 on a length of 4 is -2 + 1 = -1; one step adds speed times step
            // times length.
            Assert.InRange(Z(saw), -1f, -1f + 0.5f * Step * 4f + 1e-4f);

            host.RunFrames(49, Step);
            // a quarter turn a second: 90 degrees about up after one second (plus the set-up step)
            var forward = Vector3.Transform(Vector3.UnitZ, saw.motionTarget.LocalRotation);
            // Atan2 of x and z gives the turn about the up axis, from +z towards +x. The upper
            // limit leaves room for two extra steps of 1.8 degrees.
            Assert.InRange(MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg, 90f, 93.7f);
        }
    }

    [Fact]
    public void A_stopped_saw_stays_put_and_a_restarted_one_goes_on_from_where_it_stood()
    {
        var (host, saw) = Saw(s =>
        {
            s.length = 4f;
            s.movementSpeed = 0.5f;
            s.startTime = 0f;
            s.moveDirection = true;
        });
        using (host)
        {
            host.RunFrames(50, Step);
            saw.Toggle(false);
            var stopped = Z(saw);
            host.RunFrames(50, Step);
            // The blade must not move at all while stopped, so no tolerance is given.
            Assert.Equal(stopped, Z(saw));

            saw.Toggle(true);
            // The blade stood near 0 and has 2 units to go, which takes a full second. Stopping
            // one frame short of that keeps it just below the end, so it has not turned and its
            // direction is still forward.
            host.RunFrames(49, Step);
            Assert.InRange(Z(saw), 2f - 0.05f, 2f);
            Assert.True(saw.currentMoveDirection);
        }
    }
}
