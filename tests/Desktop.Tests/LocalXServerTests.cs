/*
 * Checks how a display name yields its number: ":12.1" gives 12 without the screen part, while a
 * missing, negative or non-numeric number gives null.
 */
namespace VoxelDesktop.Tests;

public class LocalXServerTests
{
    [Theory]
    [InlineData(":0", 0)]
    [InlineData(":12.1", 12)]
    [InlineData("unix:3", 3)]
    [InlineData("otherhost:0", null)]
    [InlineData("otherhost:0.0", null)]
    [InlineData("", null)]
    [InlineData(":", null)]
    [InlineData(":x", null)]
    [InlineData(":-1", null)]
    public void A_display_name_is_local_only_with_an_empty_or_unix_host(string display, int? number) =>
        Assert.Equal(number, LocalXServer.Number(display));

    /// <summary>
    /// Null rather than false: another host gets no verdict.
    /// </summary>
    [Fact]
    public void A_remote_display_is_not_judged() => Assert.Null(LocalXServer.Listens("otherhost:0"));
}
