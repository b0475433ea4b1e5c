/*
 * Covers the two sources of a wall's shape, a small picture and a text of dimensions. In a picture
 * each pixel is one brick, and the rows run from the top down.
 */
using VoxelRunner.Content;
using VoxelRunner.LevelTool;

namespace VoxelRunner.Levels.Tests;

public sealed class SketchTests
{
    static Rgba Of(char c)
    {
        var k = Props.SketchColours[c];
        // Palette channels are fractions of 1, scaled and rounded to bytes.
        return new((byte)MathF.Round(k.r * 255), (byte)MathF.Round(k.g * 255), (byte)MathF.Round(k.b * 255), 255);
    }

    [Fact]
    public void Opaque_pixels_become_bricks_of_the_nearest_colour_and_the_empty_margin_is_cut()
    {
        // Alpha 100 counts as empty and 200 as a brick. The gap between red and green stays as a
        // dot, since only the outer margin is cut.
        Rgba _ = new(0, 0, 0, 0), faint = new(255, 0, 0, 100);
        Rgba nearRed = new(230, 50, 60, 255), nearGreen = new(100, 190, 80, 200), white = new(255, 255, 255, 255), dark = new(10, 10, 10, 255);
        var image = new PngImage(5, 4,
        [
            _, _, _, _, faint,
            _, nearRed, _, nearGreen, _,
            _, white, dark, Of('b'), _,
            _, _, _, _, _,
        ]);
        Assert.Equal(["r.g", "wkb"], Sketch.ToRows(image));
        Assert.Equal(["#.#", "###"], Sketch.ToRows(image, textured: false));
    }

    [Fact]
    public void A_picture_without_opaque_pixels_has_no_rows()
    {
        Assert.Empty(Sketch.ToRows(new PngImage(2, 2, new Rgba[4])));
    }

    [Fact]
    public void Every_palette_colour_maps_to_its_own_character_through_a_picture()
    {
        // Two palette entries of the same colour would fail here, as both would read back as one
        // character.
        var rows = new List<string> { string.Concat(Props.SketchColours.Keys) };
        var image = Png.Decode(Png.Encode(Sketch.ToImage(rows)));
        Assert.Equal(rows, Sketch.ToRows(image));
    }

    [Fact]
    public void One_block_of_dimensions_is_a_plain_wall_and_several_are_stacked_from_the_bottom()
    {
        var plain = Sketch.FromDimensions(Sketch.ParseDimensions("12x6"));
        Assert.Equal((12f, 6f, (List<string>?)null), (plain.width, plain.height, plain.rows));

        var stepped = Sketch.FromDimensions(Sketch.ParseDimensions("6x2, 2x1"));
        // The second block sits centred on the first: (6 - 2) / 2 = 2 gaps on each side.
        Assert.Equal(["..##..", "######", "######"], stepped.rows);
    }

    [Theory]
    [InlineData("12")]
    [InlineData("0x4")]
    [InlineData("4x4,ax2")]
    public void Dimensions_that_are_not_width_by_height_are_refused(string text)
    {
        Assert.Throws<FormatException>(() => Sketch.ParseDimensions(text));
    }
}
