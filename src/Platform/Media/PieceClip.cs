using System.Drawing;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Pellwyn.Platform;

/// <summary>Draws the frames of a clip live, at whatever size it is shown.</summary>
public interface IClipPainter
{
    /// <summary>How many leading frames have everything they draw; the rest are still arriving.</summary>
    int ReadyFrames { get; }

    /// <summary>Draws one frame into <paramref name="picture"/>, the clip's whole picture on screen.</summary>
    void DrawFrame(IRenderer renderer, RectangleF picture, int frame, float alpha);

    /// <summary>Adds the textures it draws with, so that none is let go while the clip is shown.</summary>
    void CollectTextures(ISet<Texture> into);

    /// <summary>
    /// Fills <paramref name="area"/> around <paramref name="picture"/> with the clip's own backdrop, where it has
    /// one (a paper's tiles, carried on past the clip's edges); the picture itself is left to <see cref="DrawFrame"/>.
    /// </summary>
    void DrawSurround(IRenderer renderer, RectangleF picture, RectangleF area, float alpha)
    {
    }
}

/// <summary>
/// One picture a clip is composed from: a texture of equal cells (a pen stroke's stages, a paper's tiles), drawn
/// at a rectangle of the clip's own units, or, for a tiled piece, repeated over the whole picture.
/// </summary>
public sealed class ClipPiece
{
    public required string Name { get; init; }

    /// <summary>The file it is read from, beside the script.</summary>
    public required string File { get; init; }

    /// <summary>Where it lies in the clip at rest, in the clip's units; for a tiled piece, the tile at column 0, row 0.</summary>
    public required RectangleF Rect { get; init; }

    /// <summary>The point it is scaled about, in the clip's units.</summary>
    public Vector2 Pivot { get; init; }

    /// <summary>A cell's size in texture pixels; cells lie in rows of <see cref="CellsPerRow"/>, <see cref="Gap"/> apart.</summary>
    public required Size CellPixels { get; init; }

    public int Cells { get; init; } = 1;

    public int CellsPerRow { get; init; } = 1;

    public int Gap { get; init; }

    /// <summary>For a tiled piece, the cell of each tile, row by row; null for a piece drawn once.</summary>
    public int[]? TileCells { get; init; }

    public int TileColumns { get; init; }

    public int TileRows { get; init; }

    public RectangleF CellSource(int cell)
    {
        var column = cell % CellsPerRow;
        var row = cell / CellsPerRow;
        return new RectangleF(column * (CellPixels.Width + Gap), row * (CellPixels.Height + Gap), CellPixels.Width, CellPixels.Height);
    }
}

/// <summary>What one frame draws of one piece: which cell, how opaque, scaled about the piece's pivot, moved by an offset.</summary>
public readonly record struct PieceKey(int Piece, int Cell, float Alpha, float Scale, Vector2 Offset);

/// <summary>
/// A clip composed live from pieces, frame by frame as a script says: the art tool draws the pieces at a
/// generous resolution and writes the script; the player draws each frame's pieces into the picture's rectangle,
/// so the clip is as sharp in a large window as in a small one and holds a few pieces instead of every frame.
/// </summary>
public sealed class PieceClip : IClipPainter
{
    private readonly Texture?[] _textures;
    private int _ready;

