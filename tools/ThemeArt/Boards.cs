/*
 * Paints a theme's tic-tac-toe style 3x3 board onto a Skia canvas and encodes it as PNG. Render
 * creates the picture and hands its canvas to Draw, which picks one painter from the theme's
 * material. The painters take their line positions from GridSegments, which rests on GridStart and
 * CellSize, so lines and field centres stay aligned. They work back to front (base, frame or rim,
 * decoration, grid), and each later layer covers part of the earlier ones, so the order of calls
 * decides what stays visible. Nothing is kept between calls, and random detail is seeded from the
 * theme.
 */
using SkiaSharp;
using static Pellwyn.ThemeArt.Palette;

namespace Pellwyn.ThemeArt;

/// <summary>
/// Draws the 1536 px board. Square themes fill the whole square with the 3x3 grid
/// (cells of 512 px). Round themes are drawn with the grid shrunk to the central 80%
/// (cells of 409.6 px from 153.6 px to 1382.4 px), because the game scales their field
/// grid by 0.8, on a softly rounded board.
/// </summary>
internal static class Boards
{
    /// <summary>
    /// Insets, stroke widths, radii and shadow offsets below are absolute pixels chosen for this
    /// size. Changing it moves the grid and the outer edges but leaves those details at their old
    /// thickness.
    /// </summary>
    public const int Size = 1536;
    public const float RoundGridScale = 0.8f;

    public static float GridStart(Theme t) => t.IsRound ? Size * (1f - RoundGridScale) / 2f : 0f;

    /// <summary>
    /// FieldCentre adds half a cell to GridStart: column 0 lies at 153.6 + 204.8 = 358.4 on a round
    /// theme and at 256 on a square one, while column 1 is at 768 on both.
    /// </summary>
    public static float CellSize(Theme t) => (t.IsRound ? Size * RoundGridScale : Size) / 3f;

    /// <summary>Centre of field (column, row) in board pixels.</summary>
    public static SKPoint FieldCentre(Theme t, int column, int row) =>
        new(GridStart(t) + ((column + 0.5f) * CellSize(t)), GridStart(t) + ((row + 0.5f) * CellSize(t)));

    /// <summary>
    /// The canvas belongs to the picture, so encoding has to happen before the picture is disposed
    /// on return.
    /// </summary>
    public static byte[] Render(Theme t)
    {
        using var pic = new Picture(Size, Size);
        Draw(pic.Canvas, t);
        return pic.EncodePng();
    }

