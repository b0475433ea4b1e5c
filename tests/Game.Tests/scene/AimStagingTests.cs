/*
 * Plays the real game from GameEntry.Start through one aimed jump and checks the aids that
 * AimStaging shows. The order matters: the game must reach the Game state before the press, the
 * aids are read while the press is held, and the landing is compared with the marker after the
 * release. The game's systems are reached through the static GameScene.Last and Bootstrap, which
 * is why Dispose resets Bootstrap.
 */
using System.Numerics;
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>The aim's readability aids follow the arc: the mark where the flight lands, its cue, tint while time is slow.</summary>
[Collection("Global")]
public sealed class AimStagingTests : IDisposable
{
    readonly TempFolder dataDir = new("vr-aim-");

    /// <summary>
    /// xUnit calls this after the test method, whose using has disposed the host by then, so the
    /// folder is no longer needed.
    /// </summary>
    public void Dispose()
    {
        Bootstrap.ResetAll();
        dataDir.Dispose();
    }

    [Fact]
    public void Holding_shows_the_landing_marker_where_the_arc_meets_the_road_and_tints_the_slowed_world()
    {
        var input = new ScriptedInput();
        using var host = new EngineHost(new EngineOptions { Seed = 3, Deterministic = true, Headless = true, DataDirectory = dataDir, Input = input }).MakeCurrent();
        GameEntry.Start(host);
        host.RunFrames(5);
        // Without this the press would not start aiming, as the tutorial has to be passed first.
        Bootstrap.playerData.Tutorialed = true;
        GameScene.Last!.System<ChangeToGameSystem>().Go();
        Assert.True(host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.Game, 120));
        host.RunFrames(30);
        var staging = host.FindObjectOfType<AimStaging>()!;
        Assert.False(staging.marker!.GameObject.ActiveSelf);
        Assert.Equal(0f, staging.tint!.Color.a);

        input.Press();
        host.RunFrames(40);
        var aim = GameScene.Last.System<TrajectorySystem>();
        // Read with no frame in between, so path and marker describe the same moment.
        var path = aim.GetPathData();
        Assert.True(staging.marker.GameObject.ActiveInHierarchy, "no landing marker while aiming");
        Assert.InRange(Vector3.Distance(staging.marker.Position, path.endPos), 0f, 0.1f);
        Assert.True(staging.markerMaterial!.Color.a > 0.5f);
        // the posts stand under the arc, between the road and the curve
        Assert.All(staging.posts, p => Assert.True(p.LocalScale.Y > 0.3f && p.Position.Y > 0.1f));
        Assert.True(staging.tint.Color.a > 0.1f, "the slowed world is not tinted");
        Assert.Equal(staging.verdict.Clear ? "CLEAR - LET GO!" : staging.verdict.Words, staging.cue!.Text);
        Assert.True(staging.cue.Color.a > 0.5f, "the cue does not show while aiming");

        // the mark as the release finds it is where the flight comes down
        var mark = staging.marker.Position;
        input.Release();
        Assert.True(host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.Fly, 10));
        // Waiting for Fly first is essential: before the flight begins this condition would
        // already be true.
        Assert.True(host.RunUntil(() => Bootstrap.GetCurrentGamestate() != EGamestate.Fly, 600));
        var landed = GameScene.Last.Player.Transform.Position;
        // Height is left out, as the marker and the figure's origin need not lie at the same
        // level.
        Assert.Equal(mark.X, landed.X, 3);
        Assert.Equal(mark.Z, landed.Z, 3);
        host.RunFrames(60);
        Assert.False(staging.marker.GameObject.ActiveSelf);
        Assert.Equal(0f, staging.cue.Color.a);
        Assert.True(staging.tint.Color.a < 0.02f);
        Assert.Empty(host.Exceptions);
    }
}
