/*
 * Follows a fever from the orb that starts it to the state that comes after. FeverTriggerSystem
 * uses up the orb and switches the state machine to Fever; FeverMovementSystem then rolls, drives
 * and scales the figure and hands over to Game, or to Boss when the finish was crossed;
 * VoxelCollisionSetupSystem smashes the walls on the way. Tests enter by touching an orb, by
 * changing the state or by calling ToggleFeverMode, and step time with Run, so most expected
 * numbers follow from the seconds since entry. Bootstrap and Time are static, which is why the
 * class is in the Global collection.
 */
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

[Collection("Global")]
public sealed class FeverTests
{
    static GameObject Orb(Vector3 at, string tag = "FeverTrigger")
    {
        var orb = new GameObject("FeverOrb") { Tag = tag };
        orb.Transform.Position = at;
        orb.AddComponent<SphereCollider>().IsTrigger = true;
        return orb;
    }

    /// <summary>
    /// The orb is made in the callback that runs during the fixture's construction, so it is part
    /// of the scene from the start. It goes through a local because a lambda cannot capture an out
    /// parameter.
    /// </summary>
    static PickupsFixture WithOrb(out GameObject orb, int voxels = 4)
    {
        GameObject? made = null;
        var f = new PickupsFixture(voxels, _ => made = Orb(new Vector3(0, 0.8f, 6)));
        orb = made!;
        return f;
    }

    /// <summary>
    /// Enters the fever within the call, so the clock of each test starts at this touch.
    /// </summary>
    static void Touch(PickupsFixture f, GameObject orb) =>
        f.Sys<FeverTriggerSystem>().HandleFeverTrigger(f.Relay.Transform, orb.Transform);

    static bool FeverColliderOn(PickupsFixture f) => f.Fever.GameObject.GetComponent<SphereCollider>()!.Enabled;

    [Fact]
    public void The_orb_starts_a_fever_that_rolls_and_drives_the_figure_then_hands_back_to_the_run()
    {
        using var f = WithOrb(out var orb);
        var fever = f.Sys<FeverMovementSystem>();
        // Two different colours, so the final check that both equal the default cannot pass unless
        // the fever has written at least one of them.
        f.VoxelMaterial.SetColor("_Color", Color.Red);
        f.VoxelMaterial.SetColor("_SColor", Color.Black);

        Touch(f, orb);

        Assert.Equal(EGamestate.Fever, f.Current);
        Assert.Equal(GameObject.Untagged, orb.Tag);
        Assert.False(orb.GetComponent<SphereCollider>()!.Enabled);
        Assert.Empty(f.Sys<FeverTriggerSystem>().orbs);
        f.Run(0.1f);
        Assert.True(FeverColliderOn(f));
        f.Run(0.9f);
        // the used orb has shrunk away off the road
        Assert.Equal(System.Numerics.Vector3.Zero, orb.Transform.LocalScale);
        // Brings the total to 2 s: (2 - 0.25) / 3.5 * 5 = 2.5 turns. The 15 degrees allowed below
        // are only about 0.03 s of roll, so a small shift in timing fails the test.
        f.Run(1f);
        // the roll starts after a quarter second and makes five turns in 3.5 s: at 2 s it is at 2.5 turns, head down
        Assert.InRange(VMath.Angle(f.Fever.LocalRotation, Quaternion.Identity), 165f, 180f);
        Assert.True(f.Player.Transform.Position.Z > 2f);

        // Brackets the end of the fever: at 3.8 s it must still run, at 4.2 s it must be over.
        f.Run(1.8f);
        Assert.Equal(EGamestate.Fever, f.Current);
        f.Run(0.4f);

        Assert.Equal(EGamestate.Game, f.Current);
        // The way back leads through BeforeGame, which has already been left by now, so the log is
        // where it can still be seen.
        Assert.True(f.Host.LogContains("State changed to BeforeGame!"));
        Assert.False(FeverColliderOn(f));
        Assert.Equal(0f, fever.internalTimer);
        // whole turns only: the figure ends upright, and in the fever's default colour with no shade of its own
        Assert.True(VMath.Angle(f.Fever.LocalRotation, Quaternion.Identity) < 0.5f);
        Assert.Equal(fever.defaultColor, f.VoxelMaterial.GetColor("_Color"));
        Assert.Equal(fever.defaultColor, f.VoxelMaterial.GetColor("_SColor"));
        // crawl of 1 unit/s up to 2.25 units/s for about four seconds
        Assert.InRange(f.Player.Transform.Position.Z, 4f, 9f);
        // The speed blend is left above zero when the fever ends; the next fever starts from it.
        Assert.InRange(fever.amount, 0.05f, 0.9f);
    }

