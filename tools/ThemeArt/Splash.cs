using System.Globalization;
using System.Text;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing.Processors.Quantization;
using SkiaSharp;
using static Pellwyn.ThemeArt.Palette;

namespace Pellwyn.ThemeArt;

/// <summary>
/// The splash clip: logo, then a small board on which an X and an O are drawn, in the first theme's colours, on
/// its notebook paper. The game composes it live, frame by frame, from pieces drawn here at a generous resolution,
/// so it is sharp in any window: the paper as a few tiles repeated, the logo's tile and word, the board, each pen
/// stroke stage of the two marks, the tagline. The script ("splash.json") gives every frame's delay and, for each
/// piece it shows, the cell, opacity, scale and offset; all of the clip's motion is decided here.
/// </summary>
internal static class Splash
{
    /// <summary>The clip's own units: the picture is this many units large, whatever size it is shown at.</summary>
    public const int Width = 540;

    public const int Height = 960;

    /// <summary>Pixels per clip unit in the pieces: sharp up to a picture 2304 pixels tall.</summary>
    public const float Density = 2.4f;

    /// <summary>Delay of a normal frame, in hundredths of a second.</summary>
    public const int FrameDelay = 8;

    /// <summary>The last frame stays up a little longer before the game takes over.</summary>
    public const int HoldDelay = 60;

    public const int FrameCount = 32;

    public const string Script = "splash.json";

    /// <summary>The paper repeats every five squares of the notebook's grid: 180 of its 1080 units, 90 of the clip's.</summary>
    private const float Tile = 90f;

    /// <summary>The tiles' corner: the grid is centred, and a tile's edges fall in the middle of a square, on plain paper.</summary>
    private const float TileLeft = (Width / 2f) - (Tile / 2f) - (3 * Tile);

    private const float TileTop = (Height / 2f) - (Tile / 2f) - (5 * Tile);

    /// <summary>Transparent pixels between cells, so that filtering never pulls in a neighbour.</summary>
    private const int Gap = 4;

    private const int AtlasWidth = 2048;

    private static readonly SKPoint BoardCentre = new(Width / 2f, 585);
    private const float BoardSize = 360f;

    public static IReadOnlyList<int> Delays { get; } =
        [.. Enumerable.Range(0, FrameCount).Select(i => i == FrameCount - 1 ? HoldDelay : FrameDelay)];

    private static float Ease(float t) => 1f - MathF.Pow(1f - Math.Clamp(t, 0f, 1f), 3f);

    private static float Phase(int frame, int start, int length) => Math.Clamp((frame - start + 1) / (float)length, 0f, 1f);

    // The clip's timing, in frames: when each part starts and how many frames it takes.
    private static float Motif(int f) => Ease(Phase(f, 0, 4));

    private static float Word(int f) => Ease(Phase(f, 2, 5));

    private static float BoardIn(int f) => Ease(Phase(f, 7, 5));

    private const int XStart = 12;
    private const int XLength = 7;
    private const int OStart = 19;
    private const int OLength = 8;

    private static float Tagline(int f) => Ease(Phase(f, 27, 4));

    /// <summary>The script and every piece it names, by file name.</summary>
    public static SortedDictionary<string, byte[]> Render(ThemeArtSet art)
    {
        var t = art.Theme;
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var pieces = new List<string>();
        void Add(Piece piece)
        {
            files[piece.File] = piece.Png;
            pieces.Add(piece.Json);
        }

        Add(Paper());
        Add(Cut("motif", "motif.png", c => Logo(c, reveal: 0f, motif: 1f), PivotOfOpaque));
        Add(Cut("word", "word.png", c => Logo(c, reveal: 1f, motif: 0f), null));
        Add(Cut("board", "board.png", c => Board(c, art), _ => BoardCentre, symmetric: true));
        Add(Stages("x", "x.png", t, MarkKind.X, 1, 1, XStart, XLength));
        Add(Stages("o", "o.png", t, MarkKind.O, 2, 0, OStart, OLength));
        Add(Cut("tagline", "tagline.png", TaglineText, null));

        var json = new StringBuilder();
        json.Append("{\n  \"size\": [").Append(Width).Append(", ").Append(Height).Append("],\n  \"pieces\": [\n    ");
        json.AppendJoin(",\n    ", pieces).Append("\n  ],\n  \"frames\": [\n    ");
        json.AppendJoin(",\n    ", Enumerable.Range(0, FrameCount).Select(FrameJson)).Append("\n  ]\n}\n");
        files[Script] = Encoding.UTF8.GetBytes(json.ToString());
        return files;
    }

