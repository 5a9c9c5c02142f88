using SkiaSharp;
using static Pellwyn.ThemeArt.Palette;

namespace Pellwyn.ThemeArt;

/// <summary>
/// The game's icon for the window and the desktop's menus: the logo's tile, upright, holding an X over an O.
/// It is drawn from plain shapes (gradients and strokes, no blur) so that the scalable copy says exactly what the
/// pixel copies show.
/// </summary>
internal static class AppIcon
{
    /// <summary>The name the desktop knows the game by: the entry, the icon and the software-centre data share it.</summary>
    public const string Id = "com.tarvinor.pellwyn";

    /// <summary>The sizes a desktop's icon theme looks for, in pixels.</summary>
    public static readonly int[] Sizes = [48, 64, 128, 256];

    /// <summary>The window's own icon is the largest picture; the window system scales it down.</summary>
    public const int WindowSize = 256;

    /// <summary>The grid the icon is drawn on; every other size scales it.</summary>
    private const float Grid = 256f;

    public static byte[] Png(int size)
    {
        using var pic = new Picture(size, size);
        pic.Canvas.Scale(size / Grid);
        Draw(pic.Canvas);
        return pic.EncodePng();
    }

    public static byte[] Svg()
    {
        using var stream = new MemoryStream();
        using (var managed = new SKManagedWStream(stream))
        {
            using var canvas = SKSvgCanvas.Create(new SKRect(0, 0, Grid, Grid), managed);
            Draw(canvas);
        }

        // The canvas gives a size but no view box; with one, the picture scales to whatever size it is shown at.
        var svg = System.Text.Encoding.UTF8.GetString(stream.ToArray());
        svg = svg.Replace("width=\"256\" height=\"256\"", "width=\"256\" height=\"256\" viewBox=\"0 0 256 256\"", StringComparison.Ordinal);
        return System.Text.Encoding.UTF8.GetBytes(svg);
    }

    private static void Draw(SKCanvas c)
    {
        var theme = Themes.All[0];
        // A margin of 1/16 leaves room for the rounded corners at every size the desktop shows.
        var tile = new SKRect(16, 16, Grid - 16, Grid - 16);
        using (var fill = Paints.Vertical(tile.Top, tile.Bottom, Tint(theme.Accent, 0.12), Shade(theme.Accent, 0.12)))
        {
            c.DrawRoundRect(tile, 52, 52, fill);
        }

        // A lighter rim at the top reads as the tile's edge on dark and light panels alike.
        using (var rim = Paints.Stroke(Alpha(SKColors.White, 0.35), 4))
        {
            c.DrawRoundRect(new SKRect(tile.Left + 2, tile.Top + 2, tile.Right - 2, tile.Bottom - 2), 50, 50, rim);
        }

        using (var x = Paints.Stroke(SKColors.White, 26, SKStrokeCap.Round))
        {
            c.DrawLine(50, 68, 118, 136, x);
            c.DrawLine(118, 68, 50, 136, x);
        }

        using (var o = Paints.Stroke(Hex("#FFD9A8"), 24))
        {
            c.DrawCircle(174, 174, 38, o);
        }
    }
}
