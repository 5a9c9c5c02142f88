using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Pellwyn.ThemeArt;

/// <summary>
/// One decoration cut out of a background: its box on the 1080x1920 picture, its pixels (shown scaled to the box
/// when they are a motif's that several decorations share), and its group: the decorations of one group (above 0)
/// are places for a single motif, of which the game shows only the first that is clear of the controls and wholly
/// in the window.
/// </summary>
internal sealed record DecorationPiece(SKRectI Box, SKBitmap Pixels, int Group);

/// <summary>A motif drawn once, its picture and where its ink lies around the point it was drawn about.</summary>
internal sealed record DecorationMotif(SKBitmap Pixels, SKRect Ink);

/// <summary>
/// Where a background's decorations go. The game draws a theme's decorations as a layer over its background and
/// shows each one only where no control of the screen lies over it in the window's arrangement, so a decoration is
/// never seen half-hidden. A background therefore draws its paper and patterns straight onto the picture and hands
/// each motif to <see cref="Add"/>, which cuts it out at its true extent; the splash, which has no controls over
/// its art, draws them in place instead.
/// </summary>
internal sealed class Decor
{
    private readonly SKCanvas? _direct;
    private readonly SKRectI _art;

    private Decor(SKCanvas? direct, int width, int height)
    {
        _direct = direct;
        _art = new SKRectI(0, 0, width, height);
    }

    public List<DecorationPiece> Pieces { get; } = [];

    /// <summary>Draws every decoration onto the picture as it comes.</summary>
    public static Decor InPlace(SKCanvas canvas, int width, int height) => new(canvas, width, height);

    /// <summary>Keeps every decoration apart from the picture.</summary>
    public static Decor Apart(int width, int height) => new(null, width, height);