    private static string FrameJson(int f)
    {
        var draw = new List<string>();
        var lift = 14 * (1 - Word(f));
        if (Motif(f) > 0f)
        {
            draw.Add(Key("motif", 0, Motif(f), 0.85f + (0.15f * Motif(f)), lift));
        }

        if (Word(f) > 0f)
        {
            draw.Add(Key("word", 0, Word(f), 1f, lift));
        }

        var board = BoardIn(f);
        var scale = 0.92f + (0.08f * board);
        if (board > 0f)
        {
            draw.Add(Key("board", 0, board, scale, 0f));
            if (f >= XStart)
            {
                draw.Add(Key("x", Math.Min(f - XStart, XLength - 1), 1f, scale, 0f));
            }

            if (f >= OStart)
            {
                draw.Add(Key("o", Math.Min(f - OStart, OLength - 1), 1f, scale, 0f));
            }
        }

        if (Tagline(f) > 0f)
        {
            draw.Add(Key("tagline", 0, Tagline(f), 1f, 8 * (1 - Tagline(f))));
        }

        return $"{{ \"delay\": {N(Delays[f] / 100f)}, \"draw\": [{string.Join(", ", draw)}] }}";
    }

    private static string Key(string piece, int cell, float alpha, float scale, float dy) =>
        $"{{ \"piece\": \"{piece}\", \"cell\": {cell}, \"alpha\": {N(alpha)}, \"scale\": {N(scale)}, \"offset\": [0, {N(dy)}] }}";

    private static string N(float v) => MathF.Round(v, 5).ToString("0.#####", CultureInfo.InvariantCulture);

    private static string N(double v) => N((float)v);

    private sealed record Piece(string File, byte[] Png, string Json);

    // ---- drawing the parts in clip units ----

    private static void Logo(SKCanvas c, float reveal, float motif)
    {
        const float logoScale = 0.44f;
        c.Translate((Width - (Brand.LogoWidth * logoScale)) / 2f, 250 - (Brand.LogoHeight * logoScale / 2f));
        c.Scale(logoScale);
        Brand.DrawLogo(c, reveal, motif);
    }

    private static void Board(SKCanvas c, ThemeArtSet art)
    {
        var t = art.Theme;
        var left = BoardCentre.X - (BoardSize / 2f);
        var top = BoardCentre.Y - (BoardSize / 2f);
        using var shadow = Paints.Blurred(Alpha(Shade(t.Accent, 0.6), 0.22), 12);
        c.DrawRoundRect(new SKRect(left, top + 8, left + BoardSize, top + BoardSize + 8), 10, 10, shadow);
        c.DrawImage(art.Image("board.png"), new SKRect(left, top, left + BoardSize, top + BoardSize), new SKSamplingOptions(SKCubicResampler.Mitchell));
    }

    private static void TaglineText(SKCanvas c)
    {
        using var font = Brand.Font(Brand.Medium, 30);
        using var ink = Paints.Fill(Alpha(Ink, 0.85));
        c.DrawText("noughts & crosses", Width / 2f, 840, SKTextAlign.Center, font, ink);
    }

    // ---- pieces ----

