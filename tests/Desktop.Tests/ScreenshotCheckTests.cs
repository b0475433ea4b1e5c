/*
 * Tests the PNG reader, the region parser and the picture checks on images built in memory. Encode
 * and Chunk write a PNG with one chosen row filter, which Png.Decode must turn back into the same
 * pixels. Fill skips the file format and builds a Picture straight from a function of x and y.
 * Scene and its three regions are shared by the check tests, which only read them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using ScreenshotCheck;

namespace VoxelDesktop.Tests;

public class ScreenshotCheckTests
{
    // A small RGB PNG written with one row filter throughout, as encoders choose per row.
    static byte[] Encode(byte[,][] px, int filter)
    {
        // A stored row is one filter byte and then three bytes a pixel, so 5 pixels take 16 bytes.
        int h = px.GetLength(0), w = px.GetLength(1), stride = w * 3;
        var rows = new byte[h * (stride + 1)];
        for (int y = 0; y < h; y++)
        {
            rows[y * (stride + 1)] = (byte)filter;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours left of or above the picture count as 0, and predictions use the
                // unfiltered bytes, as the PNG format requires.
                int Raw(int yy, int ii) => yy < 0 || ii < 0 ? 0 : px[yy, ii / 3][ii % 3];
                int a = Raw(y, i - 3), b = Raw(y - 1, i), c = Raw(y - 1, i - 3);
                // Filter 4 is Paeth: it takes whichever of a, b and c lies nearest to a + b - c,
                // ties going to a, then b. With a=10, b=20, c=12 the distances are 8, 2 and 6, so
                // b is taken.
                int pred = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Math.Abs(b - c) <= Math.Abs(a - c) && Math.Abs(b - c) <= Math.Abs(a + b - 2 * c) ? a : Math.Abs(a - c) <= Math.Abs(a + b - 2 * c) ? b : c,
                    _ => 0,
                };
                // The cast keeps the low eight bits: 5 - 10 is stored as 251, and adding 10 again
                // wraps back to 5.
                rows[y * (stride + 1) + 1 + i] = (byte)(Raw(y, i) - pred);
            }
        }
        using var zipped = new MemoryStream();
        // The stream has to be disposed before ToArray, since that writes the last of the
        // compressed data.
        using (var z = new ZLibStream(zipped, CompressionLevel.Optimal, leaveOpen: true)) z.Write(rows);
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits a channel and colour type 2, plain RGB; the zeros after them mean deflate,
        // the standard filters and no interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", zipped.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    // the checksum is not verified by the reader, so it is left zero
    static void Chunk(Stream s, string type, byte[] body)
    {
        // The length counts the body alone, without the type or the checksum.
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        s.Write(new byte[4]);
    }

    static byte[,][] Gradient(int w, int h)
    {
        // Each channel changes at its own rate, so swapped channels or neighbours would show. At 5
        // by 4 no value wraps; the largest is 200.
        var px = new byte[h, w][];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y, x] = [(byte)(x * 40 + y * 7), (byte)(200 - y * 30), (byte)(x * y * 11)];
        return px;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_row_filter_decodes_to_the_original_pixels(int filter)
    {
        var px = Gradient(5, 4);
        var pic = Png.Decode(Encode(px, filter));
        Assert.Equal((5, 4), (pic.Width, pic.Height));
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 5; x++)
                Assert.Equal((px[y, x][0], px[y, x][1], px[y, x][2]), pic.At(x, y));
    }

    [Fact]
    public void Broken_files_are_refused_with_a_reason()
    {
        Assert.Throws<FormatException>(() => Png.Decode([1, 2, 3]));
        var good = Encode(Gradient(5, 4), 0);
        // The signature takes 8 bytes and the IHDR chunk 25, so 40 bytes end inside the header of
        // IDAT.
        Assert.Throws<FormatException>(() => Png.Decode(good[..40]));
    }

    static Picture Fill(int w, int h, Func<int, int, (byte, byte, byte)> at)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = at(x, y);
                int i = (y * w + x) * 4;
                rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255;
            }
        return new Picture(w, h, rgba);
    }

    // top half sky blue, bottom half road grey, a red figure in the middle of the road
    static readonly Picture Scene = Fill(40, 40, (x, y) =>
        x is >= 16 and < 24 && y is >= 20 and < 30 ? ((byte)255, (byte)77, (byte)109) :
        y < 20 ? ((byte)93, (byte)180, (byte)240) : ((byte)(150 + x % 3), (byte)150, (byte)185));

    /// <summary>
    /// The four numbers are left, top, right and bottom as fractions of the picture, with y running
    /// down.
    /// </summary>
    static readonly Region Sky = Region.Parse("sky:0,0,1,0.3:#5DB4F0");
    static readonly Region Road = Region.Parse("road:0,0.8,1,1:#9696B9");
    /// <summary>
    /// On 40 by 40 pixels this is x 16 to 24 and y 20 to 30, just the red figure. Only the second
    /// colour occurs there, so matching one of those listed must be enough.
    /// </summary>
    static readonly Region Figure = Region.Parse("figure:0.4,0.5,0.6,0.75:#3A6FF7|#FF4D6D");

    [Fact]
    public void A_scene_with_its_colours_in_place_passes()
    {
        Assert.Empty(Checks.Run(Scene, [Sky, Road, Figure]));
    }

    [Fact]
    public void Colours_in_the_wrong_place_fail_by_region()
    {
        // The sky's colour is asked for over the road, while the figure is left right, so exactly
        // one fault may come back.
        var faults = Checks.Run(Scene, [Region.Parse("sky:0,0.8,1,1:#5DB4F0"), Figure]);
        Assert.Single(faults);
        Assert.StartsWith("sky:", faults[0]);
    }

    [Fact]
    public void Two_pictures_differ_by_the_pixels_past_the_tolerance_in_any_channel()
    {
        // the figure one step darker (within the tolerance), three road pixels off in one channel each
        var other = Fill(40, 40, (x, y) =>
        {
            var (r, g, b) = Scene.At(x, y);
            if (x is >= 16 and < 24 && y is >= 20 and < 30) return ((byte)(r - 2), (byte)(g + 2), b);
            return (x, y) switch { (0, 39) => ((byte)(r + 3), g, b), (1, 39) => (r, (byte)(g - 9), b), (2, 39) => (r, g, (byte)(b + 40)), _ => (r, g, b) };
        });
        Assert.Equal(0, Checks.Differing(Scene, Scene));
        // The figure's 80 pixels are off by 2 and must not count; the road pixels off by 3, 9 and
        // 40 must.
        Assert.Equal(3, Checks.Differing(Scene, other));
        Assert.Throws<FormatException>(() => Checks.Differing(Scene, Fill(40, 39, (_, _) => (0, 0, 0))));
    }

    [Theory]
    [InlineData(false, "single colour")]
    [InlineData(true, "nearly blank")]
    public void Blank_pictures_fail(bool speck, string fault)
    {
        // The speck is 16 of 1600 pixels, 1%: enough to escape the single-colour fault but not the
        // nearly blank one.
        var pic = Fill(40, 40, (x, y) => speck && x < 4 && y < 4 ? ((byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0));
        Assert.Contains(Checks.Run(pic, []), f => f.Contains(fault));
    }

    [Theory]
    [InlineData("sky")]
    [InlineData("sky:0,0,1:#5DB4F0")]
    [InlineData("sky:0.5,0,0.2,1:#5DB4F0")]
    [InlineData("sky:0,0,1,1:5DB4")]
    public void Bad_regions_are_refused(string text)
    {
        // The cases are a name alone, three numbers instead of four, a left edge beyond the right,
        // and a short colour without its #.
        Assert.ThrowsAny<FormatException>(() => Region.Parse(text));
    }
}
