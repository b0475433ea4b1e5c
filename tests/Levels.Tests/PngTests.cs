/*
 * Tests the PNG reader against pictures from another encoder, against damaged bytes, and against
 * the project's own writer. The fixtures matter because a round trip alone would miss a mistake
 * that reader and writer share. Expected pixels are listed row by row from the top, and damaged
 * input must end in a PngException with a one-line reason.
 */
using VoxelRunner.LevelTool;

namespace VoxelRunner.Levels.Tests;

public sealed class PngTests
{
    // Made by an independent encoder: filters Sub, Up, Paeth and Average, data split over two IDAT chunks,
    // a palette with tRNS, 2-bit packed palette indices, and Paeth rows whose predictor picks each of its three
    // neighbours.
    const string Palette3x2 = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAMAAACqqpYoAAAACVBMVEXiOkZGgtwAAADa0EP5AAAAA3RSTlP//wDXyg1BAAAABUlEQVR4nGNkYHQKFlkAAAALSURBVGRkYvr/HwADJgIG3YB2JwAAAABJRU5ErkJggg==";
    /// <summary>
    /// Broken_pictures_fail_with_a_reason damages this picture at fixed byte offsets, so check
    /// those when replacing it.
    /// </summary>
    const string Rgb2x2 = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAIAAAD91JpzAAAABUlEQVR4nGPhEoz1akcAAAARSURBVJHbFyDC/OvrB9nzKwAe9QXZtOILTwAAAABJRU5ErkJggg==";
    const string Rgb3x3Paeth = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAADCAIAAADZSiLoAAAABUlEQVR4nGOudF/F/eAAAAAiSURBVNq7jWFFeUkJy8t1ZjdjC5qcJ7DsS1SyOFSytPIyAMmlDama2sluAAAAAElFTkSuQmCC";
    // Adam7-interlaced RGBA, which the old reader refused
    const string Interlaced3x2 = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAAHqc1aMAAAAH0lEQVQI12N4ZOX2n4GBgYGBwa3pDpTFwMDAJSL3HwBlzwZAwxkI+QAAAABJRU5ErkJggg==";
    const string Palette2Bit5x1 = "iVBORw0KGgoAAAANSUhEUgAAAAUAAAABAgMAAABrkIxgAAAACVBMVEXiOkZGgtwAAADa0EP5AAAABUlEQVR4nGOQZAO39vkAAAAGSURBVAAAADUAGu80x8EAAAAASUVORK5CYII=";

    static readonly Rgba Red = new(226, 58, 70, 255), Blue = new(70, 130, 220, 255), Clear = new(0, 0, 0, 0), Black = new(0, 0, 0, 255);

    public static TheoryData<string, int, Rgba[]> Fixtures => new()
    {
        { Palette3x2, 3, [Red, Blue, Clear, Clear, Red, Blue] },
        { Rgb2x2, 2, [new(10, 20, 30, 255), new(200, 100, 50, 255), new(255, 255, 255, 255), new(0, 128, 64, 255)] },
        {
            Rgb3x3Paeth, 3,
            [
                new(121, 66, 189, 255), new(242, 33, 6, 255), new(240, 132, 119, 255),
                new(98, 240, 243, 255), new(203, 77, 118, 255), new(77, 199, 7, 255),
                new(32, 81, 21, 255), new(154, 15, 137, 255), new(242, 198, 218, 255),
            ]
        },
        { Palette2Bit5x1, 5, [Red, Blue, Black, Blue, Red] },
        { Interlaced3x2, 3, [Red, Blue, Clear, Clear, Clear, new(10, 20, 30, 255)] },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Decodes_the_pixels_of_independently_encoded_pictures(string base64, int width, Rgba[] expected)
    {
        var image = Png.Decode(Convert.FromBase64String(base64));
        Assert.Equal(width, image.Width);
        // The height follows from the pixel count: 6 pixels at width 3 make 2 rows.
        Assert.Equal(expected.Length / width, image.Height);
        Assert.Equal(expected, image.Pixels);
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "signature", "not a PNG picture (wrong signature)" },
        { "huge", "2x16711682 pixels is outside 1..4096 a side" },
        { "cut", "not a readable PNG picture (" },
        { "no pixels", "not a readable PNG picture (" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_pictures_fail_with_a_reason(string damage, string message)
    {
        var bytes = Convert.FromBase64String(Rgb2x2);
        // A PNG opens with 8 signature bytes and a 25-byte header chunk, 33 in all. Bytes 20 to 23
        // hold the height, highest first, so 0xFF in byte 21 turns 2 into 255 x 65536 + 2 =
        // 16711682. The cut at 45 leaves 12 bytes after the header, no more than an empty chunk
        // takes.
        switch (damage)
        {
            case "signature": bytes[1] = (byte)'X'; break;
            case "huge": bytes[21] = 0xFF; break; // the header's height, so a hostile file asks for gigabytes
            case "cut": bytes = bytes[..45]; break;
            case "no pixels": bytes = [.. bytes[..33], .. bytes[^12..]]; break; // header and end, no data chunk
        }
        var e = Assert.Throws<PngException>(() => Png.Decode(bytes));
        // Only the start is compared, because two of the messages go on with details after the
        // bracket.
        Assert.StartsWith(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Written_pictures_read_back_alike()
    {
        // Alpha 0, 128 and 255 all occur, so a writer that dropped or flattened transparency would
        // fail.
        var image = new PngImage(3, 2, [Red, Clear, Blue, new(1, 2, 3, 128), Black, Red]);
        var back = Png.Decode(Png.Encode(image));
        Assert.Equal(image.Pixels, back.Pixels);
    }
}
