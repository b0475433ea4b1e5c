using System.Numerics;
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>How the duel is staged: where the camera is when it opens, and what a landed hit does to the clock.</summary>
[Collection("Global")]
public sealed class DuelStagingTests : IDisposable
{
    readonly TempFolder dataDir = new("vr-stage-");

    public void Dispose()
    {
        Bootstrap.ResetAll();
        dataDir.Dispose();
    }

    // window shapes the duel must frame: portrait, landscape, a small window
    static readonly float[] Aspects = [540f / 960f, 1280f / 720f, 300f / 480f];
    // the top of the bars and the hint, low on the screen, in the -1..1 height of the view
    const float BarsTop = -1f + 2f * 700f / 1920f;

    /// <summary>Where a world point lands in a view of the given aspect, in -1..1 across and up.</summary>
    static Vector2 Project(Camera cam, Vector3 p, float aspect)
    {
        var t = cam.Transform;
        var d = p - t.Position;
        float z = Vector3.Dot(d, t.Forward);
        float k = MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        return new Vector2(Vector3.Dot(d, t.Right) / (z * k * aspect), Vector3.Dot(d, t.Up) / (z * k));
    }

    static IEnumerable<Vector3> Voxels(Transform root) =>
        root.DepthFirst().Where(x => x.GameObject.ActiveInHierarchy && x.GameObject.GetComponent<MeshRenderer>() is { Enabled: true })
            .Select(x => x.Position);

