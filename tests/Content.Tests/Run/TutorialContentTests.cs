/*
 * Plays the tutorial hint in a headless host and checks which word is showing at three moments of
 * its loop. The screen is built in the scene callback, sped up through its animator and then run
 * at quarter time.
 */
using VoxelEngine;

namespace VoxelRunner.Content.Tests;

public sealed class TutorialContentTests
{
    [Theory]
    // real seconds into the loop, scale of "Hold", scale of "Release"
    [InlineData(0.5f, 1f, 0f)]
    [InlineData(1.6f, 0f, 1f)]
    [InlineData(2.5f, 1f, 0f)]
    public void The_hint_says_hold_then_release_at_real_pace_while_time_runs_at_a_quarter(float seconds, float hold, float release)
    {
        using var host = new EngineHost(new EngineOptions { Seed = 1, Headless = true }).MakeCurrent();
        GameObject screen = null!;
        host.LoadScene(_ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            screen = TutorialContent.TutorialScreen(canvas.Transform);
        });
        // as the tutorial shows it
        screen.GetComponent<Animator>()!.SetFloat("Speed", 20f);
        Time.TimeScale = 0.25f;

        // Sixty frames stand for one real second, so 1.6 s is 96 frames; rounding keeps the cast
        // from dropping a frame.
        host.RunFrames((int)MathF.Round(seconds * 60f));

        Assert.Equal(hold, screen.Transform.Find("Hold")!.LocalScale.X, 1);
        Assert.Equal(release, screen.Transform.Find("Release")!.LocalScale.X, 1);
    }
}