    /// <summary>
    /// Draws in 1536-unit board coordinates without scaling, so a caller that wants another size
    /// must set the canvas transform first.
    /// </summary>
    public static void Draw(SKCanvas c, Theme t)
    {
        // The guarded Card case must come before the plain one, which would otherwise take round
        // cards too. Only Card checks IsRound here: Wood uses the round shell and the other
        // painters a full square, while the grid still follows IsRound, so a theme's material and
        // shape have to agree. A material without a case throws.
        switch (t.Material)
        {
            case Material.Card when t.IsRound:
                RoundCard(c, t);
                break;
            case Material.Card:
            case Material.Cloth:
                SquareCard(c, t);
                break;
            case Material.Paper:
                Paper(c, t);
                break;
            case Material.Wood:
                Wood(c, t);
                break;
            case Material.Slate:
                Slate(c, t);
                break;
            case Material.Pixel:
                Pixel(c, t);
                break;
            case Material.Pop:
                Pop(c, t);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(t), t.Material, "unknown board material");
        }
    }

    /// <summary>The two inner lines each way, as (from, to) segments in board pixels.</summary>
    private static IEnumerable<(SKPoint From, SKPoint To)> GridSegments(Theme t, float margin)
    {
        // The margin shortens both ends of a line without moving it sideways. On a square theme
        // with margin 70 the first vertical line stays at x = 512 and runs from y = 70 to 1466.
        // Vertical and horizontal lines alternate, an order that Paper's random draws and Pixel's
        // overlaps depend on.
        var start = GridStart(t);
        var end = Size - start;
        for (var i = 1; i <= 2; i++)
        {
            var at = start + (i * CellSize(t));
            yield return (new SKPoint(at, start + margin), new SKPoint(at, end - margin));
            yield return (new SKPoint(start + margin, at), new SKPoint(end - margin, at));
        }
    }

    /// <summary>All four grid lines merged into one shape, so shading treats the crossings as one piece.</summary>
    private static SKPath GridShape(Theme t, float width, float margin, SKStrokeCap cap)
    {
        // The skeleton is only the centre lines and is dropped here; the returned outline belongs
        // to the caller, who must dispose it.
        using var skeleton = new SKPath();
        foreach (var (from, to) in GridSegments(t, margin))
        {
            skeleton.MoveTo(from);
            skeleton.LineTo(to);
        }

        return Paints.Outline(skeleton, width, cap, SKStrokeJoin.Miter);
    }

    /// <summary>Raised grid: a soft shadow below, the line colour, and light along the top edges.</summary>
    private static void RaisedGrid(SKCanvas c, Theme t, float width, float margin, SKStrokeCap cap, float shadowAlpha, float sheen)
    {
        using var grid = GridShape(t, width, margin, cap);
        using (var shadow = Paints.Blurred(Alpha(Shade(t.GridLine, 0.5), shadowAlpha), 3))
        {
            // Drawn before the fill and shifted 4 px down, so the fill hides all but the blurred
            // lower edge. Restore brings the fill back to the true grid position.
            c.Save();
            c.Translate(0, 4);
            c.DrawPath(grid, shadow);
            c.Restore();
        }

        using (var fill = Paints.Fill(t.GridLine))
        {
            c.DrawPath(grid, fill);
        }

        c.Save();
        // The clip is fixed before the translate, so it stays on the grid while the light moves 3
        // px down. At a top edge the 6 px stroke then covers 0 to 6 px inside the shape and shows;
        // at a bottom edge it falls wholly outside and is cut away, apart from a trace of blur.
        c.ClipPath(grid, SKClipOperation.Intersect, true);
        using var light = Paints.Stroke(Alpha(SKColors.White, sheen), 6);
        light.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.2f);
        c.Translate(0, 3);
        c.DrawPath(grid, light);
        c.Restore();
    }

    /// <summary>
    /// Strokes the four lines one by one, so a translucent paint builds up where they cross.
    /// GridShape is the choice when the crossings must look like one piece. The offsets shift a
    /// whole layer for lips, cuts and shadows.
    /// </summary>
    private static void Lines(SKCanvas c, Theme t, SKPaint paint, float margin, float dx = 0, float dy = 0)
    {
        foreach (var (from, to) in GridSegments(t, margin))
        {
            c.DrawLine(from.X + dx, from.Y + dy, to.X + dx, to.Y + dy, paint);
        }
    }

    private static void SquareCard(SKCanvas c, Theme t)
    {
        var full = new SKRect(0, 0, Size, Size);
        using (var fill = Paints.Vertical(0, Size, t.BoardFill, Mix(t.BoardFill, Tint(t.BoardRim, 0.5), 0.12)))
        {
            c.DrawRoundRect(full, 28, 28, fill);
        }

        // A double frame: a band in the rim colour and a hairline inside it.
        using (var band = Paints.Stroke(t.BoardRim, 14))
        {
            c.DrawRoundRect(Inset(full, 15), 18, 18, band);
        }

        using (var hair = Paints.Stroke(Alpha(t.BoardRim, 0.7), 3))
        {
            if (t.Material == Material.Cloth)
            {
                // A cloth board is hemmed: running stitches instead of a ruled hairline.
                hair.StrokeWidth = 6;
                // Round caps add half the stroke width, 3 px, to each end of a dash, so the 18 on,
                // 16 off pattern shows as 24 px stitches with 10 px gaps.
                hair.StrokeCap = SKStrokeCap.Round;
                hair.PathEffect = SKPathEffect.CreateDash([18, 16], 0);
            }

            c.DrawRoundRect(Inset(full, 40), 8, 8, hair);
        }

        RaisedGrid(c, t, 18, 70, SKStrokeCap.Butt, 0.16f, 0.25f);
    }

    /// <summary>A notebook page: inked grid lines drawn by hand, the sheet taped at its top corners.</summary>
    private static void Paper(SKCanvas c, Theme t)
    {
        var full = new SKRect(0, 0, Size, Size);
        using (var fill = Paints.Vertical(0, Size, t.BoardFill, Mix(t.BoardFill, Tint(t.BoardRim, 0.5), 0.12)))
        {
            c.DrawRoundRect(full, 20, 20, fill);
        }

        using (var band = Paints.Stroke(t.BoardRim, 10))
        {
            c.DrawRoundRect(Inset(full, 12), 14, 14, band);
        }

        // Each line wavers a little, as a pen does; the seed keeps the wobble fixed.
        var rng = new Rng(t.Seed);
        using var ink = new SKPath();
        foreach (var (from, to) in GridSegments(t, 64))
        {
            var along = to - from;
            var len = along.Length;
            // Unit vector at right angles to the line, so the offsets push sideways only. For a
            // line running straight down, along is (0, len) and the normal is (-1, 0): a positive
            // bend moves it left.
            var normal = new SKPoint(-along.Y / len, along.X / len);
            var a = rng.Range(-9, 9);
            var b = rng.Range(-9, 9);
            ink.MoveTo(from + Scale(normal, rng.Range(-3, 3)));
            ink.CubicTo(
                from + Scale(along, 0.33f) + Scale(normal, a),
                from + Scale(along, 0.66f) + Scale(normal, b),
                to + Scale(normal, rng.Range(-3, 3)));
        }

        // The bleed and the pen share this one outline, so the soft edge follows the same wobble
        // as the ink.
        using var body = Paints.Outline(ink, 17, SKStrokeCap.Round);
        using (var bleed = Paints.Blurred(Alpha(t.GridLine, 0.25), 2.5f))
        {
            c.DrawPath(body, bleed);
        }

        using (var pen = Paints.Fill(t.GridLine))
        {
            c.DrawPath(body, pen);
        }

        // Washi tape holding the page down.
        foreach (var (x, angle) in new[] { (88f, -45f), (Size - 88f, 45f) })
        {
            c.Save();
            // The origin moves to the tape's centre before rotating, so the strip and its stripes
            // can be laid out flat around zero. Turned by 45 degrees, the strip reaches (84 + 26)
            // * 0.707, about 78 px, from its centre at 88 and so stays on the board.
            c.Translate(x, 88);
            c.RotateDegrees(angle);
            var strip = new SKRect(-84, -26, 84, 26);
            using var shade = Paints.Blurred(Alpha(SKColors.Black, 0.12), 5);
            // The 5 px shift is made in the rotated frame, so each shadow falls diagonally towards
            // the middle of the page.
            c.DrawRect(new SKRect(strip.Left, strip.Top + 5, strip.Right, strip.Bottom + 5), shade);
            using var tape = Paints.Fill(Alpha(Hex("#FFC9A3"), 0.85));
            c.DrawRect(strip, tape);
            using var stripe = Paints.Fill(Alpha(SKColors.White, 0.35));
            // The strip is 168 px long, which gives six 12 px stripes at a 28 px pitch; the last
            // covers 56 to 68 and stays inside the strip.
            for (var k = -84f; k < 84f; k += 28f)
            {
                c.DrawRect(new SKRect(k, strip.Top, k + 12, strip.Bottom), stripe);
            }

            c.Restore();
        }
    }

    private static SKPoint Scale(SKPoint p, float by) => new(p.X * by, p.Y * by);

    private static SKRect Inset(SKRect r, float by) => new(r.Left + by, r.Top + by, r.Right - by, r.Bottom - by);

    /// <summary>
    /// Leaves a margin around the rim in which the drop shadow can fall.
    /// </summary>
    private const float RoundOuterInset = 36f;
    private const float RoundOuterRadius = 310f;
    private static float RimWidth(Theme t) => t.Material == Material.Wood ? 46f : 26f;

    /// <summary>
    /// Fills the whole rounded shape, not just a ring, so the face has to be painted afterwards to
    /// leave the rim showing. A non-null shader takes the place of the rim colour; it stays the
    /// caller's to dispose.
    /// </summary>
    private static void RoundShell(SKCanvas c, SKColor rim, SKShader? rimShader)
    {
        var outer = Inset(new SKRect(0, 0, Size, Size), RoundOuterInset);
        using (var drop = Paints.Blurred(Alpha(SKColors.Black, 0.18), 12))
        {
            c.Save();
            c.Translate(0, 10);
            c.DrawRoundRect(outer, RoundOuterRadius, RoundOuterRadius, drop);
            c.Restore();
        }

        using var rimPaint = Paints.Fill(rim);
        rimPaint.Shader = rimShader;
        c.DrawRoundRect(outer, RoundOuterRadius, RoundOuterRadius, rimPaint);

        // Light catches the top of the rim.
        using var lip = Paints.Stroke(Alpha(SKColors.White, 0.35), 4);
        lip.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
        c.Save();
        // Centred 2 px in and 4 px wide, the lip lies just inside the outline; the clip keeps its
        // blur from spilling past the board.
        c.ClipRoundRect(new SKRoundRect(outer, RoundOuterRadius), SKClipOperation.Intersect, true);
        c.DrawRoundRect(Inset(outer, 2), RoundOuterRadius - 2, RoundOuterRadius - 2, lip);
        c.Restore();
    }

    /// <summary>
    /// The corner radius shrinks by the same amount as the inset grows, which keeps the rim equally
    /// wide round the corners. Wood gives a face from 82 to 1454 with radius 264; a round card
    /// gives 62 to 1474 with radius 284.
    /// </summary>
    private static SKRoundRect RoundFace(Theme t) =>
        new(Inset(new SKRect(0, 0, Size, Size), RoundOuterInset + RimWidth(t)), RoundOuterRadius - RimWidth(t));

    /// <summary>The rim throws a soft shadow on the top of the sunken face.</summary>
    private static void FaceInnerShadow(SKCanvas c, SKRoundRect face, float strength)
    {
        c.Save();
        // Clipping comes before the shift, so the shadow moves while the face edge stays put.
        // Before blurring, the 22 px stroke reaches 19 px into the face at the top but only 3 px
        // at the bottom. It must follow the face fill and precede the grid, or it would be hidden
        // or would darken the lines.
        c.ClipRoundRect(face, SKClipOperation.Intersect, true);
        using var inner = Paints.Stroke(Alpha(SKColors.Black, strength), 22);
        inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 9);
        c.Translate(0, 8);
        c.DrawRoundRect(face, inner);
        c.Restore();
    }

    private static void RoundCard(SKCanvas c, Theme t)
    {
        RoundShell(c, t.BoardRim, null);
        var face = RoundFace(t);
        using (var fill = Paints.Radial(Size / 2f, Size * 0.42f, Size * 0.7f, t.BoardFill, Mix(t.BoardFill, t.BoardRim, 0.12)))
        {
            c.DrawRoundRect(face, fill);
        }

        FaceInnerShadow(c, face, 0.10f);
        RaisedGrid(c, t, 24, 34, SKStrokeCap.Round, 0.18f, 0.3f);
    }

    private static void Wood(SKCanvas c, Theme t)
    {
        // Maple face, walnut rim: one grain texture, two stains.
        using var faceGrain = Textures.Wood(Size, Size, Tint(t.BoardFill, 0.10), Shade(t.BoardFill, 0.16), t.Seed, 0.055, alongX: true);
        // The seed offset gives the rim its own random grain instead of repeating the face's seed.
        using var rimGrain = Textures.Wood(Size, Size, Tint(t.BoardRim, 0.04), Shade(t.BoardRim, 0.16), t.Seed + 7, 0.035, alongX: true);
        using var rimShader = rimGrain.ToShader();
        RoundShell(c, t.BoardRim, rimShader);
        var face = RoundFace(t);
        using (var fill = Paints.Fill(t.BoardFill))
        using (var grain = faceGrain.ToShader())
        {
            fill.Shader = grain;
            c.DrawRoundRect(face, fill);
        }

        // A soft vignette keeps the centre bright, like a finished, oiled board.
        using (var vignette = Paints.Radial(Size / 2f, Size / 2f, Size * 0.62f, Alpha(SKColors.White, 0.10), Alpha(SKColors.White, 0), Alpha(Shade(t.BoardRim, 0.4), 0.16)))
        {
            c.DrawRoundRect(face, vignette);
        }

        FaceInnerShadow(c, face, 0.22f);

        // Engraved grooves: a light lower lip and a dark cut.
        using var lip = Paints.Stroke(Alpha(SKColors.White, 0.45), 20, SKStrokeCap.Round);
        lip.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
        // Three layers make the cut, and their order matters. For a horizontal line at y, the lip
        // covers y - 5 to y + 15 and the groove y - 10 to y + 10, leaving 5 px of light below; the
        // inner stroke then darkens y - 8 to y.
        Lines(c, t, lip, 34, 0, 5);
        using var groove = Paints.Stroke(Alpha(Shade(t.GridLine, 0.3), 0.8), 20, SKStrokeCap.Round);
        Lines(c, t, groove, 34);
        using var inside = Paints.Stroke(Alpha(Shade(t.GridLine, 0.55), 0.55), 8, SKStrokeCap.Round);
        Lines(c, t, inside, 36, 0, -4);
    }

    private static void Slate(SKCanvas c, Theme t)
    {
        var full = new SKRect(0, 0, Size, Size);
        using (var fill = Paints.Radial(Size / 2f, Size * 0.45f, Size * 0.75f, Tint(t.BoardFill, 0.07), t.BoardFill, Shade(t.BoardFill, 0.18)))
        {
            c.DrawRoundRect(full, 28, 28, fill);
        }

        // A faint scatter of stars in the frame margin only, so the cells stay calm.
        var rng = new Rng(t.Seed);
        using var star = Paints.Fill(Alpha(SKColors.White, 0.5));
        for (var i = 0; i < 90; i++)
        {
            var x = rng.Range(24, Size - 24);
            var y = rng.Range(24, Size - 24);
            var edge = Math.Min(Math.Min(x, y), Math.Min(Size - x, Size - y));
            // Keeps stars between the band, which ends 17 px in, and the hairline, which starts at
            // 57. With an even scatter only about 7 of the 90 tries survive. The radius is drawn
            // only for kept stars, so changing this limit also changes the ones that follow.
            if (edge > 52)
            {
                continue;
            }

            c.DrawCircle(x, y, rng.Range(1.2, 2.6), star);
        }

        using (var band = Paints.Stroke(t.BoardRim, 10))
        {
            c.DrawRoundRect(Inset(full, 12), 18, 18, band);
        }

        using (var hair = Paints.Stroke(Alpha(Tint(t.BoardRim, 0.4), 0.6), 2))
        {
            c.DrawRoundRect(Inset(full, 58), 8, 8, hair);
        }

        using var glow = Paints.Stroke(Alpha(Hex("#9FE3FF"), 0.22), 30);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10);
        Lines(c, t, glow, 84);
        using var line = Paints.Stroke(Alpha(t.GridLine, 0.8), 12);
        Lines(c, t, line, 84);
    }

    private static void Pixel(SKCanvas c, Theme t)
    {
        const int px = 32;
        // One paint is recoloured for each layer, so the colour must be set before each draw.
        // Antialiasing is off to keep the steps hard-edged.
        using var none = new SKPaint { IsAntialias = false };

        // Stepped corners: the board's outline follows the 32-pixel grid.
        using var shape = PixelRect(0, 0, Size, Size, px);
        none.Color = t.BoardRim;
        c.DrawPath(shape, none);
        using var inner = PixelRect(px, px, Size - px, Size - px, px);
        none.Color = Shade(t.BoardRim, 0.12);
        c.DrawPath(inner, none);
        // Ends 40 px above the bottom instead of 32, so 8 px of the shaded layer beneath shows as
        // a ledge along the lower edge.
        using var face = PixelRect(px, px, Size - px, Size - (px * 1.25f), px);
        none.Color = t.BoardFill;
        c.DrawPath(face, none);

        // Faint checker: the cells read as a playfield without distracting from the marks.
        none.Color = Alpha(t.Accent, 0.025);
        for (var y = px; y < Size - px; y += px)
        {
            for (var x = px; x < Size - px; x += px)
            {
                if (((x / px) + (y / px)) % 2 == 0)
                {
                    c.DrawRect(x, y, px, px, none);
                }
            }
        }

        foreach (var (from, to) in GridSegments(t, 2 * px))
        {
            // Exact comparison works because GridSegments puts the same value in both ends of a
            // line. The bar is then widened by 16 px each way: a line at 512 covers 496 to 528.
            var vertical = from.X == to.X;
            var r = vertical
                ? new SKRect(from.X - (px / 2f), from.Y, from.X + (px / 2f), to.Y)
                : new SKRect(from.X, from.Y - (px / 2f), to.X, from.Y + (px / 2f));
            // Shadow, face and highlight are finished for one bar before the next begins, so later
            // bars lie on top at the crossings: the second vertical covers the first horizontal,
            // and the second horizontal covers both verticals.
            none.Color = Shade(t.GridLine, 0.25);
            c.DrawRect(new SKRect(r.Left, r.Top + 8, r.Right, r.Bottom + 8), none);
            none.Color = t.GridLine;
            c.DrawRect(r, none);
            none.Color = Tint(t.GridLine, 0.35);
            c.DrawRect(new SKRect(r.Left, r.Top, r.Right, r.Top + 8), none);
        }
    }

    /// <summary>A rectangle with one-step pixel corners.</summary>
    public static SKPath PixelRect(float l, float t, float r, float b, float step)
    {
        var p = new SKPath();
        p.MoveTo(l + step, t);
        p.LineTo(r - step, t);
        p.LineTo(r - step, t + step);
        p.LineTo(r, t + step);
        p.LineTo(r, b - step);
        p.LineTo(r - step, b - step);
        p.LineTo(r - step, b);
        p.LineTo(l + step, b);
        p.LineTo(l + step, b - step);
        p.LineTo(l, b - step);
        p.LineTo(l, t + step);
        p.LineTo(l + step, t + step);
        p.Close();
        return p;
    }

    private static void Pop(SKCanvas c, Theme t)
    {
        var full = new SKRect(0, 0, Size, Size);
        using (var fill = Paints.Fill(t.BoardFill))
        {
            c.DrawRoundRect(full, 14, 14, fill);
        }

        // Halftone shading gathers in two corners, fading well before the marks.
        using (var dot = Paints.Fill(Alpha(t.Accent, 0.16)))
        {
            const float step = 30f;
            for (var y = step / 2; y < Size; y += step)
            {
                for (var x = step / 2; x < Size; x += step)
                {
                    // Distance to the nearer of the top-left and bottom-right corners. The radius
                    // falls from almost 9 to zero at 420 px, and the 1.2 cut-off ends the dots at
                    // 364 px, which also rejects the negative radii further out.
                    var near = Math.Min(Hypot(x, y), Hypot(Size - x, Size - y));
                    var r = 9f * (1f - (near / 420f));
                    if (r > 1.2f)
                    {
                        c.DrawCircle(x, y, r, dot);
                    }
                }
            }
        }

        using (var frame = Paints.Stroke(t.BoardRim, 26))
        {
            c.DrawRoundRect(Inset(full, 13), 6, 6, frame);
        }

        using var offset = Paints.Stroke(Alpha(t.Accent, 0.85), 22);
        Lines(c, t, offset, 62, 9, 9);
        using var line = Paints.Stroke(t.GridLine, 22);
        Lines(c, t, line, 62);
    }

    private static float Hypot(float x, float y) => MathF.Sqrt((x * x) + (y * y));
}
