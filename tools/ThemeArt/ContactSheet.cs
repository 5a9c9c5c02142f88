/*
 * Renders finished art into PNG files for judging by eye. Write is the entry point: it samples the
 * splash clip, composes a scene per theme and shrinks each onto one overview, then adds the UI
 * sheet and two close-up sheets. Each file is written as soon as it is ready, so an exception
 * leaves the earlier ones on disk. Positions are fixed in pixels, with room for twelve themes, and
 * the UI dictionary must hold each picture that is looked up by name.
 */
using SkiaSharp;
using static Pellwyn.ThemeArt.Palette;

namespace Pellwyn.ThemeArt;

/// <summary>
/// Review sheets for a person to look at: each theme composited as the game lays it out
/// in a 540x960 window, and the UI kit. Not part of the shipped assets.
/// </summary>
internal static class ContactSheet
{
    private const int SceneWidth = 540;
    private const int SceneHeight = 960;

    /// <summary>At 540 px wide a world unit is about 85 px; sprites are 256 px per unit.</summary>
    private const float PixelsPerUnit = 85f;

    /// <summary>
    /// Used wherever a whole image is scaled; the nine-patch calls take a plain filter mode
    /// instead.
    /// </summary>
    private static readonly SKSamplingOptions Smooth = new(SKCubicResampler.Mitchell);


    public static void Write(string dir, IReadOnlyList<ThemeArtSet> sets, IReadOnlyDictionary<string, byte[]> ui, byte[] splash)
    {
        Directory.CreateDirectory(dir);
        var (strip, frame) = SplashFrames(splash);
        File.WriteAllBytes(Path.Combine(dir, "splash_frames.png"), strip);
        File.WriteAllBytes(Path.Combine(dir, "splash_frame.png"), frame);
        // Six columns by two rows of half-size scenes, 1620 by 960 pixels. Index 7 lands in the
        // second column of the second row, at x 270, y 480.
        using var sheet = new Picture(SceneWidth / 2 * 6, SceneHeight / 2 * 2);
        for (var i = 0; i < sets.Count; i++)
        {
            using var scene = new Picture(SceneWidth, SceneHeight);
            Scene(scene.Canvas, sets[i], ui);
            File.WriteAllBytes(Path.Combine(dir, $"scene_{sets[i].Theme.Number:00}.png"), scene.EncodePng());
            using var image = scene.Snapshot();
            var x = i % 6 * (SceneWidth / 2);
            var y = i / 6 * (SceneHeight / 2);
            sheet.Canvas.DrawImage(image, new SKRect(x, y, x + (SceneWidth / 2), y + (SceneHeight / 2)), Smooth);
        }

        File.WriteAllBytes(Path.Combine(dir, "themes.png"), sheet.EncodePng());
        File.WriteAllBytes(Path.Combine(dir, "ui.png"), UiSheet(sets, ui));
        // Indices 0 to 5 go to parts_1.png and 6 to 11 to parts_2.png.
        for (var half = 0; half < 2; half++)
        {
            File.WriteAllBytes(Path.Combine(dir, $"parts_{half + 1}.png"), PartsSheet(sets.Skip(half * 6).Take(6).ToList()));
        }
    }

