/*
 * Paints fifteen icons and three plain shapes in code and returns each as PNG bytes. An icon is a
 * method that draws on a 128 by 128 canvas; the Icons table pairs it with a name, and Icon
 * supplies the canvas, runs the method and encodes the result. Pen and Ink give the drawing
 * methods matching white paints, and Person and Speaker hold the figures that two icons share.
 * Panel, Pill and Shadow skip the table and create their own canvas. No state is kept between
 * calls, so the images can be produced in any order.
 */
using SkiaSharp;
using static Pellwyn.ThemeArt.Palette;

namespace Pellwyn.ThemeArt;

/// <summary>Theme-independent UI art. Icons are white on transparent: the game tints them.</summary>
internal static class Ui
{
    /// <summary>
    /// The icon methods use literal coordinates centred on 64, so changing this size alone would
    /// move the art off centre rather than scale it.
    /// </summary>
    public const int IconSize = 128;

    /// <summary>One stroke weight for every icon so they sit together in a row.</summary>
    private const float Weight = 10f;

    /// <summary>
    /// A drawing method becomes an icon by having a row here; Person and Speaker have none because
    /// they are parts of other icons.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, Action<SKCanvas> Draw)> Icons =
    [
        ("icon_stats", Stats),
        ("icon_themes", ThemesPalette),
        ("icon_info", Info),
        ("icon_one_player", OnePlayer),
        ("icon_two_players", TwoPlayers),
        ("icon_star", Star),
        ("icon_thumbs_down", ThumbsDown),
        ("icon_share", Share),
        ("icon_apps", Apps),
        ("icon_privacy", Privacy),
        ("icon_close", Close),
        ("icon_check", Check),
        ("icon_sound", Sound),
        ("icon_muted", Muted),
        ("icon_settings", Settings),
    ];

    /// <summary>
    /// The bytes are encoded before the picture is disposed on return, so the draw callback must
    /// not keep the canvas for later use.
    /// </summary>
    public static byte[] Icon(Action<SKCanvas> draw)
    {
        using var pic = new Picture(IconSize, IconSize);
        draw(pic.Canvas);
        return pic.EncodePng();
    }

    /// <summary>
    /// The caller owns the paint and disposes it. Round caps extend a line by half its width at
    /// both ends, so coordinates in the icons stop short of where the ink does.
    /// </summary>
    private static SKPaint Pen(float width = Weight) => Paints.Stroke(SKColors.White, width, SKStrokeCap.Round, SKStrokeJoin.Round);

    private static SKPaint Ink() => Paints.Fill(SKColors.White);

    private static void Stats(SKCanvas c)
    {
        using var pen = Pen();
        c.DrawLine(20, 106, 108, 106, pen);
        // The bars' 15-wide round caps reach 7.5 below y = 86, to 93.5, while the base line's top
        // edge is at 101, which keeps a 7.5 gap between them.
        using var bar = Pen(15);
        c.DrawLine(38, 86, 38, 62, bar);
        c.DrawLine(64, 86, 64, 28, bar);
        c.DrawLine(90, 86, 90, 46, bar);
    }

    private static void ThemesPalette(SKCanvas c)
    {
        using var body = new SKPath();
        body.AddCircle(64, 64, 46);
        using var bite = new SKPath();
        bite.AddCircle(98, 92, 22);
        // Subtracting the bite gives a single outline that follows the notch; stroking the two
        // circles separately would leave both rims crossing. The bite's centre lies about 44 from
        // the middle, just inside the 46 radius, so it cuts through the rim.
        using var shape = body.Op(bite, SKPathOp.Difference);
        using var pen = Pen();
        c.DrawPath(shape, pen);
        using var ink = Ink();
        foreach (var (x, y) in new[] { (42f, 56f), (58f, 36f), (82f, 40f), (44f, 82f) })
        {
            c.DrawCircle(x, y, 8.5f, ink);
        }
    }

