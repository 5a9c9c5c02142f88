using StbImageWriteSharp;

namespace Pellwyn.WindowTests;

/// <summary>
/// Whether a screenshot still shows what a reference picture shows. Two pixels agree when no colour channel differs
/// by more than <see cref="Tolerance"/>; a pixel of either picture is matched when it agrees with the other
/// picture's pixel at the same place or with one of that pixel's eight neighbours. The neighbourhood lets an edge
/// drawn half a pixel away (art resampled at another size, a filter reading other texels) pass, while a line, a
/// letter or a mark that is missing, added or moved by more than a pixel does not; checking both ways round means
/// a thin line missing from one picture is caught, and not hidden by the background beside it.
/// </summary>
public static class PictureComparison
{
    /// <summary>
    /// About 6 % of a channel's range: more than the change of texture filtering and sampling level moves a smooth
    /// area's pixels (up to 17 seen), far less than any change of colour, text or shape a player would notice.
    /// </summary>
    public const int Tolerance = 16;

    /// <summary>How two pictures differ: the pixels that found no match, and where the first of them is.</summary>
    public readonly record struct Result(int Width, int Height, int Mismatched, int FirstX, int FirstY, bool[] Mask)
    {
        public bool SizeDiffers => Mask.Length == 0;

        public bool Same => !SizeDiffers && Mismatched == 0;
    }

    public static Result Compare(Picture expected, Picture actual)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(actual);
        if (expected.Width != actual.Width || expected.Height != actual.Height)
            return new Result(actual.Width, actual.Height, actual.Width * actual.Height, 0, 0, []);
        int width = expected.Width, height = expected.Height;
        var mask = new bool[width * height];
        int mismatched = 0, firstX = -1, firstY = -1;
        var a = expected.Rgba;
        var b = actual.Rgba;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (MatchedNear(a, b, width, height, x, y) && MatchedNear(b, a, width, height, x, y))
                    continue;
                mask[y * width + x] = true;
                if (mismatched++ == 0)
                    (firstX, firstY) = (x, y);
            }
        }
        return new Result(width, height, mismatched, firstX, firstY, mask);
    }

    /// <summary>
    /// A picture of the difference: the screenshot faded to a third, with every pixel that found no match in red.
    /// </summary>
    public static byte[] DiffPng(Picture actual, Result result)
    {
        ArgumentNullException.ThrowIfNull(actual);
        var source = actual.Rgba;
        var pixels = new byte[actual.Width * actual.Height * 4];
        for (var i = 0; i < actual.Width * actual.Height; i++)
        {
            var p = i * 4;
            var marked = !result.SizeDiffers && result.Mask[i];
            pixels[p] = marked ? (byte)255 : (byte)(170 + source[p] / 3);
            pixels[p + 1] = marked ? (byte)0 : (byte)(170 + source[p + 1] / 3);
            pixels[p + 2] = marked ? (byte)0 : (byte)(170 + source[p + 2] / 3);
            pixels[p + 3] = 255;
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, actual.Width, actual.Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Whether the pixel of <paramref name="from"/> at (x, y) agrees with a pixel of <paramref name="to"/> at most one step away.</summary>
    private static bool MatchedNear(ReadOnlySpan<byte> from, ReadOnlySpan<byte> to, int width, int height, int x, int y)
    {
        var p = (y * width + x) * 4;
        if (Agree(from, p, to, p))
            return true;
        for (var dy = -1; dy <= 1; dy++)
        {
            var ny = y + dy;
            if (ny < 0 || ny >= height)
                continue;
            for (var dx = -1; dx <= 1; dx++)
            {
                var nx = x + dx;
                if ((dx == 0 && dy == 0) || nx < 0 || nx >= width)
                    continue;
                if (Agree(from, p, to, (ny * width + nx) * 4))
                    return true;
            }
        }
        return false;
    }

    private static bool Agree(ReadOnlySpan<byte> a, int p, ReadOnlySpan<byte> b, int q) =>
        Math.Abs(a[p] - b[q]) <= Tolerance && Math.Abs(a[p + 1] - b[q + 1]) <= Tolerance && Math.Abs(a[p + 2] - b[q + 2]) <= Tolerance;
}