    public PieceClip(float width, float height, IReadOnlyList<ClipPiece> pieces, IReadOnlyList<float> delays, IReadOnlyList<PieceKey[]> frames)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        ArgumentNullException.ThrowIfNull(delays);
        ArgumentNullException.ThrowIfNull(frames);
        if (width <= 0 || height <= 0)
            throw new ArgumentException("A clip needs a size.");
        if (delays.Count == 0 || delays.Count != frames.Count)
            throw new ArgumentException("A clip needs at least one frame and one delay per frame.");
        foreach (var keys in frames)
        {
            foreach (var k in keys)
            {
                if (k.Piece < 0 || k.Piece >= pieces.Count || k.Cell < 0 || k.Cell >= pieces[k.Piece].Cells)
                    throw new ArgumentException($"A frame draws a piece or cell the clip does not have ({k.Piece}, {k.Cell}).");
            }
        }
        foreach (var p in pieces)
        {
            if (p.TileCells is { } tiles && (tiles.Length != p.TileColumns * p.TileRows || Array.Exists(tiles, c => c < 0 || c >= p.Cells)))
                throw new ArgumentException($"The tiles of \"{p.Name}\" do not match its columns, rows and cells.");
        }
        Width = width;
        Height = height;
        Pieces = pieces;
        Delays = delays;
        Frames = frames;
        _textures = new Texture?[pieces.Count];
    }

    public float Width { get; }

    public float Height { get; }

    public IReadOnlyList<ClipPiece> Pieces { get; }

    public IReadOnlyList<float> Delays { get; }

    public IReadOnlyList<PieceKey[]> Frames { get; }

    public int ReadyFrames => _ready;

    /// <summary>The pieces the first frame draws: what must be in before the clip can show anything.</summary>
    public IEnumerable<int> PiecesOfFirstFrame()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < Pieces.Count; i++)
        {
            if (Pieces[i].TileCells is not null && seen.Add(i))
                yield return i;
        }
        foreach (var k in Frames[0])
        {
            if (seen.Add(k.Piece))
                yield return k.Piece;
        }
    }

    public Texture? TextureOf(int piece) => _textures[piece];

    /// <summary>A piece's texture has arrived; the frames that were waiting for it can be shown.</summary>
    public void Arrived(int piece, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _textures[piece] = texture;
        while (_ready < Frames.Count && FrameHasItsPieces(_ready))
            _ready++;
    }

    private bool FrameHasItsPieces(int frame)
    {
        for (var i = 0; i < Pieces.Count; i++)
        {
            if (Pieces[i].TileCells is not null && _textures[i] is null)
                return false;
        }
        foreach (var k in Frames[frame])
        {
            if (_textures[k.Piece] is null)
                return false;
        }
        return true;
    }

    public void CollectTextures(ISet<Texture> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var t in _textures)
        {
            if (t is not null)
                into.Add(t);
        }
    }

    public void DrawFrame(IRenderer renderer, RectangleF picture, int frame, float alpha)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var scale = picture.Width / Width;
        var origin = new Vector2(picture.X, picture.Y);
        for (var i = 0; i < Pieces.Count; i++)
        {
            if (Pieces[i].TileCells is not null && _textures[i] is { } tiles)
                DrawTiles(renderer, Pieces[i], tiles, origin, scale, alpha);
        }
        var keys = Frames[Math.Clamp(frame, 0, Frames.Count - 1)];
        foreach (var k in keys)
        {
            var piece = Pieces[k.Piece];
            if (_textures[k.Piece] is not { } texture || k.Alpha <= 0f)
                continue;
            var r = piece.Rect;
            var centre = piece.Pivot + (new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f) - piece.Pivot) * k.Scale + k.Offset;
            var size = new Vector2(r.Width, r.Height) * k.Scale * scale;
            renderer.DrawTexture(texture, piece.CellSource(k.Cell), origin + centre * scale, size, 0f, Color.White.WithAlpha(k.Alpha * alpha));
        }
    }

    /// <summary>Repeats the tiles over the picture, each cut to the clip's edges.</summary>
    private void DrawTiles(IRenderer renderer, ClipPiece piece, Texture texture, Vector2 origin, float scale, float alpha) =>
        DrawTilesIn(renderer, piece, texture, origin, scale, alpha, new RectangleF(0, 0, Width, Height));

    /// <summary>
    /// The paper carried on around the picture: the bands above, below and beside it, in the clip's units, with
    /// the tiles laid on the clip's own grid so that its lines run on unbroken. Tiles beyond the script's grid are
    /// its first tile's cell, the plain paper.
    /// </summary>
    public void DrawSurround(IRenderer renderer, RectangleF picture, RectangleF area, float alpha)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (picture.Width <= 0 || picture.Height <= 0)
            return;
        var scale = picture.Width / Width;
        var origin = new Vector2(picture.X, picture.Y);
        // The area in the clip's units.
        var left = (area.Left - picture.X) / scale;
        var top = (area.Top - picture.Y) / scale;
        var right = (area.Right - picture.X) / scale;
        var bottom = (area.Bottom - picture.Y) / scale;
        Span<RectangleF> bands =
        [
            RectangleF.FromLTRB(left, top, right, MathF.Min(0f, bottom)),
            RectangleF.FromLTRB(left, MathF.Max(Height, top), right, bottom),
            RectangleF.FromLTRB(left, MathF.Max(0f, top), MathF.Min(0f, right), MathF.Min(Height, bottom)),
            RectangleF.FromLTRB(MathF.Max(Width, left), MathF.Max(0f, top), right, MathF.Min(Height, bottom)),
        ];
        for (var i = 0; i < Pieces.Count; i++)
        {
            if (Pieces[i].TileCells is null || _textures[i] is not { } tiles)
                continue;
            foreach (var band in bands)
            {
                if (band.Width > 0 && band.Height > 0)
                    DrawTilesIn(renderer, Pieces[i], tiles, origin, scale, alpha, band);
            }
        }
    }

    /// <summary>The tiles that fall in <paramref name="bounds"/> (the clip's units), each cut to them.</summary>
    private static void DrawTilesIn(IRenderer renderer, ClipPiece piece, Texture texture, Vector2 origin, float scale, float alpha, RectangleF bounds)
    {
        var tint = Color.White.WithAlpha(alpha);
        var cells = piece.TileCells!;
        var w = piece.Rect.Width;
        var h = piece.Rect.Height;
        if (w <= 0 || h <= 0)
            return;
        var firstRow = (int)MathF.Floor((bounds.Top - piece.Rect.Y) / h);
        var lastRow = (int)MathF.Ceiling((bounds.Bottom - piece.Rect.Y) / h);
        var firstColumn = (int)MathF.Floor((bounds.Left - piece.Rect.X) / w);
        var lastColumn = (int)MathF.Ceiling((bounds.Right - piece.Rect.X) / w);
        for (var row = firstRow; row < lastRow; row++)
        {
            var top = piece.Rect.Y + row * h;
            var y0 = MathF.Max(top, bounds.Top);
            var y1 = MathF.Min(top + h, bounds.Bottom);
            if (y1 <= y0)
                continue;
            for (var column = firstColumn; column < lastColumn; column++)
            {
                var left = piece.Rect.X + column * w;
                var x0 = MathF.Max(left, bounds.Left);
                var x1 = MathF.Min(left + w, bounds.Right);
                if (x1 <= x0)
                    continue;
                var inGrid = row >= 0 && row < piece.TileRows && column >= 0 && column < piece.TileColumns;
                var cell = piece.CellSource(cells[inGrid ? row * piece.TileColumns + column : 0]);
                var kx = cell.Width / w;
                var ky = cell.Height / h;
                var source = new RectangleF(cell.X + (x0 - left) * kx, cell.Y + (y0 - top) * ky, (x1 - x0) * kx, (y1 - y0) * ky);
                var centre = origin + new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f) * scale;
                renderer.DrawTexture(texture, source, centre, new Vector2(x1 - x0, y1 - y0) * scale, 0f, tint);
            }
        }
    }

    /// <summary>
    /// Reads a clip's script: its size, its pieces, and for each frame its delay and what it draws. Pieces are
    /// named in the frames; a piece with tiles is drawn under every frame.
    /// </summary>
    public static PieceClip Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var pieces = new List<ClipPiece>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in root.GetProperty("pieces").EnumerateArray())
        {
            var name = p.GetProperty("name").GetString() ?? throw new FormatException("a piece without a name");
            var rect = Floats(p.GetProperty("rect"), 4);
            var cell = Floats(p.GetProperty("cellPixels"), 2);
            var pivot = p.TryGetProperty("pivot", out var pv) ? Floats(pv, 2) : [rect[0] + rect[2] / 2, rect[1] + rect[3] / 2];
            int[]? tiles = null;
            int columns = 0, rows = 0;
            if (p.TryGetProperty("tiles", out var t))
            {
                columns = t.GetProperty("columns").GetInt32();
                rows = t.GetProperty("rows").GetInt32();
                tiles = [.. t.GetProperty("cells").EnumerateArray().Select(c => c.GetInt32())];
            }
            index[name] = pieces.Count;
            pieces.Add(new ClipPiece
            {
                Name = name,
                File = p.GetProperty("file").GetString() ?? throw new FormatException($"the piece \"{name}\" names no file"),
                Rect = new RectangleF(rect[0], rect[1], rect[2], rect[3]),
                Pivot = new Vector2(pivot[0], pivot[1]),
                CellPixels = new Size((int)cell[0], (int)cell[1]),
                Cells = p.TryGetProperty("cells", out var n) ? n.GetInt32() : 1,
                CellsPerRow = p.TryGetProperty("cellsPerRow", out var pr) ? pr.GetInt32() : 1,
                Gap = p.TryGetProperty("gap", out var g) ? g.GetInt32() : 0,
                TileCells = tiles,
                TileColumns = columns,
                TileRows = rows,
            });
        }
        var delays = new List<float>();
        var frames = new List<PieceKey[]>();
        foreach (var f in root.GetProperty("frames").EnumerateArray())
        {
            delays.Add(f.GetProperty("delay").GetSingle());
            var keys = new List<PieceKey>();
            foreach (var k in f.GetProperty("draw").EnumerateArray())
            {
                var name = k.GetProperty("piece").GetString() ?? "";
                if (!index.TryGetValue(name, out var piece))
                    throw new FormatException($"a frame draws the piece \"{name}\", which the clip does not have");
                var offset = k.TryGetProperty("offset", out var o) ? Floats(o, 2) : [0f, 0f];
                keys.Add(new PieceKey(
                    piece,
                    k.TryGetProperty("cell", out var c) ? c.GetInt32() : 0,
                    k.TryGetProperty("alpha", out var a) ? a.GetSingle() : 1f,
                    k.TryGetProperty("scale", out var s) ? s.GetSingle() : 1f,
                    new Vector2(offset[0], offset[1])));
            }
            frames.Add([.. keys]);
        }
        var size = Floats(root.GetProperty("size"), 2);
        return new PieceClip(size[0], size[1], pieces, delays, frames);
    }

    private static float[] Floats(JsonElement e, int count)
    {
        var values = e.EnumerateArray().Select(v => v.GetSingle()).ToArray();
        if (values.Length != count)
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"expected {count} numbers, found {values.Length}"));
        return values;
    }
}
