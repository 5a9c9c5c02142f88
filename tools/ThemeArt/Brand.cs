/*
 * Loads the two embedded typefaces on demand, hands out fonts set up alike, and draws the logo
 * with them. Logo renders the finished picture through DrawLogo, which can also draw partly faded
 * states. DrawLogo lays everything out in a LogoWidth by LogoHeight space, so a caller with
 * another canvas size must scale first.
 */
using System.Reflection;
using SkiaSharp;
using static Pellwyn.ThemeArt.Palette;

namespace Pellwyn.ThemeArt;

/// <summary>The game font and the logo set in it.</summary>
internal static class Brand
{
    public const string Name = "Pellwyn";
    public const int LogoWidth = 1024;
    public const int LogoHeight = 400;

    /// <summary>
    /// Read on first use, then shared by all callers, so code that gets a face from Bold or Medium
    /// must not dispose it.
    /// </summary>
    private static readonly Lazy<SKTypeface> BoldFace = new(() => Load("Quicksand-Bold.ttf"));
    private static readonly Lazy<SKTypeface> MediumFace = new(() => Load("Quicksand-Medium.ttf"));

    public static SKTypeface Bold => BoldFace.Value;

    public static SKTypeface Medium => MediumFace.Value;

    private static SKTypeface Load(string resource)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"font {resource} is not embedded");
        return SKTypeface.FromStream(stream) ?? throw new InvalidOperationException($"font {resource} does not load");
    }

    public static SKFont Font(SKTypeface face, float size) => new(face, size)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
        Hinting = SKFontHinting.None,
    };

    /// <summary>Text needs an outline of its own for every printable ASCII character.</summary>
    public static void CheckCoverage()
    {
        // The second argument is a count: 95 characters, from space to tilde, without DEL.
        var ascii = new string(Enumerable.Range(0x20, 0x7F - 0x20).Select(i => (char)i).ToArray());
        foreach (var face in new[] { Bold, Medium })
        {
            using var font = Font(face, 32);
            if (!font.ContainsGlyphs(ascii))
            {
                throw new InvalidOperationException($"{face.FamilyName} lacks printable ASCII glyphs");
            }
        }
    }

    public static byte[] Logo()
    {
        using var pic = new Picture(LogoWidth, LogoHeight);
        DrawLogo(pic.Canvas, 1f, 1f);
        return pic.EncodePng();
    }

    /// <summary>
    /// The word in dark ink with a small X and O tucked into a tilted tile before it.
    /// <paramref name="reveal"/> fades the word in for the splash.
    /// </summary>
    public static void DrawLogo(SKCanvas c, float reveal, float motif)
    {
        var theme = Themes.All[0];
        using var font = Font(Bold, 190);
        var width = font.MeasureText(Name, out var bounds);
        const float tile = 176f;
        const float gap = 34f;
        var total = tile + gap + width;
        // The tile's room is counted even at motif 0, so the word stays put while the tile
        // appears.
        var left = (LogoWidth - total) / 2f;
        // Bounds are relative to the baseline, with y growing downwards. Ink from -140 to 40 would
        // give MidY -50 and baseline 250, so it would span 110 to 290, centred on 200.
        var baseline = (LogoHeight / 2f) - bounds.MidY;

        // The motif: a rounded tile holding an X over an O, a game already under way.
        if (motif > 0f)
        {
            c.Save();
            var tx = left + (tile / 2f);
            var ty = LogoHeight / 2f;
            c.Translate(tx, ty);
            c.RotateDegrees(-6);
            // Grows from 85% to full size, 0.925 at motif 0.5, about the tile's centre because the
            // origin was moved there first.
            c.Scale(0.85f + (0.15f * motif));
            var rect = new SKRect(-tile / 2, -tile / 2, tile / 2, tile / 2);
            using (var drop = Paints.Blurred(Alpha(Shade(theme.Accent, 0.6), 0.28 * motif), 10))
            {
                c.Save();
                c.Translate(0, 10);
                c.DrawRoundRect(rect, 44, 44, drop);
                c.Restore();
            }

            using (var fill = Paints.Vertical(rect.Top, rect.Bottom, Alpha(Tint(theme.Accent, 0.12), motif), Alpha(Shade(theme.Accent, 0.1), motif)))
            {
                c.DrawRoundRect(rect, 44, 44, fill);
            }

            var white = ThemeFor(SKColors.White, Hex("#FFD9A8"));
            // One layer fades both marks together, so their overlap does not show through. Motif
            // must not exceed 1, or the alpha no longer fits a byte.
            using var layer = new SKPaint { Color = SKColors.White.WithAlpha((byte)(255 * motif)) };
            c.SaveLayer(layer);
            DrawMark(c, white, MarkKind.X, -tile * 0.2f, -tile * 0.02f, tile * 0.62f);
            DrawMark(c, white, MarkKind.O, tile * 0.2f, -tile * 0.02f, tile * 0.62f);
            c.Restore();
            c.Restore();
        }

        using var ink = Paints.Fill(Alpha(Ink, reveal));
        // Taking off bounds.Left makes the ink, not the pen origin, start right after the gap.
        c.DrawText(Name, left + tile + gap - bounds.Left, baseline, SKTextAlign.Left, font, ink);
    }

    private static Theme ThemeFor(SKColor x, SKColor o) => Themes.All[0] with { X = x, O = o };

    /// <summary>
    /// Maps a square of Marks.Size onto one of the given size centred at (cx, cy). Moving before
    /// scaling keeps the offset in the caller's units.
    /// </summary>
    private static void DrawMark(SKCanvas c, Theme t, MarkKind kind, float cx, float cy, float size)
    {
        c.Save();
        c.Translate(cx - (size / 2), cy - (size / 2));
        c.Scale(size / Marks.Size);
        Marks.Draw(c, t, kind, 1f);
        c.Restore();
    }
}
