/*
 * Checks the figure's animation data and then its behaviour over time. The first class reads the
 * controller, clips and built models directly, comparing parameter types and resolving the bone
 * path of each curve, with no host running. The second builds a game scene in a headless host,
 * sets animator parameters by name, steps whole frames and compares the current state's name with
 * the expected pose. State carries over within a test, so the order of parameter changes and run
 * times matters; each test or theory case makes its own stage.
 */
using VoxelEngine;

namespace VoxelRunner.Content.Tests;

public class FigureAnimationsTests
{
    [Theory]
    [InlineData("Run", AnimatorParameterType.Trigger)]
    [InlineData("Left", AnimatorParameterType.Bool)]
    [InlineData("Right", AnimatorParameterType.Bool)]
    [InlineData("NoLegs", AnimatorParameterType.Bool)]
    [InlineData("Jump", AnimatorParameterType.Trigger)]
    [InlineData("Jump Speed", AnimatorParameterType.Float)]
    [InlineData("Jump Variant", AnimatorParameterType.Float)]
    [InlineData("Fever Start", AnimatorParameterType.Trigger)]
    [InlineData("Fever End", AnimatorParameterType.Trigger)]
    [InlineData("Punch", AnimatorParameterType.Trigger)]
    [InlineData("Kick", AnimatorParameterType.Trigger)]
    [InlineData("IdleTrigger", AnimatorParameterType.Trigger)]
    [InlineData("CrawlAttack", AnimatorParameterType.Trigger)]
    [InlineData("Dance", AnimatorParameterType.Trigger)]
    public void The_controller_has_each_parameter_the_game_sets_with_its_type(string name, AnimatorParameterType type)
    {
        // The check goes one way: each listed name must exist with its type, but a parameter the
        // controller has beyond this list goes unreported.
        var p = FigureAnimations.Controller.FindParameter(name);
        Assert.NotNull(p);
        Assert.Equal(type, p.Type);
    }

    [Fact]
    public void Every_state_plays_a_clip_whose_every_curve_reaches_a_bone_of_the_figure()
    {
        // One built figure serves for all states, since the loop only looks bones up by path.
        var model = FigureBuilder.Build(Palettes.Get(1)).Model.Transform;
        foreach (var state in FigureAnimations.Controller.States)
        {
            var clip = state.Clip;
            Assert.NotNull(clip);
            Assert.True(clip.Length > 0f, state.Name);
            foreach (var curve in clip.Curves)
            {
                // An empty path would address the root that the lookup starts from, so it is
                // refused before the bone search.
                Assert.True(curve.Path.Length > 0, $"{clip.Name} animates the model itself, which the gait moves");
                Assert.True(FigureBuilderTests.ByPath(model, curve.Path) is not null, $"{clip.Name}: no bone at '{curve.Path}'");
            }
        }
    }

    [Fact]
    public void The_jump_variants_are_clips_of_the_controller_and_the_boss_clips_reach_its_bones()
    {
        var states = FigureAnimations.Controller.States.Select(s => s.Clip).ToHashSet();
        // Three variants match the values 0, 1 and 2 that the flow tests write to "Jump Variant";
        // adding one means extending those cases too.
        Assert.Equal(3, FigureAnimations.JumpVariants.Count);
        Assert.All(FigureAnimations.JumpVariants, c => Assert.Contains(c, states));

        // Boss clips are resolved from the boss's own body, so their paths are relative to that
        // transform and not to the figure's model.
        var body = BossBuilder.Build(Palettes.Get(2)).Body.Transform;
        foreach (var clip in new[] { BossClips.Swing, BossClips.Idle })
            Assert.All(clip.Curves, c => Assert.True(FigureBuilderTests.ByPath(body, c.Path) is not null, $"{clip.Name}: '{c.Path}'"));
    }
}

/// <summary>The controller driven the way the game drives it, frame by frame.</summary>
public class AnimatorFlowTests
{
    sealed class Stage : IDisposable
    {
        public readonly EngineHost Host = new(new EngineOptions { Seed = 3, Headless = true });
        /// <summary>
        /// Filled by the scene callback in the constructor; the null here only quiets the compiler
        /// until then.
        /// </summary>
        public Animator Animator = null!;

