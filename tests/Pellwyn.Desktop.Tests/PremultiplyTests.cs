/*
 * Runs MipChain.Premultiply over a grid of 256 colours by 256 alphas and compares the result with
 * floating-point rounding, then checks on one pixel that the input array is not written to.
 */
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Desktop.Tests;

public class PremultiplyTests
{
    [Fact]
    public void Every_colour_and_alpha_is_rounded_to_the_nearest_byte()
    {
        var straight = new byte[256 * 256 * 4];
        for (var c = 0; c < 256; c++)
        {
            for (var a = 0; a < 256; a++)
            {
                // The colour picks a row of 256 pixels and the alpha a pixel in it, four bytes
                // each: colour 200 with alpha 128 starts at byte 205312.
                var p = (c * 256 + a) * 4;
                straight[p] = (byte)c;
                straight[p + 1] = (byte)(255 - c);
                straight[p + 2] = (byte)c;
                straight[p + 3] = (byte)a;
            }
        }
        var result = new byte[straight.Length];
        MipChain.Premultiply(straight, result);
        for (var c = 0; c < 256; c++)
        {
            for (var a = 0; a < 256; a++)
            {
                var p = (c * 256 + a) * 4;
                // 200 at alpha 128 gives 100.39, so 100. As 255 is odd, no quotient ends in
                // exactly one half, and Math.Round's rule for ties plays no part.
                Assert.Equal((byte)Math.Round(c * a / 255.0), result[p]);
                Assert.Equal((byte)Math.Round((255 - c) * a / 255.0), result[p + 1]);
                Assert.Equal(a, result[p + 3]);
            }
        }
    }

    [Fact]
    public void The_source_buffer_is_left_as_it_was()
    {
        byte[] straight = [200, 100, 50, 128];
        var copy = straight.ToArray();
        MipChain.Premultiply(straight, new byte[4]);
        Assert.Equal(copy, straight);
    }
}
