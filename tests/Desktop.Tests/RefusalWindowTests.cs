/*
 * Checks wrapping with a fit test that counts characters, so no font is needed; a word too long
 * for a line is cut at the limit.
 */
namespace VoxelDesktop.Tests;

public class RefusalWindowTests
{
    [Theory]
    [InlineData("another copy is using the folder", 12, "another copy|is using the|folder")]
    [InlineData("a/very/long/path/without/spaces ok", 10, "a/very/lon|g/path/wit|hout/space|s ok")]
    [InlineData("two\nlines", 20, "two|lines")]
    public void The_message_is_wrapped_to_the_window(string text, int columns, string expected) =>
        Assert.Equal(expected, string.Join("|", RefusalWindow.Wrap(text, t => t.Length <= columns)));
}
