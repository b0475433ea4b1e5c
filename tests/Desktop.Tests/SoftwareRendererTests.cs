/*
 * Checks that an llvmpipe driver string is recognised and gets a description, while hardware
 * drivers and a missing name are not recognised and get an empty one.
 */
namespace VoxelDesktop.Tests;

public class SoftwareRendererTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void Only_llvmpipe_is_told_about(string? driver, bool software)
    {
        Assert.Equal(software, SoftwareRenderer.IsLlvmpipe(driver));
        Assert.Equal(software, SoftwareRenderer.Describe(driver, null).Length > 0);
    }
}