    private static void Info(SKCanvas c)
    {
        using var pen = Pen();
        c.DrawCircle(64, 64, 47, pen);
        using var ink = Ink();
        c.DrawCircle(64, 40, 7.5f, ink);
        c.DrawLine(64, 60, 64, 90, pen);
    }

    /// <summary>
    /// The factor s scales the geometry but not the pen, so figures of different sizes keep the
    /// same line weight. At s = 1.05 and headY = 40 the head radius is 17.85 and the shoulders end
    /// at y = 107.2. The body path is left open, so no line closes it at the bottom.
    /// </summary>
    private static void Person(SKCanvas c, SKPaint pen, float cx, float headY, float s)
    {
        c.DrawCircle(cx, headY, 17 * s, pen);
        using var body = new SKPath();
        var top = headY + (31 * s);
        var bottom = headY + (64 * s);
        var half = 34 * s;
        body.MoveTo(cx - half, bottom);
        body.CubicTo(cx - half, top + (10 * s), cx - (18 * s), top, cx, top);
        body.CubicTo(cx + (18 * s), top, cx + half, top + (10 * s), cx + half, bottom);
        c.DrawPath(body, pen);
    }

    private static void OnePlayer(SKCanvas c)
    {
        using var pen = Pen();
        Person(c, pen, 64, 40, 1.05f);
    }

    private static void TwoPlayers(SKCanvas c)
    {
        using var pen = Pen();
        Person(c, pen, 86, 38, 0.9f);

        // Cut a gap around the front figure so the two outlines do not tangle.
        using var gap = Pen(Weight + 14);
        // Clear erases whatever the stroke covers, whatever its colour. The stroke is 24 wide
        // against the outline's 10, so 7 pixels are emptied on each side. This has to come after
        // the back figure and before the front one, or it would erase the wrong outline.
        gap.BlendMode = SKBlendMode.Clear;
        Person(c, gap, 48, 44, 0.95f);
        using var fill = Paints.Fill(SKColors.White);
        fill.BlendMode = SKBlendMode.Clear;
        // The wide stroke leaves the middle of the head untouched, a disc of radius about 4, so
        // this clears the rest of it.
        c.DrawCircle(48, 44, 16, fill);
        Person(c, pen, 48, 44, 0.95f);
    }

    private static void Star(SKCanvas c)
    {
        using var path = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            // Even steps are tips at radius 50 and odd ones are notches at 21, 36 degrees apart
            // from straight up. Step 0 gives (64, 18) and step 1 about (76.3, 51).
            var r = i % 2 == 0 ? 50f : 21f;
            var a = (-MathF.PI / 2) + (i * MathF.PI / 5);
            var x = 64 + (r * MathF.Cos(a));
            // The centre is 68, not 64, because a five-pointed star reaches less far down than up:
            // it spans y = 18 to about 108.5, which puts its middle near 63.
            var y = 68 + (r * MathF.Sin(a));
            if (i == 0)
            {
                path.MoveTo(x, y);
            }
            else
            {
                path.LineTo(x, y);
            }
        }