        public Stage()
        {
            Host.LoadScene(scene => Animator = GameScene.Build(scene, b => b.Figure()).Player.GetComponentInChildren<Animator>()!);
        }

        public void Run(float seconds)
        {
            // Time advances in whole frames, so a span that is not a multiple of 1/60 is rounded
            // up: 0.04 s gives three frames, at t = 0, 0.0167 and 0.0333. Zero runs none.
            for (float t = 0; t < seconds; t += 1f / 60) Host.Frame(1f / 60);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Start_gait_changes_a_jump_and_the_return_to_the_gait()
    {
        using var s = new Stage();
        var a = s.Animator;
        s.Run(0.2f);
        Assert.Equal(FigurePoses.Stand, a.CurrentStateName);
        a.SetTrigger("Run");
        s.Run(0.5f);
        Assert.Equal(FigurePoses.Run, a.CurrentStateName);

        // the right leg is longer: the figure stands on it
        a.SetBool("Left", false);
        a.SetBool("Right", true);
        a.SetBool("NoLegs", false);
        s.Run(0.5f);
        Assert.Equal(FigurePoses.LimpRight, a.CurrentStateName);

        // The length is taken from index 2, the same variant selected on the next line; change
        // both together.
        a.SetFloat("Jump Speed", FigureAnimations.JumpVariants[2].Length);
        a.SetFloat("Jump Variant", 2);
        a.SetTrigger("Jump");
        s.Run(0.2f);
        Assert.Equal(FigurePoses.JumpStar, a.CurrentStateName);
        // the legs went while in the air: it lands crawling
        a.SetBool("Right", false);
        a.SetBool("NoLegs", true);
        // With the 0.2 s before it, this makes about 1.4 s since the trigger, by when the jump
        // must be over.
        s.Run(1.2f);
        Assert.Equal(FigurePoses.Crawl, a.CurrentStateName);
    }

    [Theory]
    [InlineData(0f, FigurePoses.JumpTuck)]
    [InlineData(1f, FigurePoses.JumpDive)]
    [InlineData(2f, FigurePoses.JumpStar)]
    public void Each_jump_variant_plays_its_own_clip(float variant, string expected)
    {
        using var s = new Stage();
        s.Animator.SetTrigger("Run");
        s.Run(0.4f);
        s.Animator.SetFloat("Jump Variant", variant);
        s.Animator.SetTrigger("Jump");
        // Short enough that the jump must still be playing when its state is read.
        s.Run(0.15f);
        Assert.Equal(expected, s.Animator.CurrentStateName);
    }

    [Fact]
    public void Fever_curls_and_opens_and_the_duel_guards_between_blows_and_dances_at_the_end()
    {
        using var s = new Stage();
        var a = s.Animator;
        a.SetTrigger("Run");
        s.Run(0.3f);
        // each trigger (none: time only), how long it then runs, and the pose it is in by then
        (string? trigger, float seconds, string pose)[] steps =
        [
            ("Fever Start", 1f, FigurePoses.FeverCurl),
            ("Fever End", 1f, FigurePoses.Run),
            ("IdleTrigger", 0.4f, FigurePoses.Guard),
            ("Punch", 0.1f, FigurePoses.Punch),
            (null, 0.6f, FigurePoses.Guard),
            ("Kick", 0.1f, FigurePoses.Kick),
            ("Dance", 0.5f, FigurePoses.Dance),
        ];
        // All steps share one animator, so each starts from the pose the previous one left;
        // reordering rows changes what is tested.
        foreach (var (trigger, seconds, pose) in steps)
        {
            // The row without a trigger shows the guard returning by itself, about 0.7 s after the
            // punch was set off.
            if (trigger is not null) a.SetTrigger(trigger);
            s.Run(seconds);
            Assert.True(pose == a.CurrentStateName, $"after {trigger ?? "waiting"}: {a.CurrentStateName}, expected {pose}");
            // a blow is one clip, not a blend with the guard
            if (trigger == "Punch") Assert.Equal(1, a.GetCurrentClipCount());
        }
    }
}
