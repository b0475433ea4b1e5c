namespace VoxelRunner.Content.Tests;

public sealed class JumpContentTests
{
    [Fact]
    public void The_arc_texture_repeats_chevrons_along_the_line()
    {
        var m = JumpContent.JumpArcMaterial();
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
