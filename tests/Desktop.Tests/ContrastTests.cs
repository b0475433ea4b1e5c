/*
 * Draws small synthetic pictures with known colours and runs the contrast checker over them, so
 * each verdict can be predicted. Text paints the pixels, and the tests hand them over with a
 * TextBox naming the place and colours to look for.
 */
using ScreenshotCheck;

namespace VoxelDesktop.Tests;

public class ContrastTests
{
    /// <summary>
    /// A 60 × 30 picture: a background, a 3-pixel ring of an outline colour (none when null) round three white
    /// bars standing for glyphs, drawn the way the game draws a text.
    /// </summary>
    static Picture Text((byte, byte, byte) back, (byte, byte, byte)? outline)
    {
        const int W = 60, H = 30;
        var rgba = new byte[W * H * 4];
        // Bars cover x 8–13, 22–27 and 36–41. The x >= 8 test is needed because C#'s remainder is
        // negative left of the first bar, which would pass as below 6.
        bool Glyph(int x, int y) => y >= 8 && y < 22 && (x - 8) % 14 < 6 && x >= 8 && x < 50;
        bool Ring(int x, int y)
        {
            for (int dy = -3; dy <= 3; dy++)
                for (int dx = -3; dx <= 3; dx++)
                    if (Glyph(x + dx, y + dy)) return true;
            return false;
        }
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // Ring is true on the bars as well, so Glyph must be asked first.
                var c = Glyph(x, y) ? ((byte)255, (byte)255, (byte)255) : outline is { } o && Ring(x, y) ? o : back;
                int i = (y * W + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.Item1, c.Item2, c.Item3, 255);
            }
        return new Picture(W, H, rgba);
    }

    /// <summary>
    /// Against white, Road gives a ratio of about 1.5 and Slate about 8, which is why only the
    /// second carries text without an outline.
    /// </summary>
    static readonly (byte, byte, byte) Road = (224, 212, 194), Dark = (24, 20, 34), Slate = (72, 80, 106);

    [Theory]
    [InlineData("white on the road", false, false, false)]       // the start screen's old hint: only a faint outline
    [InlineData("white with an outline", false, true, true)]
    [InlineData("white on a dark plate", true, false, true)]
    public void A_text_is_measured_against_its_outline_or_its_plate(string what, bool plate, bool outline, bool passes)
    {
        var pic = Text(plate ? Slate : Road, outline ? Dark : null);
        var box = new TextBox(what, what, 4, 4, 52, 22, 40, [1, 1, 1, 1], outline ? [0.1f, 0.08f, 0.13f, 1f] : [0, 0, 0, 0]);
        var report = new List<string>();
        var faults = Contrast.Check(pic, [box], report);
        Assert.Equal(passes, faults.Count == 0);
        // A box gets its report line whether it passes or not.
        Assert.Single(report);
    }

    [Fact]
    public void A_text_that_cannot_be_found_is_a_fault_and_the_ratio_is_the_guidelines_one()
    {
        var pic = Text(Road, Dark);
        var yellow = new TextBox("gone", "x", 4, 4, 52, 22, 40, [1, 0.77f, 0.16f, 1], [0.1f, 0.08f, 0.13f, 1f]);
        // The bars are drawn white, so a search for yellow finds no text.
        Assert.Single(Contrast.Check(pic, [yellow], []));
        // (1 + 0.05) / (0 + 0.05) = 21, the largest ratio possible.
        Assert.Equal(21.0, Contrast.Ratio(Contrast.Luminance(1, 1, 1), Contrast.Luminance(0, 0, 0)), 3);
        Assert.Equal(1.0, Contrast.Ratio(0.3, 0.3), 6);
    }
}
