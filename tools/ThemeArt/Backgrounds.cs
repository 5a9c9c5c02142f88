/*
 * Paints the themes' papers and hands their loose motifs to a Decor. Render runs one theme's
 * painter on a fresh picture and returns the paper beside the cut-out pieces; Whole puts the two
 * together again for a given view. The painters draw from back to front, and the ones that scatter
 * things create an Rng with a constant seed, so the order and number of draws decide where
 * everything after them lands. Decorations are passed as callbacks that use paints and paths the
 * painter disposes, so they must be drawn before those go out of scope. OpenSpot and InOpenArea
 * choose places the game screen tends to leave free.
 */
using SkiaSharp;
using static Pellwyn.ThemeArt.Palette;

namespace Pellwyn.ThemeArt;

/// <summary>
/// Full-screen backgrounds, 1080x1920. The game covers the window with them at one scale, cropping
/// what the window's shape leaves out, so they are built from gradients, soft shapes and small
/// repeating motifs that hold up under any crop. Every colour here is a light tint: body text in
/// <see cref="Palette.Ink"/> must keep 4.5:1 on every pixel. The motifs that stand alone (doodles,
/// daisies, clouds, the moon, bubbles, confetti…) are decorations: each goes to the <see cref="Decor"/>
/// rather than onto the paper, so that the game can leave out any one that a control would cover.
/// </summary>
internal static class Backgrounds
{
    /// <summary>
    /// OpenAreas and many motif positions are absolute pixels on this 1080 by 1920 page, while
    /// other positions scale with the w and h passed in. Changing the size therefore means revising
    /// those numbers too.
    /// </summary>
    public const int Width = 1080;
    public const int Height = 1920;

    /// <summary>The paper without its decorations, and the decorations cut out in drawing order.</summary>
    public static (byte[] Png, List<DecorationPiece> Pieces) Render(Theme t)
    {
        using var pic = new Picture(Width, Height);
        var decor = Decor.Apart(Width, Height);
        // The painter fills both results at once: what it draws on the canvas becomes the PNG, and
        // what it adds to the decor becomes the pieces. It has to run before either is read.
        t.Background(pic.Canvas, Width, Height, decor);
        return (pic.EncodePng(), decor.Pieces);
    }

    /// <summary>
    /// The background as the player sees it where nothing covers it: the paper with every decoration on it, and of
    /// each group's places the first that lies wholly inside <paramref name="view"/>, as the game shows one.
    /// </summary>
    public static byte[] Whole(byte[] paper, IReadOnlyList<DecorationPiece> pieces, SKRectI view)
    {
        // The paper goes down first and the pieces follow in list order, so a piece lies over the
        // whole finished paper, even over hills its painter drew after it.
        using var pic = new Picture(Width, Height);
        using (var image = SKImage.FromEncodedData(paper))
        {
            pic.Canvas.DrawImage(image, 0, 0);
        }

        // Groups that have already shown their one piece.
        var placed = new HashSet<int>();
        foreach (var piece in pieces)
        {
            // Pieces without a group are drawn wherever they are. For a grouped one the view is
            // tested first, so a place outside it does not use up the group. If the view starts at
            // y = 200, Forest's first sun, whose box starts near 110, is passed over; the second,
            // starting at 428, is drawn and claims group 1, and the third is skipped.
            if (piece.Group > 0 && (!view.Contains(piece.Box) || !placed.Add(piece.Group)))
            {
                continue;
            }

            // Pixels that match their box are copied one to one and stay sharp. A piece whose box
            // has another size, such as a motif shown at a different scale, is resampled to fill
            // it.
            if (piece.Pixels.Width == piece.Box.Width && piece.Pixels.Height == piece.Box.Height)
            {
                pic.Canvas.DrawBitmap(piece.Pixels, piece.Box.Left, piece.Box.Top);
            }
            else
            {
                using var image = SKImage.FromBitmap(piece.Pixels);
                pic.Canvas.DrawImage(image, piece.Box, new SKSamplingOptions(SKCubicResampler.Mitchell));
            }
        }

        return pic.EncodePng();
    }

    /// <summary>
    /// Parts of the picture that the game screen leaves open in some common window shape: beside the board, under
    /// it and beside the result banner in a tall window, and above the board and the bars in a taller or a square
    /// one. More decorations are scattered here, so that every arrangement shows some of them; the game still
    /// leaves out any that a control covers where it stands.
    /// </summary>
    private static readonly SKRect[] OpenAreas =
    [
        new(8, 530, 100, 1380), new(980, 530, 1072, 1380),
        new(8, 1405, 1072, 1455),
        new(8, 1460, 195, 1660), new(885, 1460, 1072, 1660),
        new(120, 425, 960, 540),
    ];

    /// <summary>A point in one of the <see cref="OpenAreas"/>, at least <paramref name="margin"/> inside it; larger areas are chosen more often.</summary>
    private static (float X, float Y) InOpenArea(Rng rng, float margin)
    {
        // Picks an area with a chance proportional to its size by walking along the areas laid end
        // to end. They total 381000 square pixels; a pick of 170000 passes the two side strips of
        // 78200 each, leaving 13600, which falls in the third area of 53200.
        var total = OpenAreas.Sum(a => a.Width * a.Height);
        var pick = rng.Range(0, total);
        // The last area is the fallback if float rounding leaves the pick at or past the end of
        // the walk.
        var area = OpenAreas[^1];
        foreach (var a in OpenAreas)
        {
            if (pick < a.Width * a.Height)
            {
                area = a;
                break;
            }

            pick -= a.Width * a.Height;
        }

        // The Max keeps the range from turning inside out in an area narrower than two margins.
        // The strip from 1405 to 1455 with a margin of 28 would run from 1433 to 1427; instead
        // both ends become 1433.
        var x = rng.Range(area.Left + margin, Math.Max(area.Left + margin, area.Right - margin));
        var y = rng.Range(area.Top + margin, Math.Max(area.Top + margin, area.Bottom - margin));
        return (x, y);
    }