    [Fact]
    public void A_second_fever_keeps_the_speed_blend_of_the_first()
    {
        // Both orbs stand in the scene from the start, the second far beyond where the first fever
        // carries the figure.
        GameObject? first = null, second = null;
        using var f = new PickupsFixture(4, _ =>
        {
            first = Orb(new Vector3(0, 0.8f, 6));
            second = Orb(new Vector3(0, 0.8f, 20));
        });
        var fever = f.Sys<FeverMovementSystem>();
        Touch(f, first!);
        f.Run(4.3f);
        Assert.Equal(EGamestate.Game, f.Current);
        float left = fever.amount;

        // No frame runs between reading the blend and comparing it, so it must match exactly, and
        // a reset on entry would show.
        Touch(f, second!);

        Assert.Equal(EGamestate.Fever, f.Current);
        Assert.Equal(left, fever.amount);
        Assert.False(fever.over);
    }

    /// <summary>
    /// Both cases share the first second and differ only in the finish flag set after it, so
    /// differences in angle, speed and next state come from that flag.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Crossing_the_finish_during_a_fever_hurries_the_roll_slows_the_figure_and_leads_to_the_duel(bool crossed)
    {
        using var f = WithOrb(out var orb);
        Touch(f, orb);
        // At 1 s the roll has used 0.75 of its 3.5 s. The remaining 2.75 s take 0.55 s at five
        // times the speed, so a hurried roll is finished well within the next second.
        f.Run(1f);
        f.Game.playerCrossFinish = crossed;
        float z = f.Player.Transform.Position.Z;
        f.Run(1f);
        float angle = VMath.Angle(f.Fever.LocalRotation, Quaternion.Identity);
        // Measured over exactly one second, so the distance is also the mean speed: close to the
        // crawl of 1 when slowed, at most 2.25 when not.
        float moved = f.Player.Transform.Position.Z - z;
        float blend = f.Sys<FeverMovementSystem>().amount;
        if (crossed)
        {
            // five times faster: the five turns are done (upright) and the speed is back near the crawl
            Assert.True(angle < 0.5f, $"roll at {angle}°");
            Assert.True(blend < 0.1f, $"speed blend {blend}");
            Assert.InRange(moved, 1f, 1.3f);
        }
        else
        {
            // still rolling (head down at 2 s) and still speeding up
            Assert.InRange(angle, 165f, 180f);
            Assert.True(blend > 0.5f, $"speed blend {blend}");
            Assert.InRange(moved, 1.5f, 2.25f);
        }
        // Reaches 4.3 s in total, past the end of a fever of normal length, so both cases have
        // moved on to their next state.
        f.Run(2.3f);
        Assert.Equal(crossed ? EGamestate.Boss : EGamestate.Game, f.Current);
    }

    [Fact]
    public void An_orb_reached_while_aiming_ends_the_slow_motion_and_hides_the_arc()
    {
        using var f = WithOrb(out var orb);
        f.PlayerRecord.Tutorialed = true;
        // The press is never released, so the aim can only be ended by the orb.
        f.Input.Press();
        f.Run(1f);
        Assert.True(Time.TimeScale < 0.5f, "aiming slows time");
        Assert.True(f.Sys<TrajectorySystem>().Visibility > 0f);

        Touch(f, orb);
        f.Run(1.2f);

        Assert.Equal(EGamestate.Fever, f.Current);
        Assert.Equal(1f, Time.TimeScale, 3);
        Assert.Equal(0f, f.Sys<TrajectorySystem>().Visibility);
    }

