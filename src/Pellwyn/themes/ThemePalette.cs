using Pellwyn.Platform;

namespace Pellwyn.Themes;

/// <summary>
/// The colours a theme gives the whole screen, derived from its catalogue colour so that every pair of text and
/// its background stays readable: 4.5:1 for body text and 3:1 for controls' shapes, whatever the colour.
/// </summary>
/// <param name="Surface">Cards, bottom buttons, panels and the result banner.</param>
/// <param name="Ink">Text on the surface and on the track.</param>
/// <param name="MutedInk">Captions on the surface: quieter than the ink, still readable.</param>
/// <param name="Track">Segmented controls' tracks, soft buttons, check boxes.</param>
/// <param name="Accent">Selected segments, main buttons and check marks: the theme colour, deepened where light text needs it.</param>
/// <param name="AccentInk">Text and icons on the accent.</param>
/// <param name="AccentOnSurface">Icons and rings in the theme colour drawn straight on the surface.</param>
/// <param name="Backdrop">What is behind the board and the bars where no picture is drawn; null keeps the scene's own.</param>
/// <param name="TextOnArt">The tint of text set on a theme's art (the statistics table); null leaves it as drawn for the art.</param>
/// <param name="Edge">A line along the inside of every track, soft button and check box, marking where the control ends; null draws none.</param>
public readonly record struct ThemePalette(
    Color Surface,
    Color Ink,
    Color MutedInk,
    Color Track,
    Color Accent,
    Color AccentInk,
    Color AccentOnSurface,
    Color? Backdrop = null,
    Color? TextOnArt = null,
    Color? Edge = null)
{
    /// <summary>Text of this size in window pixels or more is large text, which needs 3:1 instead of 4.5:1.</summary>
    public const float LargeTextPixels = 24f;

    public const float BodyContrast = 4.5f;
    public const float LargeContrast = 3f;

    /// <summary>What every text and mark reaches in the high-contrast look, whatever its size.</summary>
    public const float HighContrast = 7f;

    /// <summary>Dark ink of light themes: the colour every theme's light art is checked against.</summary>
    public static readonly Color DarkInk = Hex("#1B2130");

    private static readonly Color LightInk = Hex("#F4F6FB");

    /// <summary>Below this luminance a catalogue colour makes a dark screen: dark cards with light text.</summary>
    private const float DarkThemeLuminance = 0.04f;

    /// <summary>The palette of the first theme, shown until the stored theme is applied.</summary>
    public static ThemePalette Default { get; } = From(Hex("#4C8BF5"));

    public bool IsDark => Surface.RelativeLuminance() < 0.18f;

    public static ThemePalette From(Color theme)
    {
        theme = theme.WithAlpha(1f);
        if (theme.RelativeLuminance() < DarkThemeLuminance)
        {
            var surface = Color.Lerp(theme, Color.Black, 0.3f);
            var accent = Color.Lerp(theme, Color.White, 0.72f);
            var track = Color.Lerp(theme, Color.White, 0.12f);
            return new ThemePalette(
                Surface: surface,
                Ink: LightInk,
                MutedInk: Readable(Color.Lerp(LightInk, surface, 0.3f), LightInk, surface, track),
                Track: track,
                Accent: accent,
                AccentInk: DarkInk,
                AccentOnSurface: accent);
        }
        var light = Color.Lerp(theme, Color.White, 0.93f);
        var face = Deepened(theme, Color.White);
        var lightTrack = Color.Lerp(theme, Color.White, 0.82f);
        return new ThemePalette(
            Surface: light,
            Ink: DarkInk,
            MutedInk: Readable(Color.Lerp(DarkInk, light, 0.3f), DarkInk, light, lightTrack),
            Track: lightTrack,
            Accent: face,
            AccentInk: Color.White,
            AccentOnSurface: face);
    }

    /// <summary>
    /// The high-contrast look over a theme: one strong light look on every theme, near-black ink on white cards
    /// and a pale backdrop, so that every text and mark stands at 7:1 whatever it is drawn on. Light, because the
    /// theme's marks and lines are drawn as dark silhouettes of their art. The theme keeps its colour in the
    /// accent, deepened until light text on it reaches 7:1, and in a faint tint of the backdrop and the tracks.
    /// </summary>
    public static ThemePalette HighContrastFrom(Color theme)
    {
        theme = theme.WithAlpha(1f);
        var ink = Hex("#0B0E14");
        var backdrop = Color.Lerp(theme, Color.White, 0.94f);
        var track = Color.Lerp(theme, Color.White, 0.8f);
        // Icons and rings in the accent stand on the tracks and the backdrop as well as on the cards; the track is
        // the darkest of them.
        var accent = Deepened(theme, track, HighContrast);
        return new ThemePalette(
            Surface: Color.White,
            Ink: ink,
            MutedInk: ink,
            Track: track,
            Accent: accent,
            AccentInk: Color.White,
            AccentOnSurface: accent,
            Backdrop: backdrop,
            TextOnArt: ink,
            // The tracks stand barely apart from the cards and the backdrop; an ink line shows each control's edge.
            Edge: ink);
    }

    /// <summary>The colour darkened in small steps until <paramref name="text"/> on it reaches <paramref name="ratio"/>.</summary>
    internal static Color Deepened(Color c, Color text, float ratio = BodyContrast)
    {
        var d = c;
        for (var k = 0.02f; Color.ContrastRatio(d, text) < ratio && k <= 1f; k += 0.02f)
            d = Color.Lerp(c, Color.Black, k);
        return d;
    }

    /// <summary>The candidate, moved towards the ink until it reads on both backgrounds it is set on.</summary>
    private static Color Readable(Color candidate, Color ink, Color background, Color other)
    {
        var c = candidate;
        for (var k = 0.1f; (Color.ContrastRatio(c, background) < BodyContrast || Color.ContrastRatio(c, other) < BodyContrast) && k <= 1f; k += 0.1f)
            c = Color.Lerp(candidate, ink, k);
        return c;
    }

    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;
}