    /// <summary>
    /// A point in the <see cref="OpenAreas"/> where a motif of <paramref name="radius"/> keeps a little paper between
    /// itself and the decorations placed before it, so that the scattered ones never pile onto each other.
    /// </summary>
    private static (float X, float Y) OpenSpot(Rng rng, Decor decor, float radius)
    {
        // Tries one point and up to 40 more, then keeps the last even if it is still crowded, so
        // the loop always ends. The caller must add its motif before asking for another spot, or
        // the next test cannot see it. The number of draws depends on what is already placed, so
        // moving an earlier decoration can shift all the later random ones.
        var spot = InOpenArea(rng, radius);
        for (var tries = 0; tries < 40 && decor.Crowds(new SKRect(spot.X - radius - 8, spot.Y - radius - 8, spot.X + radius + 8, spot.Y + radius + 8)); tries++)
        {
            spot = InOpenArea(rng, radius);
        }

        return spot;
    }

    private static void Gradient(SKCanvas c, int w, int h, params SKColor[] colours)
    {
        using var p = Paints.Vertical(0, h, colours);
        c.DrawRect(0, 0, w, h, p);
    }

    /// <summary>
    /// Fades to the same colour at alpha 0 rather than to transparent black, which could grey the
    /// outer ring. The circle has the gradient's own radius, so it ends where the light has run
    /// out.
    /// </summary>
    private static void Glow(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var p = Paints.Radial(x, y, r, colour, colour.WithAlpha(0));
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>Graph paper with a few pencilled games in the margins.</summary>
    public static void Notebook(SKCanvas c, int w, int h, Decor decor) => Notebook(c, w, h, flat: false, decor);

    /// <summary>
    /// The notebook paper; <paramref name="flat"/> leaves out the soft light, for the GIF
    /// splash, whose 256-colour palette would turn a gentle gradient into contour lines.
    /// </summary>
    public static void Notebook(SKCanvas c, int w, int h, bool flat) => Notebook(c, w, h, flat, Decor.InPlace(c, w, h));

    /// <summary>
    /// Both public overloads end here. The flat flag changes two things: a plain fill replaces the
    /// gradient and glow, and the twelve extra doodles are left out.
    /// </summary>
    private static void Notebook(SKCanvas c, int w, int h, bool flat, Decor decor)
    {
        if (flat)
        {
            using var paper = Paints.Fill(Hex("#F6F9FE"));
            c.DrawRect(0, 0, w, h, paper);
        }
        else
        {
            Gradient(c, w, h, Hex("#F9FBFF"), Hex("#EEF3FC"));
            Glow(c, w * 0.5f, h * 0.16f, w * 0.85f, Alpha(SKColors.White, 0.8));
        }

        const float minor = 36f;
        using var thin = Paints.Stroke(Hex("#DCE7FB"), 2);
        using var thick = Paints.Stroke(Hex("#C6D7F7"), 3);
        var cx = w / 2f;
        var cy = h / 2f;
        // The grid is counted outward from the centre, so it stays symmetrical at any size, with a
        // thick line through the middle and every 180 pixels from it. Forty steps reach 1440
        // pixels each way, enough for a side of up to 2880.
        for (var k = -40; k <= 40; k++)
        {
            var paint = k % 5 == 0 ? thick : thin;
            var x = cx + (k * minor);
            // The slack of 2 keeps a line that lies just outside the page but whose stroke, at
            // most 3 wide, still shows at the edge.
            if (x >= -2 && x <= w + 2)
            {
                c.DrawLine(x, 0, x, h, paint);
            }

            var y = cy + (k * minor);
            if (y >= -2 && y <= h + 2)
            {
                c.DrawLine(0, y, w, y, paint);
            }
        }

        // Doodles: the paper has been played on before.
        var rng = new Rng(101);
        using var pencil = Paints.Stroke(Hex("#AFC6F2"), 5, SKStrokeCap.Round, SKStrokeJoin.Round);
        (float X, float Y)[] spots = [(60, 1318), (1010, 1350), (120, 1545), (960, 1590), (175, 1440), (905, 1455)];
        for (var i = 0; i < spots.Length; i++)
        {
            var (x, y) = spots[i];
            var cross = i % 2 == 0;
            // The callback itself draws the turn and the size from rng, so it must run exactly
            // once and before the scattered doodles below, or their places change. The largest
            // cross reaches 30 * 1.414 + 2.5, about 45 pixels, so it fits the 50-pixel half box at
            // any angle.
            decor.Add(new SKRect(x - 50, y - 50, x + 50, y + 50), c =>
            {
                c.Save();
                c.Translate(x, y);
                c.RotateDegrees(rng.Range(-18, 18));
                var s = rng.Range(22, 30);
                if (cross)
                {
                    c.DrawLine(-s, -s, s, s, pencil);
                    c.DrawLine(s, -s, -s, s, pencil);
                }
                else
                {
                    c.DrawOval(0, 0, s * 1.05f, s * 0.95f, pencil);
                }

                c.Restore();
            });
        }

        // More of them where the screen leaves paper open; the splash keeps its page as it was.
        if (!flat)
        {
            for (var i = 0; i < 12; i++)
            {
                // A radius of 28 plus OpenSpot's gap of 8 equals the half box of 36 used below, so
                // the square tested for crowding is the one the doodle takes up.
                var (x, y) = OpenSpot(rng, decor, 28);
                var cross = i % 2 == 1;
                // Turn and size are drawn here and only captured by the callback, unlike in the
                // loop above, so these draws do not depend on when the callback runs.
                var turn = rng.Range(-18, 18);
                var s = rng.Range(15, 21);
                decor.Add(new SKRect(x - 36, y - 36, x + 36, y + 36), c =>
                {
                    c.Save();
                    c.Translate(x, y);
                    c.RotateDegrees(turn);
                    if (cross)
                    {
                        c.DrawLine(-s, -s, s, s, pencil);
                        c.DrawLine(s, -s, -s, s, pencil);
                    }
                    else
                    {
                        c.DrawOval(0, 0, s * 1.05f, s * 0.95f, pencil);
                    }

                    c.Restore();
                });
            }
        }
    }

    /// <summary>Soft diagonal stripes under morning light, with a few clover leaves.</summary>
    public static void Meadow(SKCanvas c, int w, int h, Decor decor)
    {
        Gradient(c, w, h, Hex("#F4FCF5"), Hex("#E0F3E4"));
        using (var stripe = Paints.Fill(Alpha(Hex("#38C05D"), 0.07)))
        {
            c.Save();
            c.RotateDegrees(-30, w / 2f, h / 2f);
            // The page's diagonal, about 2203 pixels. Stripes reaching that far from the centre in
            // each direction still cover the corners after the 30-degree turn.
            var reach = MathF.Sqrt((w * w) + (h * h));
            for (var x = -reach; x < reach; x += 96)
            {
                c.DrawRect((w / 2f) + x, (h / 2f) - reach, 44, reach * 2, stripe);
            }

            c.Restore();
        }

        Glow(c, w * 0.15f, h * 0.05f, w * 0.9f, Alpha(Hex("#FFFDE8"), 0.9));
        var rng = new Rng(202);

        // A fringe of grass along the bottom, two layers deep.
        foreach (var (baseY, mix) in new[] { (h * 0.90f, 0.14), (h * 0.95f, 0.22) })
        {
            // One closed outline holds the whole layer: up the left edge, along the blades, and
            // down the right. The second layer starts lower and is greener, and it is painted
            // later, so it stands in front.
            using var grass = new SKPath();
            grass.MoveTo(0, h);
            grass.LineTo(0, baseY);
            for (var x = 0f; x < w; x += rng.Range(16, 26))
            {
                var tip = baseY - rng.Range(30, 70);
                var lean = rng.Range(-12, 12);
                // A blade rises from x + 6, bends to its tip and comes down at x + 18. The next
                // starts at least 16 further on, at x + 22 or beyond, so the feet never overlap
                // and the outline never runs backwards along the base.
                grass.LineTo(x + 6, baseY);
                grass.QuadTo(x + 9 + (lean * 0.3f), baseY - ((baseY - tip) * 0.5f), x + 12 + lean, tip);
                grass.QuadTo(x + 13 + (lean * 0.3f), baseY - ((baseY - tip) * 0.4f), x + 18, baseY);
            }

            grass.LineTo(w, baseY);
            grass.LineTo(w, h);
            grass.Close();
            using var paint = Paints.Fill(Mix(Hex("#E0F3E4"), Hex("#38C05D"), mix));
            c.DrawPath(grass, paint);
        }

        // Daisies: white petals round a butter-yellow heart.
        using var petal = Paints.Fill(Alpha(SKColors.White, 0.95));
        using var heart = Paints.Fill(Hex("#FFE08A"));
        using var rim = Paints.Stroke(Alpha(Hex("#38C05D"), 0.18), 2);
        for (var i = 0; i < 34 + 36; i++)
        {
            // The first 12 daisies go into the bottom 14 percent, the next 22 above it, and the
            // last 36 into the open areas. Those last ones still make these two draws and discard
            // them; skipping them would move every later daisy.
            var x = rng.Range(10, w - 10);
            var y = i < 12 ? rng.Range(h * 0.86, h - 20) : rng.Range(20, h * 0.86);
            if (i >= 34)
            {
                (x, y) = OpenSpot(rng, decor, 24);
            }

            var s = rng.Range(12, 22);
            var turn = rng.Range(0, 72);
            // The largest petal tip lies 22 * 1.15 = 25.3 from the centre, plus 1 for half the
            // rim, so a half box of 30 holds the flower at any turn.
            decor.Add(new SKRect(x - 30, y - 30, x + 30, y + 30), c =>
            {
                c.Save();
                c.Translate(x, y);
                c.RotateDegrees(turn);
                for (var k = 0; k < 8; k++)
                {
                    // The turns add up: eight steps of 45 degrees go once round, starting from the
                    // daisy's own random angle.
                    c.RotateDegrees(45);
                    var oval = new SKRect(-s * 0.32f, -s * 1.15f, s * 0.32f, -s * 0.15f);
                    c.DrawOval(oval, petal);
                    c.DrawOval(oval, rim);
                }

                c.DrawCircle(0, 0, s * 0.34f, heart);
                c.Restore();
            });
        }
    }

    /// <summary>Polka dots on blush, brighter at the top.</summary>
    public static void Candy(SKCanvas c, int w, int h, Decor decor)
    {
        Gradient(c, w, h, Hex("#FFF6F4"), Hex("#FFE6E2"));
        using var dot = Paints.Fill(Alpha(Hex("#DE0000"), 0.085));
        using var sugar = Paints.Fill(Alpha(SKColors.White, 0.75));
        const float step = 92f;
        var row = 0;
        // Rows lie 92 * 0.866, about 80 pixels apart, and odd rows shift by 46, so each big dot is
        // 92 from all its neighbours in an even triangular pattern. Starting one step outside the
        // page lets dots be cut by the edge instead of stopping short of it.
        for (var y = -step; y < h + step; y += step * 0.866f, row++)
        {
            var shift = row % 2 == 0 ? 0 : step / 2;
            for (var x = -step + shift; x < w + step; x += step)
            {
                c.DrawCircle(x, y, 18, dot);

                // A small sugar dot between the big ones.
                c.DrawCircle(x + (step / 2), y, 5, sugar);
            }
        }

        Glow(c, w * 0.5f, h * 0.12f, w * 0.95f, Alpha(SKColors.White, 0.75));
    }

    /// <summary>Layered hills and pines under a pale sky.</summary>
    public static void Forest(SKCanvas c, int w, int h, Decor decor)
    {
        Gradient(c, w, h, Hex("#EEF6EC"), Hex("#E6F1E2"), Hex("#DCEBD3"));
        // This glow belongs to the paper and stays at the sun's first place even when the sun
        // itself is shown at another one.
        Glow(c, w * 0.78f, h * 0.1f, 320, Alpha(Hex("#FFF9DC"), 1));
        // One sun, in the first of its places that the screen leaves open.
        using (var sun = Paints.Fill(Alpha(Hex("#FFF4C7"), 0.9)))
        {
            // The order is the preference, since Whole shows the first place that fits its view.
            // All three share group 1, so only one sun appears.
            foreach (var (sx, sy, r) in new[] { (w * 0.78f, h * 0.1f, 80f), (860f, 484f, 54f), (1030f, 640f, 40f) })
            {
                decor.Add(new SKRect(sx - r - 2, sy - r - 2, sx + r + 2, sy + r + 2), c => c.DrawCircle(sx, sy, r, sun), group: 1);
            }
        }

        var rng = new Rng(404);
        using (var cloud = Paints.Fill(Alpha(SKColors.White, 0.75)))
        {
            foreach (var (x, y, s) in new[] { (170f, 260f, 1f), (650f, 420f, 0.7f), (880f, 620f, 0.55f), (300f, 470f, 0.5f), (52f, 760f, 0.4f), (1028f, 1000f, 0.4f), (56f, 1230f, 0.38f), (560f, 520f, 0.42f) })
            {
                // The box follows the three shapes below: the oval reaches 110 to the sides and 34
                // down, and the right puff reaches 30 + 52 = 82 up, each with 2 to spare, all
                // times s. Changing a puff means checking the box.
                decor.Add(new SKRect(x - (112 * s), y - (84 * s), x + (112 * s), y + (36 * s)), c =>
                {
                    c.DrawOval(x, y, 110 * s, 34 * s, cloud);
                    c.DrawCircle(x - (30 * s), y - (22 * s), 42 * s, cloud);
                    c.DrawCircle(x + (34 * s), y - (30 * s), 52 * s, cloud);
                });
            }
        }

        var accent = Hex("#086000");
        var sky = Hex("#E2EEDC");
        (float Base, float Amp, float Freq, double Mix)[] layers =
        [
            (h * 0.66f, 60, 0.0042f, 0.06), (h * 0.74f, 70, 0.0036f, 0.11), (h * 0.82f, 55, 0.0051f, 0.17), (h * 0.9f, 40, 0.0062f, 0.24),
        ];
        // Layers run from the farthest to the nearest: each has a lower base and a stronger
        // accent, and covers the foot of the one before.
        for (var li = 0; li < layers.Length; li++)
        {
            var (baseY, amp, freq, mix) = layers[li];
            var phase = rng.Range(0, 6.28);
            var colour = Mix(sky, accent, mix);
            using var hill = new SKPath();
            hill.MoveTo(0, h);
            // Two sines of unrelated pitch keep the ridge from looking regular. The swing stays
            // within 1.4 times amp, 84 pixels for the first layer. The pines below call the same
            // function so that they stand on the line that is drawn.
            float Ridge(float x) => baseY - (amp * MathF.Sin((x * freq) + phase)) - (amp * 0.4f * MathF.Sin((x * freq * 2.3f) + (phase * 1.7f)));
            // Steps of 8 land exactly on a width of 1080. With a width that 8 does not divide, the
            // outline would slope from the last sample down to the bottom corner.
            for (var x = 0f; x <= w; x += 8)
            {
                hill.LineTo(x, Ridge(x));
            }

            hill.LineTo(w, h);
            hill.Close();

            // Pines stand on the ridge just behind each hill, planted below its line.
            using var tree = Paints.Fill(Mix(sky, accent, mix + 0.05));
            for (var i = 0; i < 7; i++)
            {
                var x = rng.Range(20, w - 20);
                var s = rng.Range(0.7, 1.25) * (1 + (li * 0.15f));
                // The trunk ends another 10 * s below this point, so it is sunk 20 * s under the
                // ridge at its centre. The hill is filled after its pines and hides that foot.
                var y = Ridge(x) + (10 * s);
                using var pine = new SKPath();
                pine.AddRect(new SKRect(x - (4 * s), y - (24 * s), x + (4 * s), y + (10 * s)));
                // Three triangles, each 44 * s high and 24 * s above the last, with half widths of
                // 32, 24 and 16. They overlap each other and the trunk but all wind the same way,
                // so the path fills them as one solid shape.
                for (var tier = 0; tier < 3; tier++)
                {
                    var bottom = y - (18 * s) - (tier * 24 * s);
                    var half = (32 - (tier * 8)) * s;
                    pine.MoveTo(x, bottom - (44 * s));
                    pine.LineTo(x + half, bottom);
                    pine.LineTo(x - half, bottom);
                    pine.Close();
                }

                c.DrawPath(pine, tree);
            }

            using var fill = Paints.Fill(colour);
            c.DrawPath(hill, fill);
        }
    }

    /// <summary>Pale birch planks with real grain.</summary>
    public static void Planks(SKCanvas c, int w, int h, Decor decor)
    {
        const int plank = 180;
        var light = Hex("#F6EBD8");
        var dark = Hex("#E2CCA6");
        // Four bytes per pixel in the order red, green, blue, alpha, row by row. The page is
        // computed pixel by pixel because the grain is a function of position.
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Splits x into a plank number and a position within it: x = 400 gives plank 2, u
                // = 40 and seed 534. The offsets and the seed depend on the plank alone, so the
                // grain runs on within a plank and breaks at its edge.
                var p = x / plank;
                var u = x - (p * plank);
                var seed = (uint)(500 + (p * 17));

                // Each plank is cut from a different spot of the log.
                var k = Textures.Grain(y + (p * 977), u + (p * 61), seed, 0.085);
                // Tints planks in a repeating cycle of three. Scaling the grain by 0.85 first
                // leaves room for it: a grain of 1 with the largest tone of 0.08 gives 0.93, still
                // short of the clamp.
                var tone = (p % 3) * 0.04;
                k = Math.Clamp((k * 0.85) + tone, 0, 1);
                var i = ((y * w) + x) * 4;
                pixels[i] = Lerp(light.Red, dark.Red, k);
                pixels[i + 1] = Lerp(light.Green, dark.Green, k);
                pixels[i + 2] = Lerp(light.Blue, dark.Blue, k);
                pixels[i + 3] = 255;
            }
        }