    [Theory]
    [InlineData(false, 0f)]   // into the duel from the run, a second after the line
    [InlineData(true, 0.3f)]  // straight from BeforeGame after a flight that lands just past the line
    [InlineData(true, -1.5f)] // a flight that touched the line in the air and came down short of it
    public void The_duel_opens_in_a_side_view_with_both_fighters_in_frame_and_clear_of_the_bars(bool flyOverTheLine, float landing)
    {
        var input = new ScriptedInput();
        using var host = new EngineHost(new EngineOptions { Seed = 3, Deterministic = true, Headless = true, DataDirectory = dataDir, Input = input }).MakeCurrent();
        GameEntry.Start(host, new GameOptions { Autoplay = !flyOverTheLine });
        host.RunFrames(5);
        Bootstrap.playerData.Tutorialed = true;
        var boss = host.FindObjectOfType<BossScript>()!.Transform;
        var figure = GameScene.Last!.Player.Transform;
        if (flyOverTheLine)
        {
            GameScene.Last.System<ChangeToGameSystem>().Go();
            Assert.True(host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.Game, 120));
            float finish = boss.Position.Z - LevelBuilder.BossDistance;
            figure.Position = new Vector3(0f, 0f, finish - 2.5f);
            var game = GameScene.Last.System<TrajectorySystem>().game;
            game.pathData = new PathData(figure.Position, figure.Position + new Vector3(0, 3f, 1.5f), new Vector3(0, 0, finish + landing), 4f);
            if (landing < 0f) game.playerCrossFinish = true;
            Bootstrap.ChangeGameState(EGamestate.Fly, true);
        }
        Assert.True(host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.Boss, 60 * 90));
        Assert.Empty(host.Exceptions);

        var cam = Camera.Main!;
        Assert.True(MathF.Abs(cam.Transform.Position.X) > 10f, $"the rig is still near the centre line at {cam.Transform.Position}");

        var duel = Bootstrap.GetSystem<BossAttack>();
        Assert.True(host.RunUntil(() => duel.Finished, 200));
        int frames = 0;
        while (Bootstrap.GetCurrentGamestate() == EGamestate.Boss && frames++ < 60 * 12)
        {
            if (duel.Finished && !duel.GameOver)
            {
                // a side or three-quarter view: looking across the road more than along it
                var look = cam.Transform.Forward;
                Assert.True(MathF.Abs(look.X) > MathF.Abs(look.Z), $"the duel looks along the road ({look})");
                foreach (var aspect in Aspects)
                    foreach (var (who, root) in new[] { ("boss", boss), ("figure", figure) })
                        foreach (var p in Voxels(root))
                        {
                            var s = Project(cam, p, aspect);
                            // the message walks the scene, so it is built only for a voxel out of frame
                            if (!(MathF.Abs(s.X) < 1f && s.Y < 1f && s.Y > BarsTop))
                                Assert.Fail($"a voxel of the {who} at {p} is at {s} in a view of aspect {aspect:0.00} from {cam.Transform.Position} looking {cam.Transform.Forward} at {GameObject.Find("CameraPoint")?.Transform.Position}, figure {figure.Position}, fov {cam.FieldOfView}");
                        }
            }
            bool tap = flyOverTheLine && duel.AcceptsTap;
            if (tap) input.Press();
            host.Frame(1f / 60f);
            if (tap) input.Release();
        }
        Assert.True(duel.game.IsVictory);
    }

    /// <summary>The frame-by-frame story of a fast-tapped duel: time scale, boss bar, score, whether a tap is taken.</summary>
    static List<string> TappedDuel(bool staged, out DuelStage? stage, out bool heldWhileClipRan)
    {
        using var world = new DuelWorld();
        stage = staged ? DuelContent.BuildStage() : null;
        world.EnterDuel();
        var story = new List<string>();
        var body = DuelWorld.Boss.Transform.GetChild(0);
        var swing = body.GameObject.GetComponent<ClipPlayer>()!;
        heldWhileClipRan = false;
        Quaternion? held = null;
        for (int i = 0; i < 60 * 8 && !DuelWorld.InState(EGamestate.Result); i++)
        {
            var duel = DuelWorld.Duel;
            if (duel.AcceptsTap) world.Input.Tap();
            world.Host.Frame(DuelWorld.Frame);
            story.Add($"{Time.TimeScale:0.0000} {duel.BossHealthBar?.FillAmount:0.000} {duel.PlayerSize} {duel.Idle} {duel.GameOver}");
            if (stage is { Holding: true })
            {
                if (held is { } h && h == body.LocalRotation && swing.IsPlaying) heldWhileClipRan = true;
                held = body.LocalRotation;
            }
            else held = null;
        }
        story.Add(DuelWorld.InState(EGamestate.Result) ? "result" : "no result");
        return story;
    }

    [Fact]
    public void A_hit_stop_holds_the_drawn_pose_and_leaves_the_duel_clock_alone()
    {
        var plain = TappedDuel(false, out _, out _);
        var staged = TappedDuel(true, out var stage, out bool held);
        Assert.Equal("result", plain[^1]);
        Assert.True(stage!.Hits >= 8, $"the stage saw {stage.Hits} hits");
        Assert.True(held, "the boss's pose was not held while its clip ran on");
        Assert.Equal(plain, staged);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_leaves_a_duel_without_shake_or_red_flash_and_with_a_shorter_hold(bool reduced)
    {
        using var world = new DuelWorld();
        PlayerSettings.Of(world.Host).Set(PlayerSettings.ReducedMotion, reduced);
        var stage = DuelContent.BuildStage();
        world.EnterDuel();
        int shaking = 0, holding = 0;
        float flash = 0f;
        for (int i = 0; i < 60 * 8 && !DuelWorld.InState(EGamestate.Result); i++)
        {
            var duel = DuelWorld.Duel;
            // taps a few times a second: hits land and the boss's strikes come between them
            if (duel.AcceptsTap && i % 12 == 0) world.Input.Tap();
            world.Host.Frame(DuelWorld.Frame);
            if (stage.Shaking) shaking++;
            if (stage.Holding) holding++;
            flash = MathF.Max(flash, duel.BloodImage!.Color.a);
        }
        Assert.True(stage.Hits >= 3, $"{stage.Hits} hits");
        if (reduced)
        {
            Assert.Equal((0, 0f), (shaking, flash));
            Assert.InRange(holding, 1, stage.Hits * (int)MathF.Ceiling(stage.holdSeconds * DuelStage.ReducedHold * 60f));
        }
        else
        {
            Assert.True(shaking > 0 && flash > 0.5f, $"shaking {shaking} frames, flash {flash}");
            Assert.True(holding >= stage.Hits * (int)(stage.holdSeconds * 60f), $"held {holding} frames for {stage.Hits} hits");
        }
    }

    [Fact]
    public void The_scene_plays_the_sounds_whose_levels_are_measured()
    {
        using var host = new EngineHost(new EngineOptions { Seed = 3, Deterministic = true, Headless = true, DataDirectory = dataDir }).MakeCurrent();
        GameEntry.Start(host);
        host.RunFrames(3);
        var heard = SoundLevels.All.ToDictionary(p => p.Name);
        var music = Camera.Main!.GetComponent<AudioSource>()!;
        // the start screen plays the screens' tune; the run and the duel have their own
        Assert.Same(heard["MenuMusic"].Clip, music.Clip);
        Assert.Equal(heard["MenuMusic"].Volume, music.Volume);
        Assert.Same(heard["Music"].Clip, MusicDirector.TuneFor(EGamestate.Game));
        Assert.Same(heard["DuelMusic"].Clip, MusicDirector.TuneFor(EGamestate.Boss));
        Assert.Same(heard["Hit"].Clip, DuelContent.HitSoundTemplate.GetComponent<AudioSource>()!.Clip);
        Assert.Same(heard["Strike"].Clip, DuelContent.StrikeSoundTemplate.GetComponent<AudioSource>()!.Clip);
        Assert.NotSame(heard["Hit"].Clip, heard["Strike"].Clip);
        foreach (var (obj, name) in new[] { ("SoundJump", "Jump"), ("SoundBonusPoint", "BonusPoint"), ("SoundButtonPressed", "Click"),
            ("SoundSawCut", "SawCut"), ("SoundLand", "Land"), ("SoundFeverStart", "FeverStart"), ("SoundWin", "Win"), ("SoundLose", "Lose"),
            ("SoundCoin", "Coin"), ("SoundPurchase", "Purchase") })
            Assert.Same(heard[name].Clip, GameObject.Find(obj)!.GetComponent<AudioSource>()!.Clip);
    }
}