    [Fact]
    public void The_fever_grows_every_voxel_and_shrinks_it_back()
    {
        // A factor of 1.4 makes growth distinguishable from the resting scale of 1.
        using var f = new PickupsFixture(4, x => x.Sys<FeverMovementSystem>().voxelScale = 1.4f);
        var voxel = f.Group(GroupType.Head).voxels[0].sceneObject!.Transform;
        Bootstrap.ChangeGameState(EGamestate.Fever, true);
        f.Run(1f);
        // The group's figure and the transform of a real voxel are both read, as the first could
        // change without reaching the second.
        Assert.Equal(1.4f, f.Group(GroupType.Head).Scale, 3);
        Assert.Equal(1.4f, voxel.LocalScale.X, 3);
        f.Run(3.3f);
        // Compared without tolerance: a remainder left by the shrink would stay on the voxels
        // after the fever.
        Assert.Equal(1f, f.Group(GroupType.Head).Scale);
        Assert.Equal(Vector3.One, voxel.LocalScale);
    }

    [Fact]
    public void A_fever_entered_while_the_last_one_shrinks_runs_its_full_time()
    {
        using var f = new PickupsFixture(4, x => x.Sys<FeverMovementSystem>().voxelScale = 1.4f);
        var fever = f.Sys<FeverMovementSystem>();
        Bootstrap.ChangeGameState(EGamestate.Fever, true);
        // into the shrink of the first fever, then a new one starts
        f.Run(fever.duration + 0.2f);
        // The state changes only when the shrink is done, between 0.4 and 0.6 s after the
        // duration. At 0.2 s the figure is thus still in Fever with its shrink half-way.
        Assert.Equal(EGamestate.Fever, f.Current);
        Bootstrap.ChangeGameState(EGamestate.Fever, true);

        // the old shrink must neither end the new fever nor pull its scale down
        f.Run(fever.duration + 0.4f);
        Assert.Equal(EGamestate.Fever, f.Current);
        Assert.True(FeverColliderOn(f));
        f.Run(0.2f);

        Assert.Equal(EGamestate.Game, f.Current);
        Assert.False(FeverColliderOn(f));
        Assert.All(f.Game.voxelGroups.Values, g => Assert.Equal(1f, g.Scale));
    }

    [Fact]
    public void The_fever_body_is_off_when_the_shrink_hands_over_or_is_cut_short()
    {
        using var f = new PickupsFixture(4, x => x.Sys<FeverMovementSystem>().voxelScale = 1.4f);
        var fever = f.Sys<FeverMovementSystem>();
        Bootstrap.ChangeGameState(EGamestate.Fever, true);
        f.Run(1f);
        Assert.True(FeverColliderOn(f));

        // the next state already starts with the fever body off
        bool? onAtHandover = null;
        // The collider is sampled inside the callback, because a check after the run could not
        // tell whether it went off before or after the hand-over.
        fever.ToggleFeverMode(false, () => onAtHandover = FeverColliderOn(f));
        f.Run(0.6f);
        // Fails as well when the callback never ran, since the value is then still null.
        Assert.False(onAtHandover);

        // a shrink stopped half-way still leaves the figure at its size with the fever body off
        fever.ToggleFeverMode(true, null);
        f.Run(0.6f);
        Assert.True(FeverColliderOn(f));
        fever.ToggleFeverMode(false, null);
        f.Run(0.2f);
        // No frame runs after the kill, so the collider and the scales must be put right by the
        // kill itself and not by the tween's normal completion.
        fever.feverTween!.Kill();
        Assert.False(FeverColliderOn(f));
        Assert.All(f.Game.voxelGroups.Values, g => Assert.Equal(1f, g.Scale));
    }

    /// <summary>
    /// Each row breaks one condition only: the right tag in the wrong state, then the right state
    /// with the wrong tag.
    /// </summary>
    [Theory]
    [InlineData(EGamestate.Fly, "FeverTrigger")]
    [InlineData(EGamestate.Game, "Collectable")]
    public void The_orb_counts_only_when_touched_during_the_run(EGamestate state, string tag)
    {
        using var f = WithOrb(out var orb);
        orb.Tag = tag;
        f.Game.pathData = new PathData(Vector3.Zero, Vector3.UnitY, new Vector3(0, 0, 4), 4);
        // The fixture already stands in Game, so only the other row has to change the state.
        if (state != EGamestate.Game) Bootstrap.ChangeGameState(state, true);

        Touch(f, orb);

        Assert.Equal(state, f.Current);
        Assert.Equal(tag, orb.Tag);
        Assert.True(orb.GetComponent<SphereCollider>()!.Enabled);
    }

