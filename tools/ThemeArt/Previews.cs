using SkiaSharp;

namespace Pellwyn.ThemeArt;

/// <summary>Everything one theme produced, kept as encoded PNGs with decoded images for compositing.</summary>
internal sealed class ThemeArtSet(Theme theme) : IDisposable
{
    private readonly Dictionary<string, SKImage> _images = [];

    public Theme Theme { get; } = theme;

    /// <summary>The background with its decorations on it, as a player sees it where no control covers it.</summary>
    public const string WholeBackground = "whole background";

    public Dictionary<string, byte[]> Files { get; } = [];

    /// <summary>Pictures made for review and previews only, never written as assets.</summary>
    public Dictionary<string, byte[]> Views { get; } = [];

    public DecorationSheet? Decorations { get; set; }

    public SKImage Image(string file)
    {
        if (!_images.TryGetValue(file, out var image))
        {
            var bytes = Files.TryGetValue(file, out var f) ? f : Views[file];
            image = SKImage.FromEncodedData(bytes) ?? throw new InvalidOperationException($"{file} does not decode");
            _images[file] = image;
        }

        return image;
    }

    public void Dispose()
    {
        foreach (var image in _images.Values)
        {
            image.Dispose();
        }
    }
}

/// <summary>Composites the theme sprites the way the game lays them out.</summary>
internal static class Scenes
{
    public const int PreviewSize = 256;

    /// <summary>The middle of the portrait background, where the board sits in the game: what a preview shows of it.</summary>
    public static readonly SKRectI PreviewCrop = new(0, (Backgrounds.Height - Backgrounds.Width) / 2, Backgrounds.Width, (Backgrounds.Height + Backgrounds.Width) / 2);
    private static readonly SKSamplingOptions Smooth = new(SKCubicResampler.Mitchell);

    /// <summary>A square preview for the theme-choice toggle: background, board and two marks.</summary>
    public static byte[] Preview(ThemeArtSet art)
    {
        using var pic = new Picture(PreviewSize, PreviewSize);
        var c = pic.Canvas;
        using var clip = new SKRoundRect(new SKRect(0, 0, PreviewSize, PreviewSize), 36);
        c.ClipRoundRect(clip, SKClipOperation.Intersect, true);

        var bg = art.Image(ThemeArtSet.WholeBackground);
        var crop = (SKRect)PreviewCrop;
        c.DrawImage(bg, crop, new SKRect(0, 0, PreviewSize, PreviewSize), Smooth);

        const float boardSize = 214f;
        var origin = (PreviewSize - boardSize) / 2f;
        DrawBoard(c, art, origin, origin, boardSize, [(0, 0, MarkKind.X), (1, 1, MarkKind.O), (2, 0, MarkKind.O), (2, 2, MarkKind.X)], null);
        return pic.EncodePng();
    }

    /// <summary>
    /// Draws the board at (<paramref name="left"/>, <paramref name="top"/>) with the given side,
    /// marks at field centres and, optionally, the winning line across a row.
    /// </summary>
    public static void DrawBoard(SKCanvas c, ThemeArtSet art, float left, float top, float size, (int Col, int Row, MarkKind Kind)[] marks, int? winRow)
    {
        var t = art.Theme;
        var scale = size / Boards.Size;
        c.DrawImage(art.Image("board.png"), new SKRect(left, top, left + size, top + size), Smooth);

        // Marks are two world units (one field) across; round themes shrink the field grid.
        var markSize = Marks.Size * scale * (t.IsRound ? Boards.RoundGridScale : 1f);
        foreach (var (col, row, kind) in marks)
        {
            var centre = Boards.FieldCentre(t, col, row);
            var x = left + (centre.X * scale);
            var y = top + (centre.Y * scale);
            var image = art.Image(kind == MarkKind.X ? "iks.png" : "oks.png");
            c.DrawImage(image, new SKRect(x - (markSize / 2), y - (markSize / 2), x + (markSize / 2), y + (markSize / 2)), Smooth);
        }

        if (winRow is { } rowIndex)
        {
            // The game stretches the line twice in length and three times in thickness.
            var gridScale = t.IsRound ? Boards.RoundGridScale : 1f;
            var length = Widgets.LineWidth * 2 * scale * gridScale;
            var thick = Widgets.LineHeight * 3 * scale * gridScale;
            var centre = Boards.FieldCentre(t, 1, rowIndex);
            var x = left + (centre.X * scale);
            var y = top + (centre.Y * scale);
            c.DrawImage(art.Image("cross_line.png"), new SKRect(x - (length / 2), y - (thick / 2), x + (length / 2), y + (thick / 2)), Smooth);
        }
    }
}
