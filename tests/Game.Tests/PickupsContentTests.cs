using VoxelEngine;
using VoxelRunner.Content.Pickups;

namespace VoxelRunner.Game.Tests;

public sealed class PickupsContentTests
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
            screen = PickupContent.TutorialScreen(canvas.Transform);
        });
        // as the tutorial shows it
        screen.GetComponent<Animator>()!.SetFloat("Speed", 20f);
        Time.TimeScale = 0.25f;

        host.RunFrames((int)MathF.Round(seconds * 60f));

        Assert.Equal(hold, screen.Transform.Find("Hold")!.LocalScale.X, 1);
        Assert.Equal(release, screen.Transform.Find("Release")!.LocalScale.X, 1);
    }

    [Fact]
    public void The_arc_texture_repeats_chevrons_along_the_line()
    {
        var m = PickupContent.JumpArcMaterial();
        Assert.Equal("Line", m.Shader);
        Assert.True(m.HasProperty("_TintColor"));
        var tex = m.GetTexture("_MainTex")!;
        Assert.True(tex.Repeat);
        // along the centre row the chevron is drawn once and the rest is clear, so tiles read as separate marks
        int mid = tex.Height / 2;
        var row = Enumerable.Range(0, tex.Width).Select(x => tex.GetPixel(x, mid).a).ToList();
        Assert.Contains(row, a => a > 0.9f);
        Assert.Contains(row, a => a < 0.05f);
        Assert.True(row[0] < 0.05f && row[^1] < 0.05f);
    }
}
