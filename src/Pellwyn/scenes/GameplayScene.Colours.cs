using Pellwyn.Platform;
using Pellwyn.Themes;

namespace Pellwyn.Scenes;

public static partial class GameplayScene
{
    private sealed partial class Builder
    {
        /// <summary>The screen's colours by role, set from the stored theme so the first frame already shows them.</summary>
        private readonly ThemeLooks _looks = new(ThemePalette.From(ThemeScript.CatalogueColor(StartTheme(world))));

        /// <summary>
        /// Hands every card, track, button face, label and icon of the screen to the material of its role, read off
        /// the look the kit gave it: the white surface of a card, the track colours, the accent, ink and muted ink, and
        /// light text and icons on the accent. Art keeps its own colours, and so does text set on a theme's art (the
        /// statistics table), which the art is made to carry.
        /// </summary>
        private void ApplyRoles(SceneObject root)
        {
            if (root.Tag == "StatsBackground")
                return;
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
                ApplyRoles(child);
        }

        private Material? RoleOf(SceneObject o, UiImage img)
        {
            var isIcon = o.Name is "Icon" or "Sound On" or "Sound Off" || o.Name.StartsWith("Icon", StringComparison.Ordinal);
            if (ReferenceEquals(img.Material, _accent))
            {
                Whiten(img);
                return isIcon || o.Name == "Selected Ring" ? _looks.AccentOnSurface : _looks.Accent;
            }
            if (img.Material is not null)
                return null;
            if (img.Sprite is null || IsKitShape(img.Sprite))
            {
                if (img.Color == Look.Surface && o.Name == "Surface")
                    return Whiten(img, _looks.Surface);
                if (img.Color == Look.Track || img.Color == Look.SoftButton)
                    return Whiten(img, _looks.Track);
                return null;
            }
            if (isIcon && img.Color == Look.OnAccent && o.Parent?.FindChild("Face")?.Get<UiImage>() is { Material: var face } &&
                (ReferenceEquals(face, _accent) || ReferenceEquals(face, _looks.Accent)))
                return _looks.AccentInk;
            if (isIcon && img.Color == Look.Ink)
                return Whiten(img, _looks.Ink);
            if (isIcon && o.Name == "Icon" && img.Color == Color.White && o.Parent?.FindChild("Tick") is not null)
                return _looks.AccentInk;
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
                return _looks.Ink;
            if (opaque == Look.MutedInk)
                return _looks.MutedInk;
            if (opaque == Look.OnAccent)
                return _looks.AccentInk;
            return null;
        }
    }
}
