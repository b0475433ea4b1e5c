/*
 * Builds a small canvas scene through SceneBehaviours and steps an EngineHost by hand, to check
 * how the button hint, the timed removal and the key-operated frame-rate read-out behave once real
 * frames run.
 */
using System.Numerics;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests.Helpers;

[Collection("Global")]
public class SceneWiringTests
{
    [Fact]
    public void The_button_hint_spins_and_pulses_beneath_the_button_and_the_read_out_waits_for_its_key()
    {
        var input = new ScriptedInput();
        using var host = new EngineHost(new EngineOptions { Input = input });
        GameObject? hint = null, fx = null;
        UIText? readout = null;
        host.LoadScene(scene =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var button = new GameObject("Start", canvas.Transform);
            _ = new GameObject("Label", button.Transform);
            hint = SceneBehaviours.AddButtonHint(button.Transform, null, Color.White);
            readout = SceneBehaviours.AddFrameRateReadout(canvas.Transform).GetComponent<UIText>();
            fx = new GameObject("Burst");
            SceneBehaviours.RemoveAfter(fx, 0.5f);
        });
        // Label was parented first, so finding the hint at index 0 shows it was moved ahead of its
        // sibling.
        Assert.Same(hint!.Transform, hint.Transform.Parent!.GetChild(0));

        // Ten frames of 0.1 s make one second, well past the 0.5 s given to RemoveAfter.
        host.RunFrames(10, 0.1f);
        Assert.NotEqual(Quaternion.Identity, hint.Transform.LocalRotation);
        Assert.NotEqual(Vector3.One, hint.Transform.LocalScale);
        Assert.True(fx!.IsMissing());

        Assert.False(readout!.Enabled);
        input.KeyPress(FPSScript.ToggleKey);
        host.Frame(0.1f);
        Assert.True(readout.Enabled);
        // At 0.1 s a frame the rate is 10.
        Assert.StartsWith("10\n", readout.Text);
    }
}
