/*
 * Changes the screen size of a running headless game and checks how the camera is staged for the
 * new shape. Game() starts each test's host, and the tests then set Screen.Width and Screen.Height
 * and run one frame, which is all the time the staging gets to react. One test covers the follow
 * camera before the run, the other the side view in the duel. The class is in the "Global"
 * collection because the current host and GameScene.Last are shared static state.
 */
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content.Tests;

[Collection("Global")]
public sealed class ShapeStagingTests
{
    /// <summary>
    /// The caller owns the host and the folder. Both tests declare the folder's using first and the
    /// host's second, so the host is disposed before the folder it writes to.
    /// </summary>
    static (EngineHost host, GameScene.Refs refs, TempFolder data) Game()
    {
        var data = new TempFolder("vr-staging-");
        var host = new EngineHost(new EngineOptions { Seed = 1, Deterministic = true, Headless = true, DataDirectory = data.Path }).MakeCurrent();
        GameEntry.Start(host);
        host.RunFrames(3);
        return (host, GameScene.Last!, data);
    }

    /// <summary>
    /// The expected angle is worked out from the stage's own field of view at 16:9, never from the
    /// camera's present one, so a fit that builds on an earlier fit gives a different number.
    /// </summary>
    static float Landscape(float aspect) => CameraInstaller.FitAngle(CameraStage.Landscape.FieldOfView, 1920f / 1080f, aspect);

    [Fact]
    public void Every_change_of_shape_stages_the_scene_again_and_fits_from_the_first_values()
    {
        var (host, refs, data) = Game();
        using var _ = data;
        using var __ = host;
        var camera = refs.Camera!;
        // the start window is the portrait reference shape
        Assert.Equal(60f, camera.FieldOfView, 3);
        Assert.Equal(CameraStage.Portrait.Offset, refs.Follow!.offset);

        // there and back again, and twice the same way: nothing accumulates
        (int w, int h, float fov, CameraStage stage)[] steps =
        [
            (1920, 1080, 50f, CameraStage.Landscape),
            (2560, 1080, Landscape(2560f / 1080f), CameraStage.Landscape),
            (1080, 2340, 70.26f, CameraStage.TallPortrait),
            (960, 540, 50f, CameraStage.Landscape),
            (960, 540, 50f, CameraStage.Landscape),
            (1280, 1080, Landscape(1280f / 1080f), CameraStage.Landscape),
            (540, 960, 60f, CameraStage.Portrait),
        ];
        // The order matters: 1920x1080 and 960x540 have the same ratio and must both give 50
        // although a tall shape comes between them, and the last step must return to the 60 of the
        // start.
        foreach (var (w, h, fov, stage) in steps)
        {
            host.Screen.Width = w;
            host.Screen.Height = h;
            host.RunFrames(1);
            Assert.Equal(fov, camera.FieldOfView, 2);
            Assert.Equal(stage.Offset, refs.Follow.offset);
            Assert.Equal(stage.ApproachOffset, refs.Follow.approachOffset);
        }
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void In_the_duel_a_change_of_shape_keeps_the_duels_view_and_moves_to_the_new_stagings_side_view()
    {
        var (host, refs, data) = Game();
        using var _ = data;
        using var __ = host;
        refs.System<ChangeToGameSystem>().Go();
        var boss = host.FindObjectOfType<BossScript>()!.Transform;
        // just before the finish line
        var p = refs.Player.Transform.Position;
        // Places the player one unit short of the line that lies BossDistance before the boss, so
        // the duel opens by the game's own path without playing the whole level.
        refs.Player.Transform.Position = new Vector3(p.X, p.Y, boss.Position.Z - LevelBuilder.BossDistance - 1f);
        Assert.True(host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.Boss, 60 * 10));
        // Two seconds at 60 frames a second let the camera reach the duel's view before its angle
        // is read.
        host.RunFrames(60 * 2);
        var camera = refs.Camera!;
        Assert.Equal(22f, camera.FieldOfView, 2);

        host.Screen.Width = 1920;
        host.Screen.Height = 1080;
        host.RunFrames(1);
        Assert.Equal(22f, camera.FieldOfView, 2);
        // The side view is the approach point mirrored across the world's x = 0 and moved 5 along
        // z: an approach point of (3, 4, 50) would put the camera at (-3, 4, 55). Only one frame
        // has run, so the camera must already be there.
        var approach = boss.Position + CameraStage.Landscape.ApproachOffset;
        Assert.True(Vector3.Distance(new Vector3(-approach.X, approach.Y, approach.Z + 5f), camera.Transform.Position) < 0.5f,
            $"camera at {camera.Transform.Position}");
        Assert.Empty(host.Exceptions);
    }
}
