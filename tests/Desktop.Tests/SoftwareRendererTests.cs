namespace VoxelDesktop.Tests;

public class SoftwareRendererTests
{
    /// <summary>A large window's 3D view keeps the cap's pixels and the window's shape; a small one is left whole.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(1, 1)]
    public void The_view_holds_at_most_the_cap_and_a_small_window_is_drawn_whole(int w, int h)
    {
        const int cap = SoftwareRenderer.MaxViewPixels;
        float s = SoftwareRenderer.ScaleFor(w, h, cap);
        Assert.InRange(s, 0.01f, 1f);
        if ((long)w * h <= cap) Assert.Equal(1f, s);
        else Assert.InRange(w * s * (h * s), cap * 0.999, cap * 1.001);
        Assert.Equal(1f, SoftwareRenderer.ScaleFor(w, h, 0));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void Only_llvmpipe_is_told_about(string? driver, bool software)
    {
        Assert.Equal(software, SoftwareRenderer.IsLlvmpipe(driver));
        Assert.Equal(software, SoftwareRenderer.Describe(driver, null, viewCapped: true).Length > 0);
    }
}