    /// <summary>
    /// Every fourth frame of the clip, as stb decodes it, side by side at half size; and
    /// one mid-clip frame at full size, to judge the palette.
    /// </summary>
    private static (byte[] Strip, byte[] Frame) SplashFrames(byte[] gif)
    {
        using var stream = new MemoryStream(gif);
        var picked = new List<SKImage>();
        // Stays empty when the clip has fewer than 22 frames, and splash_frame.png is then written
        // with no bytes.
        byte[] single = [];
        var index = 0;
        foreach (var frame in StbImageSharp.ImageResult.AnimatedGifFramesFromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha))
        {
            // Takes frames 0, 3, 7, 11 and so on: the last of each four, plus the opening one. A
            // clip of 24 frames gives seven pictures.
            if (index % 4 == 3 || index == 0)
            {
                var info = new SKImageInfo(frame.Width, frame.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                // The image outlives this pass of the loop, so it gets its own copy of the pixels
                // rather than leaning on the decoder's array.
                using var data = SKData.CreateCopy(frame.Data);
                picked.Add(SKImage.FromPixels(info, data, info.RowBytes));
            }

            if (index == 21)
            {
                using var bmp = new SKBitmap(new SKImageInfo(frame.Width, frame.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                // One copy of the whole array works because both sides are four bytes a pixel with
                // no padding between rows.
                System.Runtime.InteropServices.Marshal.Copy(frame.Data, 0, bmp.GetPixels(), frame.Data.Length);
                using var full = SKImage.FromBitmap(bmp);
                using var png = full.Encode(SKEncodedImageFormat.Png, 100);
                single = png.ToArray();
            }

            index++;
        }

        using var pic = new Picture(picked.Count * 270, 480);
        for (var i = 0; i < picked.Count; i++)
        {
            // Each frame is stretched to 270 by 480 whatever its own shape. The kept images are
            // released here, once drawn.
            pic.Canvas.DrawImage(picked[i], new SKRect(i * 270, 0, (i + 1) * 270, 480), Smooth);
            picked[i].Dispose();
        }

        return (pic.EncodePng(), single);
    }

    /// <summary>The sprites close up on their board colour: X, O, close button, winning line and panel.</summary>
    private static byte[] PartsSheet(IReadOnlyList<ThemeArtSet> sets)
    {
        // Height of one theme's band. The tallest sprites take 280 of it, which leaves a margin of
        // 10 above and below.
        const int row = 300;
        using var pic = new Picture(1500, row * sets.Count);
        var c = pic.Canvas;
        for (var i = 0; i < sets.Count; i++)
        {
            var art = sets[i];
            var top = i * row;
            using (var bg = Paints.Fill(art.Theme.BoardFill))
            {
                c.DrawRect(0, top, 640, row, bg);
            }

            using (var bg = Paints.Fill(Hex("#DDE3EC")))
            {
                c.DrawRect(640, top, 860, row, bg);
            }

            c.DrawImage(art.Image("iks.png"), new SKRect(10, top + 10, 290, top + 290), Smooth);
            c.DrawImage(art.Image("oks.png"), new SKRect(300, top + 10, 580, top + 290), Smooth);
            c.DrawImage(art.Image("round_theme_close.png"), new SKRect(660, top + 20, 820, top + 180), Smooth);
            // The line is 704 wide, so it runs beneath the smaller sprites, which all end by top +
            // 210.
            c.DrawImage(art.Image("cross_line.png"), new SKRect(660, top + 220, 660 + 704, top + 220 + 64), Smooth);
            c.DrawImage(art.Image("stats_table_background.png"), new SKRect(860, top + 10, 860 + 150, top + 210), Smooth);
            c.DrawImage(art.Image("board.png"), new SKRect(1040, top + 10, 1040 + 200, top + 210), Smooth);
            c.DrawImage(art.Image(ThemeArtSet.WholeBackground), new SKRect(1260, top + 10, 1260 + 112, top + 210), Smooth);
        }

        return pic.EncodePng();
    }

    /// <summary>
    /// Paints from back to front, so later items cover earlier ones: background, headings, close
    /// button, board, then the statistics panel.
    /// </summary>
    private static void Scene(SKCanvas c, ThemeArtSet art, IReadOnlyDictionary<string, byte[]> ui)
    {
        var t = art.Theme;
        c.DrawImage(art.Image(ThemeArtSet.WholeBackground), new SKRect(0, 0, SceneWidth, SceneHeight), Smooth);

        using var title = Brand.Font(Brand.Bold, 34);
        using var body = Brand.Font(Brand.Medium, 22);
        using var ink = Paints.Fill(Ink);
        c.DrawText($"{t.Number}. {t.Name}", SceneWidth / 2f, 96, SKTextAlign.Center, title, ink);
        c.DrawText("Player X wins the round!", SceneWidth / 2f, 136, SKTextAlign.Center, body, ink);

        using var close = SKImage.FromEncodedData(art.Files["round_theme_close.png"]);
        c.DrawImage(close, new SKRect(SceneWidth - 70, 20, SceneWidth - 22, 68), Smooth);

        // Six world units make 510 px, so the board starts at x 15 and spans y 225 to 735, clear
        // of the panel that begins at 760.
        var size = 6 * PixelsPerUnit;
        var left = (SceneWidth - size) / 2f;
        var top = (SceneHeight / 2f) - (size / 2f);
        // The three X marks share a row and complete a line, in keeping with the winning message
        // above.
        Scenes.DrawBoard(c, art, left, top, size,
            [(0, 0, MarkKind.X), (1, 0, MarkKind.X), (2, 0, MarkKind.X), (0, 1, MarkKind.O), (1, 1, MarkKind.O), (2, 2, MarkKind.O)], 0);

        // The statistics panel, nine-sliced as the game does, at half the sprite scale.
        using var panel = SKImage.FromEncodedData(art.Files["stats_table_background.png"]);
        c.Save();
        c.Translate(70, 760);
        // Everything up to Restore is in doubled units: the 800 by 300 panel covers 400 by 150 px
        // from (70, 760), and text at x 400 lands on 270, the middle of the scene.
        c.Scale(0.5f);
        // The inner rectangle marks what may stretch; the outer PanelBorder pixels keep their size
        // in these units, so the corners are not distorted. The picture must have the size given
        // by Widgets.
        c.DrawImageNinePatch(panel, new SKRectI(Widgets.PanelBorder, Widgets.PanelBorder, Widgets.PanelWidth - Widgets.PanelBorder, Widgets.PanelHeight - Widgets.PanelBorder), new SKRect(0, 0, 800, 300), SKFilterMode.Linear);
        using var big = Brand.Font(Brand.Bold, 46);
        c.DrawText("Wins  7    Draws  2", 400, 140, SKTextAlign.Center, big, ink);
        using var small = Brand.Font(Brand.Medium, 34);
        c.DrawText("Best streak: 4", 400, 210, SKTextAlign.Center, small, ink);
        c.Restore();
    }

    private static byte[] UiSheet(IReadOnlyList<ThemeArtSet> sets, IReadOnlyDictionary<string, byte[]> ui)
    {
        using var pic = new Picture(1600, 1000);
        var c = pic.Canvas;
        using (var bg = Paints.Fill(Hex("#EEF2F8")))
        {
            c.DrawRect(0, 0, 1600, 1000, bg);
        }

        // Sorting by ordinal key keeps the icons in the same places between runs, whatever order
        // the dictionary yields.
        var icons = ui.Where(kv => kv.Key.StartsWith("icon_", StringComparison.Ordinal)).OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList();
        using var tile = Paints.Fill(Hex("#263238"));
        using var label = Brand.Font(Brand.Medium, 16);
        using var ink = Paints.Fill(Ink);
        for (var i = 0; i < icons.Count; i++)
        {
            // Tiles of 128 px with gaps of 12. Eleven fit, the last ending at 1558 of the 1600 px
            // width.
            var x = 30 + (i * 140);
            c.DrawRoundRect(new SKRect(x, 30, x + 128, 158), 20, 20, tile);
            using var img = SKImage.FromEncodedData(icons[i].Value);
            c.DrawImage(img, new SKRect(x, 30, x + 128, 158), Smooth);

            // The same glyph tinted and small, as on a toolbar.
            using var tint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(sets[i % sets.Count].Theme.Accent, SKBlendMode.SrcIn) };
            // SrcIn keeps the icon's alpha and takes the colour from a theme accent, so only the
            // icon's shape matters here. The accents repeat when there are more icons than themes.
            c.DrawImage(img, new SKRect(x + 40, 180, x + 88, 228), Smooth, tint);
            // Only the prefix is cut off, so a key such as "icon_a.png" is labelled "a.png".
            c.DrawText(icons[i].Key["icon_".Length..], x + 64, 256, SKTextAlign.Center, label, ink);
        }

        using var shadow = SKImage.FromEncodedData(ui["shadow.png"]);
        using var panel = SKImage.FromEncodedData(ui["panel.png"]);
        using var pill = SKImage.FromEncodedData(ui["pill.png"]);
        // Drawn before the panel so that it lies underneath. It reaches 20 px past the panel at
        // the left, right and bottom, and not at all above.
        c.DrawImageNinePatch(shadow, new SKRectI(48, 48, 80, 80), new SKRect(40, 300, 520, 560), SKFilterMode.Linear);
        c.DrawImageNinePatch(panel, new SKRectI(48, 48, 80, 80), new SKRect(60, 300, 500, 540), SKFilterMode.Linear);
        using var pillTint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(Hex("#4C8BF5"), SKBlendMode.SrcIn) };
        // The stretching part begins at the top row and is 128 rows high, so those rows shrink
        // together to the 100 px target, while the first 64 columns keep their width.
        c.DrawImageNinePatch(pill, new SKRectI(64, 0, 192, 128), new SKRect(580, 320, 1000, 420), SKFilterMode.Linear, pillTint);
        using var logo = SKImage.FromEncodedData(ui["logo.png"]);
        // Half the logo's size, 512 by 200, so its proportions hold.
        c.DrawImage(logo, new SKRect(560, 460, 560 + 512, 660), Smooth);

        for (var i = 0; i < sets.Count; i++)
        {
            // Looked up by the theme's Number, while the position follows its index in the list.
            using var preview = SKImage.FromEncodedData(ui[$"theme_previews/theme_{sets[i].Theme.Number}.png"]);
            var x = 30 + (i * 128);
            c.DrawImage(preview, new SKRect(x, 720, x + 116, 836), Smooth);
            // The same preview again at 56 px, centred under the larger one, to show how it reads
            // when small.
            c.DrawImage(preview, new SKRect(x + 30, 860, x + 86, 916), Smooth);
        }

        return pic.EncodePng();
    }
}