        using (var bmp = Textures.FromPixels(w, h, pixels))
        {
            c.DrawBitmap(bmp, new SKRect(0, 0, w, h));
        }

        // Seams with a light bevel on their right.
        using var seam = Paints.Fill(Hex("#D2B98F"));
        using var bevel = Paints.Fill(Alpha(SKColors.White, 0.45));
        // Starts at the first inner edge, so the page's left border gets no seam.
        for (var x = plank; x < w; x += plank)
        {
            c.DrawRect(x - 2, 0, 4, h, seam);
            c.DrawRect(x + 2, 0, 2, h, bevel);
        }

        // Staggered butt joints between board ends.
        var rng = new Rng(505);
        // One joint per plank, at its own random height and only as wide as the plank, at least
        // 200 pixels from the top and bottom.
        for (var x = 0; x < w; x += plank)
        {
            var y = rng.Range(200, h - 200);
            c.DrawRect(x, y - 2, plank, 4, seam);
            c.DrawRect(x, y + 2, plank, 2, bevel);
        }

        Glow(c, w * 0.5f, h * 0.2f, w, Alpha(SKColors.White, 0.35));
    }

    /// <summary>Dusk sky with stars and a crescent moon, kept light enough for text.</summary>
    public static void Twilight(SKCanvas c, int w, int h, Decor decor)
    {
        using (var sky = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, 0),
                new SKPoint(0, h),
                [Hex("#97A8CE"), Hex("#AFB5DA"), Hex("#D2C3DF"), Hex("#F3D5CC")],
                [0f, 0.35f, 0.7f, 1f],
                SKShaderTileMode.Clamp),
        })
        {
            c.DrawRect(0, 0, w, h, sky);
        }

        Glow(c, w * 0.8f, h * 0.13f, 330, Alpha(Hex("#FFF6DD"), 0.55));
        // One moon, in the first of its places that the screen leaves open.
        using (var paint = Paints.Fill(Hex("#FFF8E6")))
        {
            foreach (var (mx, my, r) in new[] { (w * 0.8f, h * 0.13f, 74f), (860f, 484f, 50f), (975f, 1540f, 50f), (105f, 1540f, 50f) })
            {
                // Scales the bite with the moon so that the crescent keeps its shape. With r = 50,
                // k is 0.676, and the bite has a radius of about 44.6 instead of 66.
                var k = r / 74f;
                using var moon = new SKPath();
                using var bite = new SKPath();
                moon.AddCircle(mx, my, r);
                bite.AddCircle(mx + (34 * k), my - (22 * k), 66 * k);
                using var crescent = moon.Op(bite, SKPathOp.Difference);
                // The crescent is disposed at the end of this pass of the loop, so the callback
                // has to draw it before then. The shared group lets only one of the four moons
                // show.
                decor.Add(new SKRect(mx - r - 2, my - r - 2, mx + r + 2, my + r + 2), c => c.DrawPath(crescent, paint), group: 1);
            }
        }

        var rng = new Rng(606);
        using var star = Paints.Fill(SKColors.White);
        for (var i = 0; i < 170; i++)
        {
            // The power crowds the stars towards the top: a draw of 0.5 becomes 0.33, or y of
            // about 475, and none lies below three quarters of the height. They are drawn straight
            // onto the paper, not added as decorations.
            var y = (float)Math.Pow(rng.NextDouble(), 1.6) * h * 0.75f;
            var x = rng.Range(0, w);
            star.Color = Alpha(SKColors.White, rng.Range(0.45, 1.0));
            c.DrawCircle(x, y, rng.Range(1.3, 3.4), star);
        }

        using var sparkle = Paints.Fill(Alpha(SKColors.White, 0.95));
        var sparkles = new List<(float X, float Y, float S)> { (160f, 210f, 22f), (420f, 120f, 14f), (640f, 380f, 18f), (120f, 640f, 15f), (960f, 760f, 20f), (330f, 900f, 12f) };
        for (var i = 0; i < 14; i++)
        {
            // The size is drawn whether or not the sparkle is kept, so a rejection does not shift
            // the draws that follow. A rejected one is not tried again, which leaves between 6 and
            // 20 sparkles.
            var (x, y) = InOpenArea(rng, 20);
            sparkles.Add((x, y, rng.Range(10, 17)));
            // Compares the new sparkle with all the earlier ones, leaving itself out, and drops it
            // if some centre is less than 60 away both across and down.
            if (sparkles.Take(sparkles.Count - 1).Any(p => MathF.Abs(p.X - x) < 60 && MathF.Abs(p.Y - y) < 60))
            {
                sparkles.RemoveAt(sparkles.Count - 1);
            }
        }

        foreach (var (x, y, s) in sparkles)
        {
            using var p = new SKPath();
            // Each curve runs from one point to the next with the centre as its control point,
            // which pulls the sides inwards and leaves four thin tips.
            p.MoveTo(x, y - s);
            p.QuadTo(x, y, x + s, y);
            p.QuadTo(x, y, x, y + s);
            p.QuadTo(x, y, x - s, y);
            p.QuadTo(x, y, x, y - s);
            p.Close();
            decor.Add(new SKRect(x - s - 2, y - s - 2, x + s + 2, y + s + 2), c => c.DrawPath(p, sparkle));
        }

        // Distant hills in dusk lavender.
        foreach (var (baseY, amp, colour) in new[] { (h * 0.86f, 50f, Hex("#E2C7D3")), (h * 0.93f, 36f, Hex("#DDBDC9")) })
        {
            using var hill = new SKPath();
            hill.MoveTo(0, h);
            for (var x = 0f; x <= w; x += 8)
            {
                // The phase comes from baseY instead of rng, which is enough to give the two
                // ridges different shapes.
                hill.LineTo(x, baseY - (amp * MathF.Sin((x * 0.004f) + (baseY * 0.01f))) - (amp * 0.5f * MathF.Sin(x * 0.011f)));
            }

            hill.LineTo(w, h);
            hill.Close();
            using var p = Paints.Fill(colour);
            c.DrawPath(hill, p);
        }
    }

    /// <summary>Soap bubbles drifting over lavender.</summary>
    public static void Bubbles(SKCanvas c, int w, int h, Decor decor)
    {
        Gradient(c, w, h, Hex("#F6F1FE"), Hex("#E6DAF9"));
        Glow(c, w * 0.3f, h * 0.1f, w * 0.9f, Alpha(SKColors.White, 0.7));
        var rng = new Rng(707);
        using var fill = Paints.Fill(SKColors.White);
        using var rim = Paints.Stroke(SKColors.White, 3);
        using var shine = Paints.Stroke(Alpha(SKColors.White, 0.9), 6, SKStrokeCap.Round);

        // A bubble of each size class and tint is drawn once and shown at every bubble's own size (the largest
        // enlarged, softer, as if out of focus), which keeps the theme's decorations picture small.
        float[] classes = [45, 95];
        // The index is class times 2 plus 0 for tinted or 1 for white, so 0 and 1 are the small
        // pair, 2 and 3 the large. The lookup at the end of this method must use the same layout.
        var motifs = new DecorationMotif[classes.Length * 2];
        for (var k = 0; k < motifs.Length; k++)
        {
            var r = classes[k / 2];
            var tinted = k % 2 == 0;
            // Drawn around the origin so that it can be placed by its centre. The 4 pixels beyond
            // the radius leave room for half the rim's stroke and its smooth edge.
            motifs[k] = decor.Motif(new SKRect(-r - 4, -r - 4, r + 4, r + 4), c =>
            {
                fill.Color = tinted ? Alpha(Hex("#B99AF0"), 0.18) : Alpha(SKColors.White, 0.32);
                c.DrawCircle(0, 0, r, fill);
                rim.Color = tinted ? Alpha(Hex("#B99AF0"), 0.45) : Alpha(SKColors.White, 0.75);
                c.DrawCircle(0, 0, r, rim);
                c.DrawArc(new SKRect(-r * 0.72f, -r * 0.72f, r * 0.72f, r * 0.72f), 200, 45, false, shine);
            });
        }

        for (var i = 0; i < 34 + 16; i++)
        {
            var x = rng.Range(-40, w + 40);
            var y = rng.Range(-40, h + 40);
            // Squaring the draw favours small bubbles: 0.5 gives a radius of 52.5, while the range
            // runs from 20 to 150.
            var r = (float)(20 + (Math.Pow(rng.NextDouble(), 2) * 130));
            if (i >= 34)
            {
                r = rng.Range(14, 40);
                (x, y) = OpenSpot(rng, decor, r);
            }

            // Radii up to 45 use the small motif and the rest the large one. A radius of 52.5
            // shows the 95 motif at a scale of 0.55, and 150 enlarges it to 1.58. The bubbles in
            // open areas, at most 40, use the small one.
            var size = r <= classes[0] ? 0 : 1;
            var tint = i % 3 == 0 ? 0 : 1;
            decor.Add(motifs[(size * 2) + tint], x, y, r / classes[size]);
        }
    }

    /// <summary>Confetti in a pastel party mix.</summary>
    public static void Confetti(SKCanvas c, int w, int h, Decor decor)
    {
        Gradient(c, w, h, Hex("#FFF7FA"), Hex("#FFE8F0"));
        Glow(c, w * 0.5f, h * 0.45f, w * 0.8f, Alpha(SKColors.White, 0.6));
        SKColor[] colours = [Hex("#F7A8C0"), Hex("#FFD37A"), Hex("#9EE2C7"), Hex("#C6B3F5"), Hex("#9ED3F5")];
        var rng = new Rng(808);
        using var p = Paints.Fill(SKColors.White);
        using var s = Paints.Stroke(SKColors.White, 7, SKStrokeCap.Round, SKStrokeJoin.Round);
        // 190 pieces fall anywhere, slightly past the edges too, and 70 more go to the open areas
        // after drawing and discarding a first position.
        for (var i = 0; i < 190 + 70; i++)
        {
            var x = rng.Range(-20, w + 20);
            var y = rng.Range(-20, h + 20);
            if (i >= 190)
            {
                (x, y) = OpenSpot(rng, decor, 14);
            }

            var colour = colours[rng.Int(colours.Length)];
            // The callback takes its angle, shape and sometimes a radius from rng, so it must run
            // once, in order, for the next piece to land where it does. The longest shape reaches
            // 20 + 3.5 from the centre, so the 28-pixel half box holds it at any angle.
            decor.Add(new SKRect(x - 28, y - 28, x + 28, y + 28), c =>
            {
                c.Save();
                c.Translate(x, y);
                c.RotateDegrees(rng.Range(0, 360));
                switch (rng.Int(3))
                {
                    case 0:
                        p.Color = colour;
                        c.DrawRoundRect(new SKRect(-7, -15, 7, 15), 3, 3, p);
                        break;
                    case 1:
                        p.Color = colour;
                        c.DrawCircle(0, 0, rng.Range(6, 9), p);
                        break;
                    default:
                        s.Color = colour;
                        using (var squiggle = new SKPath())
                        {
                            squiggle.MoveTo(-20, 0);
                            squiggle.CubicTo(-10, -12, -2, 12, 6, 0);
                            squiggle.CubicTo(12, -10, 16, -6, 20, 0);
                            c.DrawPath(squiggle, s);
                        }

                        break;
                }

                c.Restore();
            });
        }
    }

    /// <summary>Berry gingham, a picnic cloth.</summary>
    public static void Gingham(SKCanvas c, int w, int h, Decor decor)
    {
        Gradient(c, w, h, Hex("#FDF6F7"), Hex("#F9EBEF"));
        const float period = 96f;
        const float band = 48f;
        using var weave = Paints.Fill(Alpha(Hex("#903850"), 0.085));
        // Starts six periods left of a band centred on the page, at 540 - 24 - 576 = -60. Six are
        // enough for a width of up to 1200, and the ten used for the rows for a height of up to
        // 1968; a larger page needs more.
        for (var x = (w / 2f) - (band / 2) - (period * 6); x < w; x += period)
        {
            c.DrawRect(x, 0, band, h, weave);
        }

        for (var y = (h / 2f) - (band / 2) - (period * 10); y < h; y += period)
        {
            // The same translucent paint crosses the upright bands, so the squares where they meet
            // come out darker, covered by about 16 percent instead of 8.5.
            c.DrawRect(0, y, w, band, weave);
        }

        // Fine thread lines inside the bands sell the fabric.
        using var thread = Paints.Stroke(Alpha(SKColors.White, 0.35), 2);
        // Lines every 24 pixels from the same centre fall on both edges and the middle of each
        // upright band: 516, 540 and 564 for the central one.
        for (var x = (w / 2f) - (period * 6); x < w; x += period / 4)
        {
            c.DrawLine(x, 0, x, h, thread);
        }

        Glow(c, w * 0.5f, h * 0.3f, w * 0.9f, Alpha(SKColors.White, 0.45));
    }

    /// <summary>A soft checker with drifting pixel clouds and twinkles.</summary>
    public static void Arcade(SKCanvas c, int w, int h, Decor decor)
    {
        Gradient(c, w, h, Hex("#F1F2FF"), Hex("#E0E3FF"));
        const int block = 60;
        // Smoothing is off here and for the sprites' paints, so that the blocks keep hard pixel
        // edges.
        using var check = new SKPaint { Color = Alpha(Hex("#1400FF"), 0.028), IsAntialias = false };
        for (var y = 0; y < h; y += block)
        {
            for (var x = 0; x < w; x += block)
            {
                if (((x / block) + (y / block)) % 2 == 0)
                {
                    c.DrawRect(x, y, block, block, check);
                }
            }
        }

        string[] cloud =
        [
            "....XXXX......",
            "..XXXXXXXX.XX.",
            ".XXXXXXXXXXXXX",
            "XXXXXXXXXXXXXX",
            ".XXXXXXXXXXXX.",
        ];
        string[] twinkle =
        [
            "..X..",
            "..X..",
            "XXXXX",
            "..X..",
            "..X..",
        ];
        using var white = new SKPaint { Color = Alpha(SKColors.White, 0.85), IsAntialias = false };
        using var lilac = new SKPaint { Color = Hex("#C3C8FF"), IsAntialias = false };
        using var peach = new SKPaint { Color = Hex("#FFD2BD"), IsAntialias = false };
        foreach (var (x, y, s) in new[] { (90, 220, 12), (640, 380, 10), (260, 1380, 12), (760, 1640, 9), (700, 90, 8), (300, 450, 6), (14, 700, 6), (990, 1180, 6), (20, 1500, 6), (900, 1560, 6) })
        {
            // The box is the sprite's grid of 14 columns and 5 rows times the cell size; change
            // both if the cloud pattern changes.
            decor.Add(new SKRect(x, y, x + (14 * s), y + (5 * s)), c => Sprite(c, cloud, x, y, s, white));
        }

        var rng = new Rng(1010);
        for (var i = 0; i < 36 + 18; i++)
        {
            // The cast comes before the division, so this snaps down to a multiple of 6, the
            // twinkle's cell size: 1000.7 becomes 1000, then 166 * 6 = 996.
            var x = (int)rng.Range(0, w) / 6 * 6;
            var y = (int)rng.Range(0, h) / 6 * 6;
            if (i >= 36)
            {
                // OpenSpot returns a centre, while a sprite is placed by its top left corner,
                // hence the 15, half of the twinkle's 30 pixels. Snapping then moves it a few
                // pixels at most: 500.4 becomes 485, then 480.
                var (ox, oy) = OpenSpot(rng, decor, 16);
                (x, y) = ((int)(ox - 15) / 6 * 6, (int)(oy - 15) / 6 * 6);
            }

            var paint = i % 3 == 0 ? peach : lilac;
            decor.Add(new SKRect(x, y, x + 30, y + 30), c => Sprite(c, twinkle, x, y, 6, paint));
        }
    }

    /// <summary>
    /// Fills one square of scale pixels for each X and leaves every other character open. Rows may
    /// differ in length, since each is measured on its own.
    /// </summary>
    private static void Sprite(SKCanvas c, string[] rows, int left, int top, int scale, SKPaint paint)
    {
        for (var r = 0; r < rows.Length; r++)
        {
            for (var k = 0; k < rows[r].Length; k++)
            {
                if (rows[r][k] == 'X')
                {
                    c.DrawRect(left + (k * scale), top + (r * scale), scale, scale, paint);
                }
            }
        }
    }

    /// <summary>Rolling wave lines over shallow water.</summary>
    public static void Seaside(SKCanvas c, int w, int h, Decor decor)
    {
        Gradient(c, w, h, Hex("#EEFBFF"), Hex("#D9F3FC"), Hex("#C8EDFA"));
        Glow(c, w * 0.2f, h * 0.06f, w * 0.9f, Alpha(Hex("#FFFFF4"), 0.85));
        var rng = new Rng(1111);
        using var line = Paints.Stroke(Alpha(SKColors.White, 0.7), 4, SKStrokeCap.Round);
        using var deep = Paints.Stroke(Alpha(Hex("#02ABE9"), 0.10), 4, SKStrokeCap.Round);
        for (var y = 60f; y < h * 0.78f; y += 68)
        {
            var phase = rng.Range(0, 6.28);
            // The division gives the line's number, as y starts at 60 and grows by 68: 60 gives 0,
            // 128 gives 1, so white and blue lines alternate.
            var paint = ((int)(y / 68)) % 2 == 0 ? line : deep;
            using var p = new SKPath();
            // Runs past both sides of the page so that the rounded line ends stay out of sight.
            for (var x = -20f; x <= w + 20; x += 6)
            {
                var yy = y + (9 * MathF.Sin((x * 0.026f) + phase));
                if (x <= -20f)
                {
                    p.MoveTo(x, yy);
                }
                else
                {
                    p.LineTo(x, yy);
                }
            }

            c.DrawPath(p, paint);
        }

        // Gulls, a few quick brush strokes.
        using (var gull = Paints.Stroke(Alpha(Hex("#7FC4DE"), 0.9), 5, SKStrokeCap.Round, SKStrokeJoin.Round))
        {
            foreach (var (x, y, s) in new[] { (760f, 170f, 1f), (850f, 230f, 0.7f), (180f, 330f, 0.8f), (700f, 470f, 0.8f), (780f, 505f, 0.55f), (52f, 720f, 0.6f), (1026f, 940f, 0.55f), (140f, 1430f, 0.6f), (930f, 1600f, 0.6f) })
            {
                using var p = new SKPath();
                // The wings' control points lie 20 * s up, but a curve rises only half as far as
                // its control point, so the box has room above the stroke.
                p.MoveTo(x - (34 * s), y);
                p.QuadTo(x - (16 * s), y - (20 * s), x, y);
                p.QuadTo(x + (16 * s), y - (20 * s), x + (34 * s), y);
                decor.Add(new SKRect(x - (34 * s) - 4, y - (20 * s) - 4, x + (34 * s) + 4, y + 4), c => c.DrawPath(p, gull));
            }
        }

        var sea = Hex("#D2F0FB");
        var accent = Hex("#02ABE9");
        (float Base, float Amp, double Mix)[] swells = [(h * 0.80f, 22, 0.10), (h * 0.86f, 26, 0.16), (h * 0.93f, 20, 0.22)];
        foreach (var (baseY, amp, mix) in swells)
        {
            var phase = rng.Range(0, 6.28);
            using var p = new SKPath();
            p.MoveTo(0, h);
            for (var x = 0f; x <= w; x += 6)
            {
                p.LineTo(x, baseY - (amp * MathF.Sin((x * 0.012f) + phase)) - (amp * 0.35f * MathF.Sin((x * 0.031f) + phase)));
            }

            p.LineTo(w, h);
            p.Close();
            // Each swell is filled and its crest stroked before the next, nearer one is painted,
            // so nearer water covers what lies behind it.
            using var fill = Paints.Fill(Mix(sea, accent, mix));
            c.DrawPath(p, fill);
            using var crest = Paints.Stroke(Alpha(SKColors.White, 0.7), 5, SKStrokeCap.Round);
            c.Save();
            c.ClipRect(new SKRect(0, 0, w, h - 1));
            c.DrawPath(p, crest);
            c.Restore();
        }
    }

    /// <summary>Comic sunburst with halftone shading in two corners.</summary>
    public static void Halftone(SKCanvas c, int w, int h, Decor decor)
    {
        Gradient(c, w, h, Hex("#FFF8EA"), Hex("#FFEED6"));
        var accent = Hex("#E5282C");
        using (var ray = Paints.Fill(Alpha(accent, 0.05)))
        {
            var cx = w / 2f;
            var cy = h * 0.45f;
            const int rays = 28;
            // Skipping every other one of 28 equal sectors leaves 14 rays, each about 12.9 degrees
            // wide, with gaps of the same width.
            for (var i = 0; i < rays; i += 2)
            {
                var a0 = i * MathF.Tau / rays;
                var a1 = (i + 1) * MathF.Tau / rays;
                using var p = new SKPath();
                p.MoveTo(cx, cy);
                // From the burst's centre the farthest corner is about 1186 pixels away, so a
                // length of 3000 keeps the triangles' outer edges well off the page.
                p.LineTo(cx + (3000 * MathF.Cos(a0)), cy + (3000 * MathF.Sin(a0)));
                p.LineTo(cx + (3000 * MathF.Cos(a1)), cy + (3000 * MathF.Sin(a1)));
                p.Close();
                c.DrawPath(p, ray);
            }
        }

        Glow(c, w / 2f, h * 0.45f, w * 0.7f, Alpha(Hex("#FFF8EA"), 0.9));
        using var dot = Paints.Fill(Alpha(accent, 0.30));
        const float step = 30f;
        c.Save();
        c.RotateDegrees(45, w / 2f, h / 2f);
        // The dots are laid out in the turned grid, so the loops span the whole diagonal and the
        // test below drops those that miss the page.
        var reach = MathF.Sqrt((w * w) + (h * h));
        for (var y = -reach; y < reach; y += step)
        {
            for (var x = -reach; x < reach; x += step)
            {
                // Undo the rotation to find where the dot lands on screen.
                var sx = (w / 2f) + ((x * MathF.Cos(MathF.PI / 4)) - (y * MathF.Sin(MathF.PI / 4)));
                // These sums must use the same 45 degrees as the canvas rotation above, or the
                // dots would be sized for places other than where they appear.
                var sy = (h / 2f) + ((x * MathF.Sin(MathF.PI / 4)) + (y * MathF.Cos(MathF.PI / 4)));
                if (sx < -step || sy < -step || sx > w + step || sy > h + step)
                {
                    continue;
                }

                var near = Math.Min(MathF.Sqrt((sx * sx) + (sy * sy)), MathF.Sqrt(((w - sx) * (w - sx)) + ((h - sy) * (h - sy))));
                // The radius shrinks evenly with the distance to the nearer of the top left and
                // bottom right corners: 11.5 at the corner, 5.75 at 350 pixels. Dots of 1.5 or
                // less are left out, which ends the shading near 609. The largest is 23 across on
                // a 30-pixel grid, so dots never touch.
                var r = 11.5f * (1f - (near / 700f));
                if (r > 1.5f)
                {
                    c.DrawCircle((w / 2f) + x, (h / 2f) + y, r, dot);
                }
            }
        }

        c.Restore();
    }

    /// <summary>
    /// The difference is taken as an int, so it may be negative when the colour darkens: 246 to 226
    /// at 0.5 gives 236. The clamp guards the cast to byte if t lies outside 0 to 1.
    /// </summary>
    private static byte Lerp(byte a, byte b, double t) => (byte)Math.Clamp(Math.Round(a + ((b - a) * t)), 0, 255);
}