    /// <summary>The whole clip's canvas at the pieces' resolution, drawn in clip units.</summary>
    private static Picture Whole(Action<SKCanvas> draw)
    {
        var pic = new Picture(Px(Width), Px(Height));
        pic.Canvas.Save();
        pic.Canvas.Scale(Density);
        draw(pic.Canvas);
        pic.Canvas.Restore();
        pic.Canvas.Flush();
        return pic;
    }

    private static int Px(float units) => (int)MathF.Round(units * Density);

    /// <summary>
    /// One part cut out of the whole canvas to what it covers; with <paramref name="symmetric"/> the cut is centred
    /// on its pivot, which is then the cut's centre and the point it scales about.
    /// </summary>
    private static Piece Cut(string name, string file, Action<SKCanvas> draw, Func<Picture, SKPoint>? pivotOf, bool symmetric = false)
    {
        using var whole = Whole(draw);
        var box = Bounds(whole.Bitmap, 0) ?? throw new InvalidOperationException($"splash: the {name} draws nothing");
        box.Inflate(2, 2);
        var pivot = pivotOf?.Invoke(whole) ?? new SKPoint((box.Left + box.Right) / 2f / Density, (box.Top + box.Bottom) / 2f / Density);
        if (symmetric)
        {
            var cx = pivot.X * Density;
            var cy = pivot.Y * Density;
            var half = MathF.Ceiling(Math.Max(Math.Max(cx - box.Left, box.Right - cx), Math.Max(cy - box.Top, box.Bottom - cy)));
            box = new SKRectI((int)MathF.Floor(cx - half), (int)MathF.Floor(cy - half), (int)MathF.Ceiling(cx + half), (int)MathF.Ceiling(cy + half));
            pivot = new SKPoint((box.Left + box.Right) / 2f / Density, (box.Top + box.Bottom) / 2f / Density);
        }

        using var cut = new Picture(box.Width, box.Height);
        cut.Canvas.DrawBitmap(whole.Bitmap, -box.Left, -box.Top);
        return new Piece(file, cut.EncodePng(), PieceJson(name, file, box, pivot, box.Width, box.Height, 1, 1, null));
    }

    /// <summary>The centre of the fully opaque part: the logo's tile without its soft shadow.</summary>
    private static SKPoint PivotOfOpaque(Picture whole)
    {
        var solid = Bounds(whole.Bitmap, 250) ?? throw new InvalidOperationException("splash: the logo's tile has no opaque part");
        return new SKPoint((solid.Left + solid.Right) / 2f / Density, (solid.Top + solid.Bottom) / 2f / Density);
    }

    /// <summary>
    /// A mark's pen stroke at each frame of its drawing, one cell a frame: the square of the mark's field, scaled
    /// with the board about the board's centre.
    /// </summary>
    private static Piece Stages(string name, string file, Theme t, MarkKind kind, int column, int row, int start, int length)
    {
        var scale = BoardSize / Boards.Size;
        var left = BoardCentre.X - (BoardSize / 2f);
        var top = BoardCentre.Y - (BoardSize / 2f);
        var centre = Boards.FieldCentre(t, column, row);
        var x = left + ((centre.X - (Marks.Size / 2f)) * scale);
        var y = top + ((centre.Y - (Marks.Size / 2f)) * scale);
        var box = SKRectI.Round(new SKRect(x * Density, y * Density, (x + (Marks.Size * scale)) * Density, (y + (Marks.Size * scale)) * Density));
        var cells = new List<SKBitmap>();
        for (var f = start; f < start + length; f++)
        {
            var progress = Ease(Phase(f, start, length));
            using var whole = Whole(c =>
            {
                c.Translate(x, y);
                c.Scale(scale);
                Marks.Draw(c, t, kind, progress);
            });
            cells.Add(Crop(whole.Bitmap, box));
        }

        var (png, perRow) = Atlas(cells, box.Width, box.Height);
        foreach (var cell in cells)
        {
            cell.Dispose();
        }

        return new Piece(file, png, PieceJson(name, file, box, BoardCentre, box.Width, box.Height, cells.Count, perRow, null));
    }

