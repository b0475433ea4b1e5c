/*
 * Builds the game scene from chosen steps of SceneBuild instead of the whole chain. One test
 * leaves out the duel, result and aim steps and plays some frames; the other calls a single step
 * too early and reads the error. Both work on a host from Host(), whose data goes to a temporary
 * folder.
 */
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>The game scene built from some of its steps: what a test fixture picks runs, and a missing step is named.</summary>
[Collection("Global")]
public sealed class SceneBuildTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("vr-steps-").FullName;

    public void Dispose()
    {
        // Bootstrap keeps its state in static members, which would otherwise carry over into the
        // next test.
        Bootstrap.ResetAll();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    EngineHost Host() =>
        new EngineHost(new EngineOptions { Seed = 5, Deterministic = true, Headless = true, DataDirectory = dataDir }).MakeCurrent();

    [Fact]
    public void A_run_without_the_duel_and_its_screens_starts_and_runs()
    {
        using var host = Host();
        GameScene.Refs? refs = null;
        // The steps have to run inside the LoadScene callback, where the new scene is there to
        // receive their objects.
        host.LoadScene(scene => refs = GameScene.Build(scene, b => b.Camera().Figure().Track().JumpArc().Sounds().Interface().States().Pickups()));
        host.RunFrames(3);
        refs!.System<ChangeToGameSystem>().Go();
        host.RunFrames(30);

        Assert.Empty(host.Exceptions);
        Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());
        Assert.True(refs.Player.Transform.Position.Z > 0f, "the figure did not run");
        Assert.Contains(typeof(CollectableSystem), refs.Systems.Keys);
        Assert.DoesNotContain(typeof(BossAttack), refs.Systems.Keys);
        Assert.Same(refs, GameScene.Last);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the cases name a step and look up its call here.
    /// The key is also the name expected in the message.
    /// </summary>
    static readonly Dictionary<string, Action<SceneBuild>> Steps = new()
    {
        ["Pickups"] = b => b.Pickups(),
        ["Duel"] = b => b.Duel(),
        ["Result"] = b => b.Result(),
        ["Aim"] = b => b.Aim(),
    };

    [Theory]
    [InlineData("Pickups", "States")]
    [InlineData("Duel", "States")]
    [InlineData("Result", "States")]
    [InlineData("Aim", "JumpArc")]
    public void A_step_before_the_one_it_needs_says_which(string step, string needed)
    {
        using var host = Host();
        Exception? refused = null;
        host.LoadScene(_ =>
        {
            // Only the interface step has run, so both States and JumpArc are still missing.
            var build = new SceneBuild(host).Interface();
            // Caught inside the callback, so the exception reaches the assertions directly and not
            // by way of the scene loader.
            refused = Record.Exception(() => Steps[step](build));
        });
        var e = Assert.IsType<InvalidOperationException>(refused);
        Assert.Equal($"The scene step {step} needs the step {needed} first.", e.Message);
    }
}