    /// <summary>
    /// A decoration that <paramref name="draw"/> paints in the picture's coordinates, all of it inside
    /// <paramref name="reach"/>. The draw runs once, at once, so random choices inside it keep their order. What
    /// falls outside the picture is cut off, as it was when the picture was one; ink that reaches an edge of
    /// <paramref name="reach"/> inside the picture fails the run, since the box would not hold the whole motif.
    /// </summary>
    public void Add(SKRect reach, Action<SKCanvas> draw, int group = 0)
    {
        if (_direct is not null)
        {
            draw(_direct);
            return;
        }

        var wide = SKRectI.Ceiling(reach);
        wide.Inflate(2, 2);
        var area = SKRectI.Intersect(wide, _art);
        if (area.IsEmpty)
        {
            // Wholly outside the picture: still drawn, so that the random choices after it stay the same.
            using var nowhere = new Picture(1, 1);
            draw(nowhere.Canvas);
            return;
        }

        using var pic = new Picture(area.Width, area.Height);
        pic.Canvas.Save();
        pic.Canvas.Translate(-area.Left, -area.Top);
        draw(pic.Canvas);
        pic.Canvas.Restore();
        pic.Canvas.Flush();
        var ink = InkBounds(pic.Bitmap);
        if (ink.IsEmpty)
        {
            return;
        }

        var cut = (ink.Left == 0 && area.Left > _art.Left) || (ink.Top == 0 && area.Top > _art.Top)
            || (ink.Right == area.Width && area.Right < _art.Right) || (ink.Bottom == area.Height && area.Bottom < _art.Bottom);
        if (cut)
        {
            throw new InvalidOperationException($"a decoration spills out of its reach {reach}");
        }

        var pixels = new SKBitmap(new SKImageInfo(ink.Width, ink.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(pixels))
        {
            c.Clear(SKColors.Transparent);
            c.DrawBitmap(pic.Bitmap, -ink.Left, -ink.Top);
        }

        Pieces.Add(new DecorationPiece(new SKRectI(area.Left + ink.Left, area.Top + ink.Top, area.Left + ink.Right, area.Top + ink.Bottom), pixels, group));
    }

    /// <summary>
    /// A motif that several decorations show at sizes of their own, drawn once about the point (0, 0) with all its
    /// ink inside <paramref name="reach"/>: the decorations picture holds it once however many show it.
    /// </summary>
    public DecorationMotif Motif(SKRect reach, Action<SKCanvas> draw)
    {
        var area = SKRectI.Ceiling(reach);
        area.Inflate(2, 2);
        using var pic = new Picture(area.Width, area.Height);
        pic.Canvas.Translate(-area.Left, -area.Top);
        draw(pic.Canvas);
        pic.Canvas.Flush();
        var ink = InkBounds(pic.Bitmap);
        if (ink.IsEmpty || ink.Left == 0 || ink.Top == 0 || ink.Right == area.Width || ink.Bottom == area.Height)
        {
            throw new InvalidOperationException($"a motif spills out of its reach {reach}");
        }

        var pixels = new SKBitmap(new SKImageInfo(ink.Width, ink.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(pixels))
        {
            c.Clear(SKColors.Transparent);
            c.DrawBitmap(pic.Bitmap, -ink.Left, -ink.Top);
        }

        return new DecorationMotif(pixels, new SKRect(area.Left + ink.Left, area.Top + ink.Top, area.Left + ink.Right, area.Top + ink.Bottom));
    }

    /// <summary>A decoration showing <paramref name="motif"/> about (<paramref name="x"/>, <paramref name="y"/>), <paramref name="scale"/> times its size.</summary>
    public void Add(DecorationMotif motif, float x, float y, float scale, int group = 0)
    {
        var ink = motif.Ink;
        var box = SKRectI.Round(new SKRect(x + (ink.Left * scale), y + (ink.Top * scale), x + (ink.Right * scale), y + (ink.Bottom * scale)));
        if (_direct is not null)
        {
            using var sampled = SKImage.FromBitmap(motif.Pixels);
            _direct.DrawImage(sampled, box, new SKSamplingOptions(SKCubicResampler.Mitchell));
            return;
        }

        if (SKRectI.Intersect(box, _art).IsEmpty)
        {
            return;
        }

        Pieces.Add(new DecorationPiece(box, motif.Pixels, group));
    }

    /// <summary>Whether a decoration kept so far lies within <paramref name="area"/>; none is kept when they are drawn in place.</summary>
    public bool Crowds(SKRect area) => Pieces.Exists(p => SKRect.Intersect(p.Box, area) is { IsEmpty: false });

    /// <summary>The smallest rectangle holding every pixel with any alpha.</summary>
    private static SKRectI InkBounds(SKBitmap bitmap)
    {
        int left = bitmap.Width, top = bitmap.Height, right = 0, bottom = 0;
        var bytes = bitmap.GetPixelSpan();
        var stride = bitmap.RowBytes;
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                if (bytes[(y * stride) + (x * 4) + 3] != 0)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x + 1);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y + 1);
                }
            }
        }

        return right > left ? new SKRectI(left, top, right, bottom) : SKRectI.Empty;
    }
}

/// <summary>A theme's decorations packed into one picture, with where each came from and where it sits in it.</summary>
internal sealed class DecorationSheet
{
    /// <summary>Transparent pixels between cells, so that filtering never pulls in a neighbour.</summary>
    private const int Gap = 2;

    /// <summary>The widths a sheet may take; the one that packs the cells into the fewest pixels is used.</summary>
    private static readonly int[] SheetWidths = [256, 512, 1024];