    /// <summary>
    /// The notebook paper as tiles: one plain tile, and each tile the pencilled doodles touch as a cell of its own.
    /// The game repeats the tiles over the picture, so the paper costs a few small pictures instead of one the size
    /// of the window.
    /// </summary>
    private static Piece Paper()
    {
        using var whole = Whole(c =>
        {
            c.Scale(Width / (float)Backgrounds.Width);
            Backgrounds.Notebook(c, Backgrounds.Width, Backgrounds.Height, flat: true);
        });
        var size = Px(Tile);
        var columns = (int)MathF.Ceiling((Width - TileLeft) / Tile);
        var rows = (int)MathF.Ceiling((Height - TileTop) / Tile);
        var x0 = Px(TileLeft);
        var y0 = Px(TileTop);

        // A tile well inside the paper and above every doodle is the plain one.
        using var plain = Crop(whole.Bitmap, new SKRectI(x0 + (2 * size), y0 + size, x0 + (3 * size), y0 + (2 * size)));
        var cells = new List<SKBitmap> { plain.Copy() };
        var map = new int[columns * rows];
        var full = 0;
        for (var r = 0; r < rows; r++)
        {
            for (var col = 0; col < columns; col++)
            {
                var tile = new SKRectI(x0 + (col * size), y0 + (r * size), x0 + ((col + 1) * size), y0 + ((r + 1) * size));
                var inside = SKRectI.Intersect(tile, new SKRectI(0, 0, whole.Width, whole.Height));
                if (inside == tile)
                {
                    full++;
                }

                if (SameAsPlain(whole.Bitmap, plain, tile, inside))
                {
                    continue;
                }

                // The part outside the paper is never shown; it is filled from the plain tile.
                var cell = plain.Copy();
                using (var canvas = new SKCanvas(cell))
                {
                    canvas.DrawBitmap(whole.Bitmap, -tile.Left, -tile.Top);
                }

                map[(r * columns) + col] = cells.Count;
                cells.Add(cell);
            }
        }

        // If the grid's period or centre were not what the tiles assume, most tiles would differ from the plain one.
        if (cells.Count - 1 > full / 3)
        {
            throw new InvalidOperationException($"splash: {cells.Count - 1} of {columns * rows} paper tiles differ from the plain one; the notebook grid no longer repeats every {Tile * 2} units");
        }

        var (png, perRow) = Atlas(cells, size, size);
        foreach (var cell in cells)
        {
            cell.Dispose();
        }

        var first = new SKRectI(x0, y0, x0 + size, y0 + size);
        return new Piece("paper.png", png, PieceJson("paper", "paper.png", first, new SKPoint(), size, size, cells.Count, perRow, (columns, rows, map)));
    }

    /// <summary>How far a pixel of a tile may be from the plain tile's and the tile still be plain paper.</summary>
    private const int Alike = 30;

