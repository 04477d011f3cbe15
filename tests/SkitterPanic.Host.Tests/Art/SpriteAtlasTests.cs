/*
 * Guards the painted sprite atlas in two ways: the faster tiled painting must equal painting pixel
 * by pixel, and the shipped picture must equal what the code paints now. Both tests compare raw
 * bytes through AssertSamePixels, so a difference of one in a single channel fails.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using SkitterPanic.Hosting.Art;

namespace SkitterPanic.Host.Tests.Art;

public class SpriteAtlasTests
{
    private const int BytesPerPixel = 4;

    [Fact]
    public void Skipping_the_tiles_outside_each_shape_paints_the_same_atlas_as_painting_every_pixel()
    {
        var atlas = new SpriteAtlas().Paint();

        // A tile of one pixel leaves no neighbours to skip along with it, which makes this the
        // reference for the default tile size.
        AssertSamePixels(new SpriteAtlas().Paint(tile: 1).ToBytes(), atlas.ToBytes(), atlas.Width, "when tiles are skipped");
    }

    [Fact]
    public void The_shipped_picture_is_the_atlas_the_code_paints()
    {
        Assert.True(File.Exists(SpriteAtlas.PicturePath), $"{SpriteAtlas.PicturePath} is not shipped beside the executable");
        var painted = new SpriteAtlas().Paint();
        var image = Raylib.LoadImage(SpriteAtlas.PicturePath);
        try
        {
            Assert.Equal((painted.Width, painted.Height), (image.Width, image.Height));
            // Checked before the copy, because the buffer size below holds only for four bytes per
            // pixel.
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
            var shipped = new byte[image.Width * image.Height * BytesPerPixel];
            unsafe
            {
                Marshal.Copy((nint)image.Data, shipped, 0, shipped.Length);
            }
            AssertSamePixels(painted.ToBytes(), shipped, painted.Width, "in the shipped picture; run the art export tool to make it anew");
        }
        finally
        {
            // Raylib's image memory is not garbage collected, so it is released even when a check
            // fails.
            Raylib.UnloadImage(image);
        }
    }

    private static void AssertSamePixels(byte[] expected, byte[] actual, int width, string where)
    {
        Assert.Equal(expected.Length, actual.Length);
        var differing = Enumerable.Range(0, actual.Length).Where(i => actual[i] != expected[i]).ToList();
        // Turns the first differing byte into a pixel: at width 100, byte 1210 is in pixel 302,
        // reported as (2, 3).
        var pixel = differing.Count == 0 ? 0 : differing[0] / BytesPerPixel;
        Assert.True(differing.Count == 0, $"{differing.Count} bytes of the atlas differ {where}, the first at pixel ({pixel % width}, {pixel / width})");
    }
}
