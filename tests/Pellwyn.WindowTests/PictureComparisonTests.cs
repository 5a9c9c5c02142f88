/*
 * Checks PictureComparison on 12 by 12 pages built in memory, where the number of unmatched pixels
 * can be worked out by hand. Page draws both the reference and its variants, so a case differs
 * only by the arguments it passes.
 */
namespace Pellwyn.WindowTests;

/// <summary>The picture comparison on small made pictures: what it lets through and what it catches.</summary>
public sealed class PictureComparisonTests
{
    private const int Size = 12;

    /// <summary>A light page with a dark vertical line one pixel wide at <paramref name="lineX"/> (none when negative).</summary>
    private static Picture Page(int lineX, int lineShade = 40, int paperShade = 240, (int X, int Y, int Shade)? dot = null)
    {
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var shade = x == lineX ? lineShade : paperShade;
                if (dot is { } d && d.X == x && d.Y == y)
                    shade = d.Shade;
                // Blue runs against red and green: shade 40 becomes (40, 40, 215).
                var p = (y * Size + x) * 4;
                (rgba[p], rgba[p + 1], rgba[p + 2], rgba[p + 3]) = ((byte)shade, (byte)shade, (byte)(255 - shade), 255);
            }
        }
        return new Picture(Size, Size, rgba);
    }

    /// <summary>
    /// The number is the count of unmatched pixels. Moved by two, the line fails in columns 5 and
    /// 7, since neither finds a dark neighbour in the other picture: 2 * 12 = 24. The tolerance
    /// cases shift shades by exactly 16, which passes, and by 17, which fails all 12 pixels of the
    /// line.
    /// </summary>
    public static TheoryData<string, Picture, int> Cases => new()
    {
        { "the same picture", Page(5), 0 },
        { "every pixel a little lighter, within the tolerance", Page(5, 40 + PictureComparison.Tolerance, 240 - PictureComparison.Tolerance), 0 },
        { "the line one pixel to the right, as a resampled edge may land", Page(6), 0 },
        { "the line two pixels to the right", Page(7), 2 * Size },
        { "the line gone", Page(-1), Size },
        { "the line a shade too light", Page(5, 40 + PictureComparison.Tolerance + 1), Size },
        { "one stray dot", Page(5, dot: (9, 3, 30)), 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_picture_is_compared_with_its_reference_pixel_by_pixel_up_to_one_pixel_away(string change, Picture actual, int mismatched)
    {
        var result = PictureComparison.Compare(Page(5), actual);
        Assert.False(result.SizeDiffers, change);
        Assert.True(mismatched == result.Mismatched, $"{change}: {result.Mismatched} pixels found no match, expected {mismatched}");
    }

    [Fact]
    public void A_picture_of_another_size_differs_and_its_diff_picture_marks_what_differs()
    {
        Assert.True(PictureComparison.Compare(Page(5), new Picture(Size, Size + 1, new byte[Size * (Size + 1) * 4])).SizeDiffers);

        var actual = Page(-1);
        var result = PictureComparison.Compare(Page(5), actual);
        var diff = Picture.FromPng(PictureComparison.DiffPng(actual, result));
        // (5, 4) lies on the missing line. (2, 4) is paper, which matched and is only faded, to
        // (250, 250, 175).
        Assert.Equal((255, 0, 0), diff[5, 4]);
        Assert.NotEqual((255, 0, 0), diff[2, 4]);
        // The scan goes row by row from the top, so the first mismatch is the line's top pixel.
        Assert.Equal((5, 0), (result.FirstX, result.FirstY));
    }
}