    private static bool SameAsPlain(SKBitmap whole, SKBitmap plain, SKRectI tile, SKRectI inside)
    {
        for (var y = inside.Top; y < inside.Bottom; y++)
        {
            for (var x = inside.Left; x < inside.Right; x++)
            {
                // Where two lines cross, the one drawn later is on top, and which that is changes from tile to tile:
                // such a pixel differs by at most the two lines' difference, a pencil stroke by far more.
                var a = whole.GetPixel(x, y);
                var b = plain.GetPixel(x - tile.Left, y - tile.Top);
                if (Math.Abs(a.Red - b.Red) > Alike || Math.Abs(a.Green - b.Green) > Alike || Math.Abs(a.Blue - b.Blue) > Alike)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static SKBitmap Crop(SKBitmap source, SKRectI box)
    {
        var cell = new SKBitmap(new SKImageInfo(box.Width, box.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        cell.Erase(SKColors.Transparent);
        using var canvas = new SKCanvas(cell);
        canvas.DrawBitmap(source, -box.Left, -box.Top);
        return cell;
    }

    /// <summary>Cells in rows, <see cref="Gap"/> apart, as wide as a texture every graphics card takes.</summary>
    private static (byte[] Png, int PerRow) Atlas(IReadOnlyList<SKBitmap> cells, int width, int height)
    {
        var perRow = Math.Max(1, Math.Min(cells.Count, (AtlasWidth + Gap) / (width + Gap)));
        var rows = (cells.Count + perRow - 1) / perRow;
        using var sheet = new Picture((perRow * (width + Gap)) - Gap, (rows * (height + Gap)) - Gap);
        for (var i = 0; i < cells.Count; i++)
        {
            sheet.Canvas.DrawBitmap(cells[i], i % perRow * (width + Gap), i / perRow * (height + Gap));
        }

        return (sheet.EncodePng(), perRow);
    }

    /// <summary>The smallest box holding every pixel more opaque than <paramref name="alpha"/>; null when there is none.</summary>
    private static SKRectI? Bounds(SKBitmap bitmap, byte alpha)
    {
        int left = bitmap.Width, top = bitmap.Height, right = -1, bottom = -1;
        var bytes = bitmap.Bytes;
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                if (bytes[(((y * bitmap.Width) + x) * 4) + 3] > alpha)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }

        return right < 0 ? null : new SKRectI(left, top, right + 1, bottom + 1);
    }

    private static string PieceJson(string name, string file, SKRectI box, SKPoint pivot, int cellWidth, int cellHeight, int cells, int perRow, (int Columns, int Rows, int[] Map)? tiles)
    {
        var json = new StringBuilder();
        json.Append($"{{ \"name\": \"{name}\", \"file\": \"{file}\", ");
        json.Append($"\"rect\": [{N(box.Left / Density)}, {N(box.Top / Density)}, {N(box.Width / Density)}, {N(box.Height / Density)}], ");
        json.Append($"\"pivot\": [{N(pivot.X)}, {N(pivot.Y)}], ");
        json.Append(CultureInfo.InvariantCulture, $"\"cellPixels\": [{cellWidth}, {cellHeight}], \"cells\": {cells}, \"cellsPerRow\": {perRow}, \"gap\": {Gap}");
        if (tiles is var (columns, rows, map))
        {
            json.Append(CultureInfo.InvariantCulture, $", \"tiles\": {{ \"columns\": {columns}, \"rows\": {rows}, \"cells\": [{string.Join(", ", map)}] }}");
        }

        return json.Append(" }").ToString();
    }

    // ---- a review copy of the clip, composed from the pieces as the game composes it ----

    /// <summary>The clip as an animated GIF at its own size, composed from the pieces by the script; for review sheets only.</summary>
    public static byte[] Review(IReadOnlyDictionary<string, byte[]> files)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(files[Script]);
        var root = doc.RootElement;
        var pieces = root.GetProperty("pieces").EnumerateArray().ToDictionary(p => p.GetProperty("name").GetString()!, p => p.Clone());
        var images = pieces.ToDictionary(p => p.Key, p => SKImage.FromEncodedData(files[p.Value.GetProperty("file").GetString()!]));
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
        var frames = new List<byte[]>();
        foreach (var frame in root.GetProperty("frames").EnumerateArray())
        {
            using var pic = new Picture(Width, Height);
            var c = pic.Canvas;
            var paper = pieces["paper"];
            var tiles = paper.GetProperty("tiles");
            var columns = tiles.GetProperty("columns").GetInt32();
            var map = tiles.GetProperty("cells").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            var rect = Floats(paper.GetProperty("rect"));
            for (var i = 0; i < map.Length; i++)
            {
                var at = SKRect.Create(rect[0] + (i % columns * rect[2]), rect[1] + (i / columns * rect[3]), rect[2], rect[3]);
                c.DrawImage(images["paper"], CellOf(paper, map[i]), at, sampling);
            }

            foreach (var key in frame.GetProperty("draw").EnumerateArray())
            {
                var piece = pieces[key.GetProperty("piece").GetString()!];
                var r = Floats(piece.GetProperty("rect"));
                var pivot = Floats(piece.GetProperty("pivot"));
                var s = key.GetProperty("scale").GetSingle();
                var offset = Floats(key.GetProperty("offset"));
                var left = pivot[0] + ((r[0] - pivot[0]) * s) + offset[0];
                var top = pivot[1] + ((r[1] - pivot[1]) * s) + offset[1];
                using var fade = new SKPaint { Color = SKColors.White.WithAlpha((byte)MathF.Round(255 * key.GetProperty("alpha").GetSingle())) };
                c.DrawImage(images[key.GetProperty("piece").GetString()!], CellOf(piece, key.GetProperty("cell").GetInt32()), SKRect.Create(left, top, r[2] * s, r[3] * s), sampling, fade);
            }

            pic.Canvas.Flush();
            frames.Add(pic.Bitmap.Bytes);
        }

        foreach (var image in images.Values)
        {
            image.Dispose();
        }

        return Encode(frames);
    }

    private static float[] Floats(System.Text.Json.JsonElement e) => [.. e.EnumerateArray().Select(v => v.GetSingle())];

    private static SKRect CellOf(System.Text.Json.JsonElement piece, int cell)
    {
        var size = piece.GetProperty("cellPixels").EnumerateArray().Select(v => v.GetInt32()).ToArray();
        var perRow = piece.GetProperty("cellsPerRow").GetInt32();
        var gap = piece.GetProperty("gap").GetInt32();
        return SKRect.Create(cell % perRow * (size[0] + gap), cell / perRow * (size[1] + gap), size[0], size[1]);
    }

    private static byte[] Encode(List<byte[]> frames)
    {
        // One palette for the whole clip, built from every frame, so the colours do not
        // shimmer from frame to frame.
        using var all = new Image<Rgba32>(Width, Height * frames.Count);
        for (var i = 0; i < frames.Count; i++)
        {
            using var one = SixLabors.ImageSharp.Image.LoadPixelData<Rgba32>(frames[i], Width, Height);
            var offset = i * Height;
            one.ProcessPixelRows(all, (src, dst) =>
            {
                for (var y = 0; y < src.Height; y++)
                {
                    src.GetRowSpan(y).CopyTo(dst.GetRowSpan(offset + y));
                }
            });
        }

        var options = new QuantizerOptions { MaxColors = 256, Dither = null };
        Color[] palette;
        using (var wu = new WuQuantizer(options).CreatePixelSpecificQuantizer<Rgba32>(Configuration.Default))
        {
            using var quantized = wu.BuildPaletteAndQuantizeFrame(all.Frames.RootFrame, all.Bounds());
            palette = [.. quantized.Palette.ToArray().Select(p => new Color(p))];
        }

        using var gif = SixLabors.ImageSharp.Image.LoadPixelData<Rgba32>(frames[0], Width, Height);
        for (var i = 1; i < frames.Count; i++)
        {
            using var one = SixLabors.ImageSharp.Image.LoadPixelData<Rgba32>(frames[i], Width, Height);
            gif.Frames.AddFrame(one.Frames.RootFrame);
        }

        for (var i = 0; i < gif.Frames.Count; i++)
        {
            var meta = gif.Frames[i].Metadata.GetGifMetadata();
            meta.FrameDelay = Delays[i];
            meta.DisposalMethod = GifDisposalMethod.NotDispose;
        }

        var gifMeta = gif.Metadata.GetGifMetadata();
        gifMeta.RepeatCount = 0;
        gifMeta.ColorTableMode = GifColorTableMode.Global;

        var encoder = new GifEncoder
        {
            ColorTableMode = GifColorTableMode.Global,
            Quantizer = new PaletteQuantizer(palette, options),
        };
        using var output = new MemoryStream();
        gif.Save(output, encoder);
        return output.ToArray();
    }
}
