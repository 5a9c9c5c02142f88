using SkiaSharp;
using static Pellwyn.ThemeArt.Palette;

namespace Pellwyn.ThemeArt;

internal enum MarkKind
{
    X,
    O,
}

/// <summary>Draws the X and O sprites: 512 px square, glyph centred, about 64% of the width.</summary>
internal static class Marks
{
    public const int Size = 512;

    /// <summary>Outer extent of the glyph as a share of the sprite width.</summary>
    public const float Span = 0.64f;

    private const float Centre = Size / 2f;
    private const float HalfSpan = Size * Span / 2f;
    private static readonly SKColor OutlineInk = Hex("#1B1B1F");

    public static SKColor ColourOf(Theme t, MarkKind kind) => kind == MarkKind.X ? t.X : t.O;

    /// <summary>The colour that meets the board at the glyph's edge, which is what has to read against it.</summary>
    public static SKColor EdgeColour(Theme t, MarkKind kind) => t.Marks == MarkStyle.Pop ? OutlineInk : ColourOf(t, kind);

    public static byte[] Render(Theme t, MarkKind kind)
    {
        using var pic = new Picture(Size, Size);
        Draw(pic.Canvas, t, kind, 1f);
        return pic.EncodePng();
    }

    /// <summary>
    /// Draws the mark into a 512-unit square on <paramref name="c"/>. A progress below one
    /// draws the pen stroke part-way (the splash animates this); the pixel style has no
    /// pen path and is always drawn whole.
    /// </summary>
    public static void Draw(SKCanvas c, Theme t, MarkKind kind, float progress)
    {
        var colour = ColourOf(t, kind);
        switch (t.Marks)
        {
            case MarkStyle.Soft:
                Soft(c, t, kind, colour, progress);
                break;
            case MarkStyle.Neon:
                Neon(c, t, kind, colour, progress);
                break;
            case MarkStyle.Pixel:
                if (progress < 1f)
                {
                    throw new NotSupportedException("pixel marks have no pen path to animate");
                }

                Pixel(c, kind, colour);
                break;
            case MarkStyle.Pop:
                Pop(c, t, kind, colour, progress);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(t), t.Marks, "unknown mark style");
        }
    }

    private static float StrokeWidth(Theme t, MarkKind kind) => (kind, t.IsRound) switch
    {
        // The round themes get a fatter, friendlier X; the O ring stays a touch lighter
        // than the X bars so the two glyphs carry the same visual weight.
        (MarkKind.X, true) => 82f,
        (MarkKind.X, false) => 72f,
        (MarkKind.O, true) => 68f,
        _ => 62f,
    };

    /// <summary>The pen path of the glyph, sized so the stroked glyph spans <paramref name="halfSpan"/> each way.</summary>
    private static SKPath Skeleton(MarkKind kind, float progress, float halfSpan, float width, SKStrokeCap cap)
    {
        var path = new SKPath();
        if (kind == MarkKind.X)
        {
            // A round cap reaches width/2 past the end in every direction; a butt end of a
            // 45-degree bar reaches width/(2*sqrt 2) along each axis.
            var d = cap == SKStrokeCap.Round ? halfSpan - (width / 2f) : halfSpan - (width / (2f * MathF.Sqrt(2f)));
            var first = Math.Clamp(progress * 2f, 0f, 1f);
            var second = Math.Clamp((progress * 2f) - 1f, 0f, 1f);
            if (first > 0f)
            {
                path.MoveTo(Centre - d, Centre - d);
                path.LineTo(Centre - d + (2 * d * first), Centre - d + (2 * d * first));
            }

            if (second > 0f)
            {
                path.MoveTo(Centre + d, Centre - d);
                path.LineTo(Centre + d - (2 * d * second), Centre - d + (2 * d * second));
            }
        }
        else
        {
            var r = halfSpan - (width / 2f);
            if (progress >= 1f)
            {
                path.AddCircle(Centre, Centre, r);
            }
            else if (progress > 0f)
            {
                // Start at the top and go clockwise, as a hand would.
                path.AddArc(new SKRect(Centre - r, Centre - r, Centre + r, Centre + r), -100f, 360f * progress);
            }
        }

        return path;
    }

    private static SKStrokeCap PenCap(Theme t, MarkKind kind, float progress) =>
        kind == MarkKind.O && progress < 1f ? SKStrokeCap.Round : t.Cap;

    private static void Soft(SKCanvas c, Theme t, MarkKind kind, SKColor colour, float progress)
    {
        var width = StrokeWidth(t, kind);
        using var skeleton = Skeleton(kind, progress, HalfSpan, width, PenCap(t, kind, progress));
        if (skeleton.IsEmpty)
        {
            return;
        }

        using var body = Paints.Outline(skeleton, width, PenCap(t, kind, progress));
        const float depth = 11f;

        // Contact shadow, tinted by the mark so it never looks muddy on a coloured board.
        using (var shadow = Paints.Blurred(Alpha(Shade(colour, 0.65), 0.30), 9f))
        {
            c.Save();
            c.Translate(0, depth + 7f);
            c.DrawPath(body, shadow);
            c.Restore();
        }

        // Side wall: the same shape offset down gives the glyph a pressed-token thickness.
        using (var side = Paints.Fill(Shade(colour, 0.30)))
        {
            c.Save();
            c.Translate(0, depth);
            c.DrawPath(body, side);
            c.Restore();
        }

        var bounds = new SKRect(Centre - HalfSpan, Centre - HalfSpan, Centre + HalfSpan, Centre + HalfSpan);
        using (var face = Paints.Vertical(bounds.Top, bounds.Bottom, Tint(colour, 0.16), colour, Shade(colour, 0.06)))
        {
            c.DrawPath(body, face);
        }

        Sheen(c, body, 0.38f);
    }

    /// <summary>A soft light along the top-facing edges, inside the shape.</summary>
    private static void Sheen(SKCanvas c, SKPath body, float strength)
    {
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using var sheen = Paints.Stroke(Alpha(SKColors.White, strength), 11f, SKStrokeCap.Round, SKStrokeJoin.Round);
        sheen.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
        c.Translate(0, 6f);
        c.DrawPath(body, sheen);
        c.Restore();
    }

    private static void Neon(SKCanvas c, Theme t, MarkKind kind, SKColor colour, float progress)
    {
        var width = StrokeWidth(t, kind) - 6f;
        var cap = PenCap(t, kind, progress);

        // Leave room for the glow inside the sprite.
        using var skeleton = Skeleton(kind, progress, HalfSpan, width, cap);
        if (skeleton.IsEmpty)
        {
            return;
        }

        using var body = Paints.Outline(skeleton, width, cap);
        using (var haze = Paints.Blurred(Alpha(colour, 0.45), 26f))
        {
            c.DrawPath(body, haze);
        }

        using (var glow = Paints.Blurred(Alpha(colour, 0.7), 9f))
        {
            c.DrawPath(body, glow);
        }

        using (var face = Paints.Fill(colour))
        {
            c.DrawPath(body, face);
        }

        // The bright core of the tube: the second tone.
        using var core = Paints.Outline(skeleton, width * 0.34f, SKStrokeCap.Round);
        using var corePaint = Paints.Blurred(Tint(colour, 0.72), 3f);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        c.DrawPath(core, corePaint);
        c.Restore();
    }

    private static void Pop(SKCanvas c, Theme t, MarkKind kind, SKColor colour, float progress)
    {
        const float ink = 15f;
        var width = StrokeWidth(t, kind) - 8f;
        var cap = PenCap(t, kind, progress);
        using var skeleton = Skeleton(kind, progress, HalfSpan - ink, width, cap);
        if (skeleton.IsEmpty)
        {
            return;
        }

        using var body = Paints.Outline(skeleton, width, cap);
        using var rim = Paints.Outline(body, ink * 2f, SKStrokeCap.Butt, SKStrokeJoin.Miter);
        using var outer = rim.Op(body, SKPathOp.Union) ?? new SKPath(rim);

        // Hard offset shadow, as printed comics do it.
        using (var shadow = Paints.Fill(Alpha(OutlineInk, 0.9)))
        {
            c.Save();
            c.Translate(13f, 13f);
            c.DrawPath(outer, shadow);
            c.Restore();
        }

        using (var inkPaint = Paints.Fill(OutlineInk))
        {
            c.DrawPath(outer, inkPaint);
        }

        using (var face = Paints.Fill(colour))
        {
            c.DrawPath(body, face);
        }

        // Two-tone print look: the face shifted up leaves a shade band along the lower edges.
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using (var shade = Paints.Fill(Shade(colour, 0.16)))
        using (var inverse = new SKPath { FillType = SKPathFillType.InverseEvenOdd })
        {
            inverse.AddPath(body);
            c.Translate(0, -14f);
            c.DrawPath(inverse, shade);
        }

        c.Restore();

        // Comic glint near the top-left of the glyph.
        using var glint = Paints.Stroke(SKColors.White, width * 0.22f, SKStrokeCap.Round);
        using var glintPath = new SKPath();
        if (kind == MarkKind.X)
        {
            var d = (HalfSpan - ink) - (width / (2f * MathF.Sqrt(2f)));
            var a = Centre - d;
            var off = width * 0.18f;
            glintPath.MoveTo(a + (d * 0.18f) + off, a + (d * 0.18f) - off);
            glintPath.LineTo(a + (d * 0.55f) + off, a + (d * 0.55f) - off);
        }
        else
        {
            var r = HalfSpan - ink - (width / 2f);
            glintPath.AddArc(new SKRect(Centre - r, Centre - r, Centre + r, Centre + r), 195f, 50f);
        }

        if (progress >= 1f)
        {
            c.DrawPath(glintPath, glint);
        }
    }

    // Hand-placed 10x10 pixel glyphs: drawn, not computed, so the diagonals step evenly.
    private static readonly string[] PixelX =
    [
        "XX......XX",
        "XXX....XXX",
        ".XXX..XXX.",
        "..XXXXXX..",
        "...XXXX...",
        "...XXXX...",
        "..XXXXXX..",
        ".XXX..XXX.",
        "XXX....XXX",
        "XX......XX",
    ];

    private static readonly string[] PixelO =
    [
        "...XXXX...",
        ".XXXXXXXX.",
        ".XXX..XXX.",
        "XXX....XXX",
        "XX......XX",
        "XX......XX",
        "XXX....XXX",
        ".XXX..XXX.",
        ".XXXXXXXX.",
        "...XXXX...",
    ];

    private static void Pixel(SKCanvas c, MarkKind kind, SKColor colour)
    {
        const int cell = 32;
        var rows = kind == MarkKind.X ? PixelX : PixelO;
        var n = rows.Length;
        var origin = (Size - (n * cell)) / 2;
        bool At(int x, int y) => x >= 0 && y >= 0 && x < n && y < n && rows[y][x] == 'X';

        void Cells(SKPaint paint, float dx, float dy)
        {
            for (var y = 0; y < n; y++)
            {
                for (var x = 0; x < n; x++)
                {
                    if (At(x, y))
                    {
                        c.DrawRect(origin + (x * cell) + dx, origin + (y * cell) + dy, cell, cell, paint);
                    }
                }
            }
        }

        // Pixel art keeps hard edges: no anti-aliasing anywhere in this glyph.
        using var shadow = new SKPaint { Color = Alpha(Shade(colour, 0.7), 0.22), IsAntialias = false };
        using var side = new SKPaint { Color = Shade(colour, 0.38), IsAntialias = false };
        using var face = new SKPaint { Color = colour, IsAntialias = false };
        using var light = new SKPaint { Color = Tint(colour, 0.4), IsAntialias = false };
        Cells(shadow, 16, 28);
        Cells(side, 0, 16);
        Cells(face, 0, 0);

        // One light step along every top edge, as an old console would shade it.
        const int bevel = 8;
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                if (At(x, y) && !At(x, y - 1))
                {
                    c.DrawRect(origin + (x * cell), origin + (y * cell), cell, bevel, light);
                }
            }
        }
    }
}
