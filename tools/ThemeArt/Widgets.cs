/*
 * Renders the UI pieces that vary by theme: a close button, the winning line and the statistics
 * panel. Each public method creates its own canvas, paints from the Theme it is given and returns
 * PNG bytes, so calls are independent of one another. The panel is built in layers from the
 * outside in, frame, sheet, hairline and corner ornaments, with later layers covering earlier
 * ones. DrawPanel hands Material.Pixel themes to PixelPanel and stops there, while the other
 * materials adjust single steps of the common path.
 */
using SkiaSharp;
using static Pellwyn.ThemeArt.Palette;

namespace Pellwyn.ThemeArt;

/// <summary>The per-theme UI pieces: close button, winning line and the statistics panel.</summary>
internal static class Widgets
{
    public const int CloseSize = 160;
    public const int LineWidth = 704;
    public const int LineHeight = 32;
    /// <summary>
    /// Both panel dimensions are whole multiples of PixelPanel's 16-pixel block, 60 by 80, so its
    /// steps fit without a partial block.
    /// </summary>
    public const int PanelWidth = 960;
    public const int PanelHeight = 1280;

    /// <summary>The panel is nine-sliced with this border; only the border carries the frame.</summary>
    public const int PanelBorder = 64;

    /// <summary>
    /// The close control: one flat style for every theme, a button in a light wash of the theme's colour with a
    /// cross in the theme's colour deepened until it reads on the wash at 4.5:1 or better.
    /// </summary>
    public static byte[] Close(Theme t)
    {
        using var pic = new Picture(CloseSize, CloseSize);
        var c = pic.Canvas;
        const float mid = CloseSize / 2f;
        var face = Tint(t.Accent, 0.84);
        var ink = t.Accent;
        // An accent that already reaches 4.5 is used unchanged. Otherwise each pass shades the
        // original accent by a larger k, not the previous result, so the steps do not compound.
        // The limit on k ends the loop even if the ratio is never reached.
        for (var k = 0.05; Contrast(ink, face) < 4.5 && k <= 1.0; k += 0.05)
        {
            ink = Shade(t.Accent, k);
        }

        // Round for the round themes, a softly rounded square for the square ones, as their boards are.
        using (var fill = Paints.Fill(face))
        {
            if (t.IsRound)
            {
                // A radius of mid - 4 gives the same 4-pixel margin as the square version, so both
                // kinds of button fill the same 152 pixels.
                c.DrawCircle(mid, mid, mid - 4, fill);
            }
            else
            {
                c.DrawRoundRect(new SKRect(4, 4, CloseSize - 4, CloseSize - 4), 40, 40, fill);
            }
        }

        const float arm = 24f;
        using var cross = Paints.Stroke(ink, 12, SKStrokeCap.Round);
        c.DrawLine(mid - arm, mid - arm, mid + arm, mid + arm, cross);
        c.DrawLine(mid + arm, mid - arm, mid - arm, mid + arm, cross);
        return pic.EncodePng();
    }

