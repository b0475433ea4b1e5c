/*
 * Boots the real scene without autoplay and compares the traits on its GameStateSetuper objects
 * with a full table of the game's states. The table is compared whole, so a state added to the
 * enum, or a changed trait, fails until the table here is changed too.
 */
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

[Collection("Global")]
public sealed class GameSceneStatesTests : IDisposable
{
    readonly TempFolder dataDir = new("vr-states-");

    public void Dispose()
    {
        Bootstrap.ResetAll();
        dataDir.Dispose();
    }

    [Fact]
    public void Every_state_is_described_once_with_what_it_is_to_the_pause_the_gamepad_and_the_slow_motion_tint()
    {
        using var host = new EngineHost(new EngineOptions { Seed = 1, Deterministic = true, Headless = true, DataDirectory = dataDir }).MakeCurrent();
        GameEntry.Start(host, new GameOptions { Autoplay = false });
        host.RunFrames(2);
        // ToDictionary throws on a repeated key, which is what holds each state to a single
        // description. Inactive objects are searched as well, so a description counts even while
        // its object is switched off.
        var described = host.FindObjectsOfType<GameStateSetuper>(includeInactive: true).ToDictionary(d => d.type, d => d.traits);

        // Checked before the table so that a failure names the missing states.
        var lacking = Enum.GetValues<EGamestate>().Where(s => !described.ContainsKey(s)).ToList();
        Assert.True(lacking.Count == 0, $"no description in the scene for {string.Join(", ", lacking)}");
        const StateTraits aimed = StateTraits.Pausable | StateTraits.PadIsPointer | StateTraits.SlowMotionTint;
        Assert.Equal(new Dictionary<EGamestate, StateTraits>
        {
            [EGamestate.Start] = StateTraits.None,
            [EGamestate.Timer] = StateTraits.Pausable,
            [EGamestate.BeforeGame] = StateTraits.Pausable,
            [EGamestate.Game] = aimed,
            [EGamestate.Fever] = StateTraits.Pausable,
            [EGamestate.Fly] = aimed,
            [EGamestate.Boss] = StateTraits.Pausable | StateTraits.PadIsPointer,
            [EGamestate.Result] = StateTraits.None,
        }, described);
    }
}
