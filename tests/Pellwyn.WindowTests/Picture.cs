/*
 * Holds a decoded screenshot so that tests can read colours by coordinate and find where something
 * was drawn. FromPng asks for four channels, the layout that the indexer's offsets rely on, and
 * InkBounds scans through the indexer, using Near to tell ink from background.
 */
using System.Drawing;
using StbImageSharp;

namespace Pellwyn.WindowTests;

/// <summary>A screenshot as RGBA pixels.</summary>
public sealed class Picture(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>The pixels row by row, four bytes (red, green, blue, alpha) each.</summary>
    public ReadOnlySpan<byte> Rgba => rgba;

    public static Picture FromPng(byte[] png)
    {
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        return new Picture(image.Width, image.Height, image.Data);
    }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            // In a picture 10 wide, (3, 2) starts at byte (2 * 10 + 3) * 4 = 92. Keep x below
            // Width: a larger one reads from a following row.
            var p = (y * Width + x) * 4;
            return (rgba[p], rgba[p + 1], rgba[p + 2]);
        }
    }

    /// <summary>
    /// The casts drop the fraction: (10.9, 4.2) reads pixel (10, 4).
    /// </summary>
    public (int R, int G, int B) At(PointF p) => this[(int)p.X, (int)p.Y];

    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 6) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>The box around every pixel inside the area that differs clearly from the colour given.</summary>
    public Rectangle? InkBounds(Rectangle area, (int R, int G, int B) background, int tolerance = 40)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (var y = Math.Max(0, area.Top); y < Math.Min(Height, area.Bottom); y++)
        {
            for (var x = Math.Max(0, area.Left); x < Math.Min(Width, area.Right); x++)
            {
                if (Near(this[x, y], background, tolerance))
                    continue;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        }
        // maxX is still -1 when no ink was found. Right and bottom are exclusive, hence the + 1: a
        // single inked pixel gives a 1 by 1 box.
        return maxX < 0 ? null : Rectangle.FromLTRB(minX, minY, maxX + 1, maxY + 1);
    }
}
