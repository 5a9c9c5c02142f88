using Pellwyn.Platform;
using Pellwyn.Themes;

namespace Pellwyn.Scenes.Views;

/// <summary>
/// The screen's colours by role, one shared material each, set from the stored theme so the first frame already
/// shows them; a theme restyles every view by setting them. A view names the role of each thing it builds by the
/// look the kit gives it (<see cref="Look.Ink"/>, <see cref="Look.MutedInk"/>, <see cref="Look.Track"/>, a card's
/// <see cref="Look.Surface"/>, the accent material of a main action) and paints its objects once they are built.
/// </summary>
internal sealed class ColourRoles(Material accent, ThemeLooks looks)
{
    private readonly Material _accent = accent;

    public ThemeLooks Looks { get; } = looks;

    /// <summary>
    /// Hands every card, track, button face, label and icon of the screen to the material of its role, read off
    /// the look the kit gave it: the white surface of a card, the track colours with the line along their edge, the accent, ink and muted ink, and
    /// light text and icons on the accent. Art keeps its own colours, and so does text set on a theme's art (the
    /// statistics table), which the art is made to carry. Each object is painted once, by the view that built it:
    /// a view paints before another view builds into its objects.
    /// </summary>
    public void Paint(SceneObject root)
    {
        if (root.Tag == "StatsBackground")
        {
            PaintTextOnArt(root);
            return;
        }
        foreach (var c in root.Components)
        {
            switch (c)
            {
                case UiImage img:
                    img.Material = RoleOf(root, img) ?? img.Material;
                    break;
                case TextLabel label:
                    if (TextRoleOf(label.Color) is { } m)
                    {
                        label.Material = m;
                        label.Color = Color.White.WithAlpha(label.Color.A);
                    }
                    break;
            }
        }
        foreach (var child in root.Children)
            Paint(child);
    }

    /// <summary>Text on the theme's art keeps its colour, under a tint a look without that art darkens.</summary>
    private void PaintTextOnArt(SceneObject root)
    {
        if (root.Get<TextLabel>() is { Material: null } label)
            label.Material = Looks.TextOnArt;
        foreach (var child in root.Children)
            PaintTextOnArt(child);
    }

    private Material? RoleOf(SceneObject o, UiImage img)
    {
        var isIcon = o.Name is "Icon" or "Sound On" or "Sound Off" || o.Name.StartsWith("Icon", StringComparison.Ordinal);
        if (ReferenceEquals(img.Material, _accent))
        {
            Whiten(img);
            return isIcon || o.Name == "Selected Ring" ? Looks.AccentOnSurface : Looks.Accent;
        }
        if (img.Material is not null)
            return null;
        if (img.Sprite is null || IsKitShape(img.Sprite))
        {
            if (img.Color == Look.Surface && o.Name == "Surface")
                return Whiten(img, Looks.Surface);
            if (img.Color == Look.Track || img.Color == Look.SoftButton)
            {
                img.OutlineMaterial = Looks.Edge;
                return Whiten(img, Looks.Track);
            }
            return null;
        }
        if (isIcon && img.Color == Look.OnAccent && o.Parent?.FindChild("Face")?.Get<UiImage>() is { Material: var face } &&
            (ReferenceEquals(face, _accent) || ReferenceEquals(face, Looks.Accent)))
            return Looks.AccentInk;
        if (isIcon && img.Color == Look.Ink)
            return Whiten(img, Looks.Ink);
        if (isIcon && o.Name == "Icon" && img.Color == Color.White && o.Parent?.FindChild("Tick") is not null)
            return Looks.AccentInk;
        return null;
    }

    private static bool IsKitShape(Sprite s) => s.Texture.Name.EndsWith("panel", StringComparison.Ordinal) || s.Texture.Name.EndsWith("pill", StringComparison.Ordinal);

    private static Material Whiten(UiImage img, Material m)
    {
        Whiten(img);
        return m;
    }

    private static void Whiten(UiImage img) => img.Color = Color.White.WithAlpha(img.Color.A);

    private Material? TextRoleOf(Color c)
    {
        var opaque = c.WithAlpha(1f);
        if (opaque == Look.Ink)
            return Looks.Ink;
        if (opaque == Look.MutedInk)
            return Looks.MutedInk;
        if (opaque == Look.OnAccent)
            return Looks.AccentInk;
        return null;
    }

}
