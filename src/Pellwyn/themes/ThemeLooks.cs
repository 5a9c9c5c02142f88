using Pellwyn.Platform;

namespace Pellwyn.Themes;

/// <summary>
/// The screen's colours by role, one shared material each: every card, track, button, label and icon draws through
/// the material of its role, so a theme restyles all of them by setting the palette's colours, in one frame.
/// </summary>
public sealed class ThemeLooks
{
    public ThemeLooks(ThemePalette palette) => Apply(palette);

    public Material Surface { get; } = new("Surface");

    public Material Ink { get; } = new("Ink");

    public Material MutedInk { get; } = new("MutedInk");

    public Material Track { get; } = new("Track");

    public Material Accent { get; } = new("Accent");

    public Material AccentInk { get; } = new("AccentInk");

    public Material AccentOnSurface { get; } = new("AccentOnSurface");

    /// <summary>Multiplies text set on the theme's art: white (no change) unless the palette darkens it.</summary>
    public Material TextOnArt { get; } = new("TextOnArt");

    /// <summary>The line along a track's edge: clear unless the palette asks for one.</summary>
    public Material Edge { get; } = new("Edge");

    public ThemePalette Palette { get; private set; }

    public void Apply(ThemePalette palette)
    {
        Palette = palette;
        Surface.SetColor(Material.MainColorProperty, palette.Surface);
        Ink.SetColor(Material.MainColorProperty, palette.Ink);
        MutedInk.SetColor(Material.MainColorProperty, palette.MutedInk);
        Track.SetColor(Material.MainColorProperty, palette.Track);
        Accent.SetColor(Material.MainColorProperty, palette.Accent);
        AccentInk.SetColor(Material.MainColorProperty, palette.AccentInk);
        AccentOnSurface.SetColor(Material.MainColorProperty, palette.AccentOnSurface);
        TextOnArt.SetColor(Material.MainColorProperty, palette.TextOnArt ?? Color.White);
        Edge.SetColor(Material.MainColorProperty, palette.Edge ?? Color.Clear);
    }
}
