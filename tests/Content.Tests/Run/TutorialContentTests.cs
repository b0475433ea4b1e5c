using VoxelEngine;

namespace VoxelRunner.Content.Tests;

public sealed class TutorialContentTests
{
    [Theory]
    // real seconds into the loop, whether "Hold" is the step lit
    [InlineData(0.5f, true)]
    [InlineData(1.6f, false)]
    [InlineData(2.5f, true)]
    public void Both_steps_show_in_every_frame_and_hold_then_release_is_lit_at_real_pace_under_a_quarter_time(float seconds, bool holdLit)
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

        host.RunFrames((int)MathF.Round(seconds * 60f));

        float hold = screen.Transform.Find("Hold")!.LocalScale.X, release = screen.Transform.Find("Release")!.LocalScale.X;
        // a still frame reads both pictures, in their order across the screen
        Assert.True(hold > 0.8f && release > 0.8f, $"a step is hidden: hold {hold}, release {release}");
        Assert.True(UIRect.Of(screen.Transform.Find("Hold")!.GameObject).AnchorMin.X < UIRect.Of(screen.Transform.Find("Release")!.GameObject).AnchorMin.X);
        Assert.Equal(holdLit, hold > release);
    }
}