    [Fact]
    public void The_indicator_hints_at_a_coming_orb_and_drains_during_the_fever()
    {
        using var f = WithOrb(out var orb);
        var ui = new GameObject("Indicator");
        var indicator = ui.AddComponent<FeverIndicatorComponent>();
        indicator.hint = new GameObject("Hint", ui.Transform);
        indicator.badge = new GameObject("Badge", ui.Transform);
        indicator.timeFill = indicator.badge.AddComponent<Image>();
        // With a range of 10 the orb at z 6 is near enough at the start, but 26 away once the
        // figure is moved to z -20.
        indicator.hintRange = 10f;

        f.Run(0.05f);
        Assert.True(indicator.hint.ActiveSelf);
        Assert.False(indicator.badge.ActiveSelf);

        f.Player.Transform.Position = new Vector3(0, 0, -20);
        f.Run(0.05f);
        Assert.False(indicator.hint.ActiveSelf);

        // Only one unit short of the orb, so the hint would show again if the touch did not use
        // the orb up.
        f.Player.Transform.Position = new Vector3(0, 0, 5);
        Touch(f, orb);
        // Half of a 3.5 s fever, hence a fill of about one half.
        f.Run(1.75f);
        Assert.False(indicator.hint.ActiveSelf);
        Assert.True(indicator.badge.ActiveSelf);
        Assert.InRange(indicator.timeFill.FillAmount, 0.45f, 0.55f);
    }

    /// <summary>
    /// The bricks are kinematic, so they stay put until the wall is smashed. The wall component is
    /// added last so that its bricks already exist when it comes to life.
    /// </summary>
    static BrickWallComponent Wall(int bricks)
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 3);
        for (int i = 0; i < bricks; i++)
        {
            var b = new GameObject("Brick", wall.Transform) { Tag = "Obstacle" };
            b.Transform.LocalPosition = new Vector3(i * 0.3f, 0.2f, 0);
            b.AddComponent<Rigidbody>().IsKinematic = true;
            b.AddComponent<SphereCollider>();
        }
        return wall.AddComponent<BrickWallComponent>();
    }

    [Fact]
    public void The_fever_body_smashes_each_wall_once_and_pushes_its_bricks_away_from_the_figure()
    {
        using var f = new PickupsFixture(4);
        var collisions = f.Sys<VoxelCollisionSetupSystem>();
        collisions.feverWallForce = 5f;
        // Reaches all three bricks, which stand about 3 units ahead of the figure.
        collisions.feverWallRadius = 6f;
        var wall = Wall(3);
        var other = Wall(2);
        // A few frames let the wall components start before anything hits them.
        f.Run(0.05f);
        Bootstrap.ChangeGameState(EGamestate.Fever, true);
        var figure = f.Player.Transform.Position;

        collisions.HandleFeverCollision(f.Fever, wall.Transform.GetChild(0));
        // ToList copies the velocities now; a lazy query would read them again later and compare
        // the second hit with itself.
        var pushed = wall.rigidbodies.Select(rb => rb.Velocity).ToList();
        collisions.HandleFeverCollision(f.Fever, wall.Transform.GetChild(2));

        Assert.True(wall.activated);
        Assert.All(wall.rigidbodies, rb => Assert.False(rb.IsKinematic));
        // The system remembers a smashed wall by its instance id, so a hit on another brick of
        // that wall finds it already there.
        Assert.Equal([wall.Transform.InstanceId], collisions.walls);
        Assert.False(other.activated);
        for (int i = 0; i < pushed.Count; i++)
        {
            var away = wall.rigidbodies[i].Position - figure;
            // A positive dot product means the push points away from the figure, whatever its
            // strength.
            Assert.True(Vector3.Dot(pushed[i], away) > 0f, $"brick {i} is pushed {pushed[i]}");
            Assert.True(pushed[i].Y > 0f);
            // the second brick of the same wall adds nothing
            Assert.Equal(pushed[i], wall.rigidbodies[i].Velocity);
        }
        // farther bricks get a weaker push
        Assert.True(pushed[0].Length() > pushed[2].Length());
    }
}