    public static byte[] WinLine(Theme t)
    {
        using var pic = new Picture(LineWidth, LineHeight);
        var c = pic.Canvas;
        const float mid = LineHeight / 2f;

        // Ends sit in from the edges so the blur fades to nothing inside the sprite.
        var (from, to) = t.IsRound ? (22f, LineWidth - 22f) : (14f, LineWidth - 14f);
        // The round cap adds 10.5, so a line starting at 22 reaches 11.5, while a butt end stays
        // at 14. The different insets therefore leave a similar margin for the blur in both
        // styles.
        using var halo = Paints.Stroke(Alpha(t.WinLine, 0.35), 21, t.Cap);
        halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.0f);
        c.DrawLine(from, mid, to, mid, halo);
        using var body = Paints.Stroke(t.WinLine, 15, t.Cap);
        body.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.1f);
        c.DrawLine(from, mid, to, mid, body);
        using var core = Paints.Stroke(Alpha(Tint(t.WinLine, 0.6), 0.8), 3.5f, t.Cap);
        core.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.9f);
        // Drawn last and 1.5 above the middle, so the pale streak reads as light falling on the
        // line from above.
        c.DrawLine(from + 4, mid - 1.5f, to - 4, mid - 1.5f, core);
        return pic.EncodePng();
    }

    public static byte[] StatsPanel(Theme t)
    {
        using var pic = new Picture(PanelWidth, PanelHeight);
        DrawPanel(pic.Canvas, t, PanelWidth, PanelHeight);
        return pic.EncodePng();
    }

    /// <summary>
    /// Everything but flat paper has to stay within PanelBorder of the edges, or nine-slicing would
    /// stretch it. The deepest parts here are the round corners, which end at 58.
    /// </summary>
    private static void DrawPanel(SKCanvas c, Theme t, int w, int h)
    {
        var full = new SKRect(0, 0, w, h);
        var radius = t.IsRound ? 58f : 16f;
        var frame = FrameColour(t);
        if (t.Material == Material.Pixel)
        {
            PixelPanel(c, t, w, h, frame);
            return;
        }

        using (var paper = Paints.Fill(frame))
        {
            c.DrawRoundRect(full, radius, radius, paper);
        }

        if (t.Material == Material.Wood)
        {
            using var grain = Textures.Wood(w, h, t.Accent, Shade(t.Accent, 0.3), t.Seed + 11, 0.09, alongX: true);
            // The grain is painted over the whole panel but the sheet later hides its middle, so
            // it shows on the frame. The white paint contributes only its opacity, as the shader
            // supplies the colour.
            using var shader = grain.ToShader();
            using var wood = Paints.Fill(SKColors.White);
            wood.Shader = shader;
            c.DrawRoundRect(full, radius, radius, wood);
        }

        // The inner sheet: its edge sits inside the border so the stretched middle is one flat colour.
        var sheetInset = t.Material == Material.Pop ? 22f : 18f;
        var sheet = new SKRect(sheetInset, sheetInset, w - sheetInset, h - sheetInset);
        // Taking the inset off the radius keeps the corners concentric: 58 - 18 = 40 on a round
        // theme. A square theme would give 16 - 18 = -2, so the floor of 4 applies.
        var sheetRadius = Math.Max(4f, radius - sheetInset);
        using (var drop = Paints.Blurred(Alpha(SKColors.Black, 0.25), 3))
        {
            c.Save();
            // Moves only the shadow down by 3; the restore keeps the shift from reaching the
            // sheet, which then covers all but the shadow's blurred rim.
            c.Translate(0, 3);
            c.DrawRoundRect(sheet, sheetRadius, sheetRadius, drop);
            c.Restore();
        }

        using (var paper = Paints.Fill(t.Paper))
        {
            c.DrawRoundRect(sheet, sheetRadius, sheetRadius, paper);
        }

        using (var hair = Paints.Stroke(Alpha(t.Accent, t.Material == Material.Slate ? 0.35 : 0.4), 3))
        {
            if (t.Material == Material.Cloth)
            {
                hair.StrokeWidth = 4;
                hair.StrokeCap = SKStrokeCap.Round;
                // Round caps on a 4-wide line add 2 to each end, so a 12-on, 10-off dash appears
                // as 16 on and 6 off.
                hair.PathEffect = SKPathEffect.CreateDash([12, 10], 0);
            }

            var inset = 40f;
            var r = Math.Max(3f, radius - inset);
            c.DrawRoundRect(new SKRect(inset, inset, w - inset, h - inset), r, r, hair);
        }

        Corners(c, t, w, h);
    }

    private static SKColor FrameColour(Theme t) => t.Material switch
    {
        Material.Pop => Hex("#1B1B1F"),
        _ => t.Accent,
    };

    /// <summary>Small ornaments in the four unstretched corners (the round sheets curve through that spot).</summary>
    private static void Corners(SKCanvas c, Theme t, int w, int h)
    {
        // Midway between the sheet's usual inset of 18 and the hairline at 40. On a round theme
        // this spot is about 41 from the corner's centre, just outside the sheet's radius of 40,
        // so the square dots are left out there.
        const float at = 29f;
        foreach (var (x, y) in new[] { (at, at), (w - at, at), (at, h - at), (w - at, h - at) })
        {
            if (t.Material == Material.Slate)
            {
                using var star = new SKPath();
                const float s = 7f;
                star.MoveTo(x, y - s);
                // Using the centre as the control point bends each side inwards, which makes four
                // narrow points instead of a diamond.
                star.QuadTo(x, y, x + s, y);
                star.QuadTo(x, y, x, y + s);
                star.QuadTo(x, y, x - s, y);
                star.QuadTo(x, y, x, y - s);
                star.Close();
                using var paint = Paints.Fill(Hex("#FFD77A"));
                c.DrawPath(star, paint);
            }
            else if (!t.IsRound)
            {
                using var sq = Paints.Fill(Alpha(t.Accent, 0.55));
                c.DrawRect(x - 4, y - 4, 8, 8, sq);
            }
        }
    }

    private static void PixelPanel(SKCanvas c, Theme t, int w, int h, SKColor frame)
    {
        const float px = 16f;
        // One paint serves every layer and is recoloured just before each draw, so the order of
        // colour and draw calls matters. Antialiasing is off to keep the block edges hard.
        using var solid = new SKPaint { IsAntialias = false, Color = frame };
        using var outer = Boards.PixelRect(0, 0, w, h, px);
        c.DrawPath(outer, solid);
        using var band = Boards.PixelRect(px, px, w - px, h - px, px);
        solid.Color = Tint(frame, 0.55);
        c.DrawPath(band, solid);
        using var sheet = Boards.PixelRect(px * 2, px * 2, w - (px * 2), h - (px * 2), px);
        solid.Color = t.Paper;
        c.DrawPath(sheet, solid);
        solid.Color = Alpha(t.Accent, 0.35);
        // These four bars form a 3-pixel frame that starts 48 in and ends at 51, still inside the
        // 64-pixel border. At a width of 960 the horizontal ones are 864 long.
        c.DrawRect(px * 3, px * 3, w - (px * 6), 3, solid);
        c.DrawRect(px * 3, h - (px * 3) - 3, w - (px * 6), 3, solid);
        c.DrawRect(px * 3, px * 3, 3, h - (px * 6), solid);
        c.DrawRect(w - (px * 3) - 3, px * 3, 3, h - (px * 6), solid);
    }
}