    private DecorationSheet(int width, int height, IReadOnlyList<(SKRectI Box, SKRectI Cell, int Group)> places, byte[] png)
    {
        Width = width;
        Height = height;
        Places = places;
        Png = png;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Each decoration's box on the background, its cell here, and its group, in drawing order.</summary>
    public IReadOnlyList<(SKRectI Box, SKRectI Cell, int Group)> Places { get; }

    public byte[] Png { get; }

    /// <summary>
    /// Shelf packing, tallest first, each picture once however many decorations show it; the order of the places
    /// stays the order the decorations are drawn in.
    /// </summary>
    public static DecorationSheet Pack(IReadOnlyList<DecorationPiece> pieces)
    {
        var pictures = pieces.Select(p => p.Pixels).Distinct().ToList();
        var best = SheetWidths
            .Where(w => pictures.All(p => p.Width + (2 * Gap) <= w))
            .Select(w => (Width: w, Shelves: Shelve(pictures, w)))
            .OrderBy(s => (long)s.Width * s.Shelves.Height)
            .ThenByDescending(s => s.Width)
            .First();
        var (sheetWidth, (cells, height)) = best;
        using var pic = new Picture(sheetWidth, height);
        for (var i = 0; i < pictures.Count; i++)
        {
            pic.Canvas.DrawBitmap(pictures[i], cells[i].X, cells[i].Y);
        }

        var places = pieces.Select(p =>
        {
            var cell = cells[pictures.IndexOf(p.Pixels)];
            return (p.Box, SKRectI.Create(cell.X, cell.Y, p.Pixels.Width, p.Pixels.Height), p.Group);
        }).ToList();
        return new DecorationSheet(sheetWidth, height, places, pic.EncodePng());
    }

    private static (SKPointI[] Cells, int Height) Shelve(List<SKBitmap> pictures, int width)
    {
        var cells = new SKPointI[pictures.Count];
        var order = Enumerable.Range(0, pictures.Count).OrderByDescending(i => pictures[i].Height).ThenBy(i => i).ToArray();
        int x = Gap, y = Gap, shelf = 0;
        foreach (var i in order)
        {
            var picture = pictures[i];
            if (x + picture.Width + Gap > width)
            {
                x = Gap;
                y += shelf + Gap;
                shelf = 0;
            }

            cells[i] = new SKPointI(x, y);
            x += picture.Width + Gap;
            shelf = Math.Max(shelf, picture.Height);
        }

        // At least a few pixels high, so a theme without decorations still has a valid picture.
        var height = Math.Max(y + shelf + Gap, 4);
        return (cells, (height + 3) / 4 * 4);
    }

    /// <summary>The game's table of every theme's decorations, as C# source.</summary>
    public static string Source(IReadOnlyList<(Theme Theme, DecorationSheet Sheet)> sheets)
    {
        var sb = new StringBuilder();
        sb.Append("// <auto-generated>\n");
        sb.Append("// Drawn by tools/ThemeArt together with the decorations.png files it describes; redraw with the tool,\n");
        sb.Append("// never edit by hand.\n");
        sb.Append("// </auto-generated>\n\n");
        sb.Append("namespace Pellwyn.Themes;\n\n");
        sb.Append("/// <summary>\n");
        sb.Append("/// Every theme's decorations: the size of its decorations.png and, for each decoration in drawing order, its box on\n");
        sb.Append("/// the background picture (left, top, width, height), its cell in decorations.png (left, top, width, height; a cell\n");
        sb.Append("/// that several decorations share is shown scaled to each one's box), and its group (0 for none; of a group's\n");
        sb.Append("/// places for one motif only the first one free is shown).\n");
        sb.Append("/// </summary>\n");
        sb.Append("internal static class ThemeDecorations\n{\n");
        sb.Append(CultureInfo.InvariantCulture, $"    public const int ArtWidth = {Backgrounds.Width};\n\n");
        sb.Append(CultureInfo.InvariantCulture, $"    public const int ArtHeight = {Backgrounds.Height};\n\n");
        sb.Append("    /// <summary>Theme n at n − 1.</summary>\n");
        sb.Append("    public static readonly DecorationTable[] Themes =\n    [\n");
        foreach (var (theme, sheet) in sheets)
        {
            sb.Append(CultureInfo.InvariantCulture, $"        // {theme.Number}: {theme.Name}, {sheet.Places.Count} decorations\n");
            sb.Append(CultureInfo.InvariantCulture, $"        new({sheet.Width}, {sheet.Height}, [");
            if (sheet.Places.Count > 0)
            {
                sb.Append('\n');
            }

            foreach (var (box, cell, group) in sheet.Places)
            {
                sb.Append(CultureInfo.InvariantCulture, $"            new({box.Left}, {box.Top}, {box.Width}, {box.Height}, {cell.Left}, {cell.Top}, {cell.Width}, {cell.Height}, {group}),\n");
            }

            sb.Append(sheet.Places.Count > 0 ? "        ]),\n" : "]),\n");
        }

        sb.Append("    ];\n}\n");
        return sb.ToString();
    }
}
