using System.Numerics;
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>The pickups, the hint, the jump and the fever in the real game scene, each reached by a real contact with the figure.</summary>
[Collection("Global")]
public sealed class GameScenePickupsTests : IDisposable
{
    readonly TempFolder dataDir = new("vr-pickups-");
    readonly ScriptedInput input = new();

    public void Dispose()
    {
        dataDir.Dispose();
    }

    EngineHost StartRun()
    {
        var host = new EngineHost(new EngineOptions { Seed = 5, Deterministic = true, Headless = true, DataDirectory = dataDir, Input = input })
            .MakeCurrent();
        GameEntry.Start(host);
        host.RunFrames(3);
        GameScene.Last!.System<ChangeToGameSystem>().Go();
        host.RunFrames(2);
        Assert.Empty(host.Exceptions);
        Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());
        return host;
    }

    static Transform Listener => GameObject.Find(FigureBuilder.TriggerListenerName)!.Transform;

    /// <summary>Keeps <paramref name="thing"/> on the running figure's trigger relay until <paramref name="done"/>, for at most a second of frames.</summary>
    static bool Touch(EngineHost host, GameObject thing, Func<bool> done)
    {
        for (int i = 0; i < 60 && !done(); i++)
        {
            thing.Transform.Position = Listener.Position;
            host.Frame(1f / 60f);
        }
        return done();
    }

    [Fact]
    public void A_level_run_with_the_hint_a_jump_a_pickup_and_a_fever()
    {
        using var host = StartRun();
        var r = GameScene.Last!;
        var game = r.System<DataSetupSystem>().game;
        var hint = r.Canvas.Transform.Find("TutorialScreen")!.GameObject;
        Assert.False(hint.ActiveSelf);

        // the hint: shown at the zone, gone after a quick tap, which also jumps
        var zone = GameObject.FindWithTag(Tags.Tutorial)!;
        Assert.True(Touch(host, zone, () => hint.ActiveSelf));
        input.Tap();
        host.Frame(1f / 60f);
        Assert.False(hint.ActiveSelf);
        Assert.Equal(EGamestate.Fly, Bootstrap.GetCurrentGamestate());
        Assert.True(host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.Game, 600));
        var landed = r.Player.Transform.Position;
        Assert.Equal(0f, landed.X, 3);
        Assert.Equal(0f, landed.Y, 3);

        // a pickup flies cubes back into a damaged arm and praises
        var collectable = GameObject.FindWithTag(Tags.Collectable)!;
        var arm = game.voxelGroups[GroupType.LeftArm];
        var lost = arm.voxels.Take(4).ToList();
        foreach (var v in lost) arm.ToggleVoxel(v.hash, false);
        Assert.True(Touch(host, collectable, () => collectable.Tag == GameObject.Untagged));
        host.RunFrames(70);
        Assert.All(lost, v => Assert.True(v.sceneObject!.ActiveSelf));
        var banner = r.System<Congratulations>().CongratulationsText!;
        Assert.Contains(banner.Text, PraiseContent.PraiseTexts);

        // a fever from an orb, back to the run by itself
        var orb = FeverContent.FeverOrb(null, r.Player.Transform.Position + new Vector3(0, 0.8f, 1));
        Assert.True(Touch(host, orb, () => Bootstrap.GetCurrentGamestate() == EGamestate.Fever));
        Assert.True(host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.Game, 600));
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void Levels_carry_the_pickups_and_the_fever_orb_they_list()
    {
        var level = new LevelFile
        {
            version = LevelFile.CurrentVersion,
            length = 40,
            objects =
            [
                new() { kind = LevelKinds.Pickup, z = 8, x = 1, count = 5 },
                new() { kind = LevelKinds.Pickup, z = 14, y = 2.5f, count = 3 },
                new() { kind = LevelKinds.Fever, z = 20, y = 0.8f },
            ],
        };
        var template = LevelBuilder.Build(level, "Test", cycle: 0);
        var all = template.Transform.DepthFirst().Select(t => t.GameObject).ToList();
        var pickups = all.Where(g => g.Tag == Tags.Collectable).ToList();
        Assert.Equal([5, 3], pickups.Select(p => p.Transform.ChildCount));
        Assert.All(pickups, p => Assert.True(p.GetComponent<BoxCollider>()!.IsTrigger));
        // the second one floats high: only a jump reaches it
        Assert.True(pickups[1].Transform.LocalPosition.Y > FigureBuilder.Height);
        var orb = Assert.Single(all, g => g.Tag == FeverContent.FeverTag);
        Assert.Equal(20f, orb.Transform.LocalPosition.Z);
    }
}
