/*
 * Runs the whole game scene without a window, through the same GameEntry.Start for both cases, and
 * judges it by the host's log and exceptions, the current state and the player's position. A fixed
 * seed and deterministic mode keep runs repeatable, and each case has its own data folder, so no
 * saved progress carries over.
 */
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

[Collection("Global")]
public sealed class GameSceneRunTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("vr-run-").FullName;

    public void Dispose()
    {
        // A folder that is still in use must not fail a test that has passed; other kinds of
        // exception still get through.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    EngineHost NewHost() =>
        new EngineHost(new EngineOptions { Seed = 7, Deterministic = true, Headless = true, DataDirectory = dataDir }).MakeCurrent();

    static List<string> StateLines(EngineHost host) =>
        [.. host.LogEntries.Select(e => e.Message).Where(m => m.StartsWith("State changed to ", StringComparison.Ordinal))];

    [Fact]
    public void Start_up_initialises_the_run_and_waits_in_Start()
    {
        using var host = NewHost();
        GameEntry.Start(host, new GameOptions { Autoplay = false });
        host.RunFrames(5);
        Assert.Empty(host.Exceptions);
        Assert.Equal(EGamestate.Start, Bootstrap.GetCurrentGamestate());
        // Start-up passes through Game before it settles in Start, so the order of the lines
        // matters.
        Assert.Equal(["State changed to Game!", "State changed to Start!"], StateLines(host));
        Assert.Equal(14, GameScene.Last!.Figure.Groups.Count);
        // the cameras were fitted to the window during start-up
        Assert.Contains(host.LogEntries, e => e.Message.StartsWith("Current screen size is 540x960.", StringComparison.Ordinal));
    }

    [Fact]
    public void Autoplay_presses_start_and_the_figure_runs()
    {
        using var host = NewHost();
        GameEntry.Start(host, new GameOptions { Autoplay = true });
        // Read before the first frame, which works because GameEntry.Start has already built the
        // scene.
        var z0 = GameScene.Last!.Player.Transform.Position.Z;
        host.RunFrames(240);
        Assert.Empty(host.Exceptions);
        Assert.Contains("State changed to Timer!", StateLines(host));
        Assert.True(GameScene.Last!.Player.Transform.Position.Z > z0 + 1f);
    }
}