        path.Close();
        using var pen = Pen();
        c.DrawPath(path, pen);
    }

    private static void ThumbsDown(SKCanvas c)
    {
        // Drawn as a thumbs-up, then turned over.
        c.Save();
        // Mirrors about y = 64, so y becomes 128 - y and the thumb's tip near 20 lands near 108.
        // The x values are unchanged, which keeps the cuff on the left.
        c.Scale(1, -1, 64, 64);
        using var pen = Pen();
        c.DrawRoundRect(new SKRect(18, 58, 36, 108), 4, 4, pen);
        using var hand = new SKPath();
        hand.MoveTo(48, 60);
        hand.LineTo(62, 28);
        hand.CubicTo(64, 22, 70, 18, 76, 20);
        hand.CubicTo(82, 22, 85, 28, 83, 35);
        hand.LineTo(79, 54);
        hand.LineTo(100, 54);
        hand.CubicTo(108, 54, 112, 61, 110, 68);
        hand.LineTo(101, 101);
        hand.CubicTo(99, 106, 95, 108, 89, 108);
        hand.LineTo(48, 108);
        hand.Close();
        c.DrawPath(hand, pen);
        c.Restore();
    }

    private static void Share(SKCanvas c)
    {
        using var pen = Pen();
        var hub = new SKPoint(36, 64);
        SKPoint[] leaves = [new(92, 30), new(92, 98)];
        const float r = 13f;
        c.DrawCircle(hub, r, pen);
        using var link = Paints.Stroke(SKColors.White, Weight);
        foreach (var leaf in leaves)
        {
            c.DrawCircle(leaf, r, pen);
            var d = leaf - hub;
            var len = d.Length;
            // Dividing by the length needs every leaf to differ from the hub, since a zero length
            // would give invalid coordinates.
            var u = new SKPoint(d.X / len, d.Y / len);
            // The ring's outer edge is at 13 + 5 = 18, so a trim of 17 tucks the link 1 pixel
            // under it and leaves no seam. For the upper leaf the link runs from about (50.5,
            // 55.2) to (77.5, 38.8).
            var trim = r + (Weight / 2) - 1;
            c.DrawLine(hub.X + (u.X * trim), hub.Y + (u.Y * trim), leaf.X - (u.X * trim), leaf.Y - (u.Y * trim), link);
        }
    }

    private static void Apps(SKCanvas c)
    {
        using var pen = Pen();
        foreach (var x in new[] { 22f, 72f })
        {
            foreach (var y in new[] { 22f, 72f })
            {
                // The tiles cover 22 to 56 and 72 to 106, leaving equal margins of 22 and, after
                // the stroke, a 6-pixel gap between neighbours.
                c.DrawRoundRect(new SKRect(x, y, x + 34, y + 34), 9, 9, pen);
            }
        }
    }

    private static void Privacy(SKCanvas c)
    {
        using var shield = new SKPath();
        shield.MoveTo(64, 15);
        shield.LineTo(103, 29);
        shield.LineTo(103, 60);
        shield.CubicTo(103, 86, 86, 104, 64, 114);
        shield.CubicTo(42, 104, 25, 86, 25, 60);
        shield.LineTo(25, 29);
        shield.Close();
        using var pen = Pen();
        c.DrawPath(shield, pen);
        using var ink = Ink();
        c.DrawCircle(64, 56, 10, ink);
        using var stem = Pen(9);
        // Starts inside the disc, which reaches down to y = 66, so disc and stem merge into one
        // keyhole.
        c.DrawLine(64, 60, 64, 80, stem);
    }

    private static void Close(SKCanvas c)
    {
        using var pen = Pen();
        c.DrawLine(36, 36, 92, 92, pen);
        c.DrawLine(92, 36, 36, 92, pen);
    }

    /// <summary>A speaker: a box and a cone, filled, as both sound icons draw it.</summary>
    private static void Speaker(SKCanvas c)
    {
        using var cone = new SKPath();
        cone.MoveTo(20, 50);
        cone.LineTo(40, 50);
        cone.LineTo(66, 28);
        cone.LineTo(66, 100);
        cone.LineTo(40, 78);
        cone.LineTo(20, 78);
        cone.Close();
        using var ink = Ink();
        using var pen = Pen(8);
        c.DrawPath(cone, ink);
        // Stroking over the fill rounds the corners and grows the shape by 4, taking its right
        // edge to x = 70; whatever is drawn beside it must start beyond that.
        c.DrawPath(cone, pen);
    }

    private static void Sound(SKCanvas c)
    {
        Speaker(c);
        using var pen = Pen();
        using var near = new SKPath();
        // Angles run clockwise from the right, so -50 with a sweep of 100 is an arc facing right
        // and symmetric about the speaker's middle at y = 64.
        near.AddArc(new SKRect(58, 44, 98, 84), -50, 100);
        c.DrawPath(near, pen);
        using var far = new SKPath();
        far.AddArc(new SKRect(52, 26, 116, 102), -50, 100);
        c.DrawPath(far, pen);
    }

    private static void Muted(SKCanvas c)
    {
        Speaker(c);
        using var pen = Pen();
        // With its caps the cross begins at x = 75, clear of the speaker's edge at 70.
        c.DrawLine(80, 50, 108, 78, pen);
        c.DrawLine(108, 50, 80, 78, pen);
    }

    /// <summary>A cog: eight square teeth round a ring, drawn in the icons' one stroke weight.</summary>
    private static void Settings(SKCanvas c)
    {
        using var cog = new SKPath();
        const int teeth = 8;
        const float outer = 50, inner = 38, half = 7.5f;
        for (var i = 0; i < teeth; i++)
        {
            // Each tooth's flat top spans a fixed angle either side of its middle; the ring runs between teeth.
            var mid = i * 2 * MathF.PI / teeth;
            // Dividing the half width by the radius turns it into an angle: 0.15 at the tip and
            // about 0.197 at the root. Both ends are thus about 15 wide and the tooth's sides run
            // nearly parallel.
            var step = half / outer;
            var rootStep = half / inner;
            // Points must be added in rising angle or the outline crosses itself. A tooth with
            // this lead-in takes about 0.515 radians of the 0.785 available at eight teeth; beyond
            // twelve teeth they would overlap.
            Point(cog, i == 0, inner, mid - rootStep - 0.12f);
            Point(cog, false, inner, mid - rootStep);
            Point(cog, false, outer, mid - step);
            Point(cog, false, outer, mid + step);
            Point(cog, false, inner, mid + rootStep);
        }
        cog.Close();
        using var pen = Pen();
        c.DrawPath(cog, pen);
        c.DrawCircle(64, 64, 15, pen);

        static void Point(SKPath path, bool first, float r, float angle)
        {
            var (x, y) = (64 + r * MathF.Cos(angle), 64 + r * MathF.Sin(angle));
            if (first)
                path.MoveTo(x, y);
            else
                path.LineTo(x, y);
        }
    }

    private static void Check(SKCanvas c)
    {
        // Drawn inside a small check box, so it spans most of the icon to stay readable there.
        using var tick = new SKPath();
        tick.MoveTo(26, 66);
        tick.LineTo(52, 92);
        tick.LineTo(102, 38);
        using var pen = Pen();
        c.DrawPath(tick, pen);
    }

    /// <summary>
    /// The corners take 40 pixels at each end, leaving a straight run of 48 along every side.
    /// </summary>
    public static byte[] Panel()
    {
        using var pic = new Picture(128, 128);
        using var white = Paints.Fill(SKColors.White);
        pic.Canvas.DrawRoundRect(new SKRect(0, 0, 128, 128), 40, 40, white);
        return pic.EncodePng();
    }

    /// <summary>
    /// The radius is half the height, so both ends are full semicircles with 128 straight pixels
    /// between them.
    /// </summary>
    public static byte[] Pill()
    {
        using var pic = new Picture(256, 128);
        using var white = Paints.Fill(SKColors.White);
        pic.Canvas.DrawRoundRect(new SKRect(0, 0, 256, 128), 64, 64, white);
        return pic.EncodePng();
    }

    /// <summary>Maximum opacity of the drop shadow; its centre is exactly this flat value.</summary>
    public const double ShadowAlpha = 0.35;

    /// <summary>
    /// The box is inset by 24, three times the blur value of 8, to give the soft edge room to fade
    /// before the image border.
    /// </summary>
    public static byte[] Shadow()
    {
        using var pic = new Picture(128, 128);
        using var blur = Paints.Blurred(Alpha(SKColors.Black, ShadowAlpha), 8);
        pic.Canvas.DrawRoundRect(new SKRect(24, 24, 104, 104), 20, 20, blur);
        return pic.EncodePng();
    }
}
