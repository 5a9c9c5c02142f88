using System.Drawing;
using System.Globalization;
using System.Text;

namespace Pellwyn.Platform;

/// <summary>
/// A text picture of the scene for people and window tests: one line per object with its path, whether it is
/// active, whether it is drawn now, its rectangle in window pixels and, for a text, the text it draws
/// (<c>text="…"</c>, with <c>\"</c>, <c>\\</c> and <c>\n</c> for a quote, a backslash and a line break).
/// </summary>
public static class SceneDump
{
    public static string Write(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Ui.Layout();
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"scene-dump {world.SceneName} frame={world.Frame}\n");
        foreach (var r in world.Roots)
            WriteTree(sb, world, r, r.Name);
        return sb.ToString();
    }

    private static void WriteTree(StringBuilder sb, World world, SceneObject o, string path)
    {
        // Under a canvas, an object is shown only while the groups above it leave some alpha.
        var shown = o.IsActiveInHierarchy && (!o.UiLaidOut || o.UiAlpha > 0f);
        sb.Append("scene-object ").Append(path)
          .Append(" active=").Append(o.IsActive ? "true" : "false")
          .Append(" shown=").Append(shown ? "true" : "false")
          .Append(" rect=");
        if (RectOf(world, o, o.UiLaidOut) is { } r)
        {
            // Whole pixels, as integers: a rectangle just left of the edge reads 0, never "-0".
            sb.Append(CultureInfo.InvariantCulture, $"{(int)MathF.Round(r.X)},{(int)MathF.Round(r.Y)},{(int)MathF.Round(r.Width)},{(int)MathF.Round(r.Height)}");
        }
        if (o.Get<TextLabel>() is { } label)
            AppendQuoted(sb.Append(" text="), label.Text);
        sb.Append('\n');
        foreach (var c in o.Children)
            WriteTree(sb, world, c, path + "/" + c.Name);
    }

    private static void AppendQuoted(StringBuilder sb, string text)
    {
        sb.Append('"');
        foreach (var c in text)
        {
            _ = c switch
            {
                '"' => sb.Append("\\\""),
                '\\' => sb.Append("\\\\"),
                '\n' => sb.Append("\\n"),
                '\r' => sb.Append("\\r"),
                _ => sb.Append(c),
            };
        }
        sb.Append('"');
    }

    /// <summary>
    /// The object's rectangle in window pixels: for a video player the picture it draws (once it has one), else its UI
    /// rectangle, or the screen bounds of its sprite or collider.
    /// </summary>
    public static RectangleF? RectOf(World world, SceneObject o, bool underCanvas = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(o);
        if (underCanvas && o.Get<UiRect>() is { } ui)
            return o.Get<VideoPlayer>()?.PictureRect(ui.ScreenRect) ?? ui.ScreenRect;
        var cam = world.MainCamera;
        if (cam is null)
            return null;
        Bounds2D? b = null;
        if (o.Get<SpriteRenderer>() is { Sprite: not null } sr)
            b = sr.Bounds;
        else if (o.Get<Collider>() is { } col)
            b = col.Bounds;
        if (b is not { } bounds)
            return null;
        var p0 = cam.WorldToScreen(new System.Numerics.Vector2(bounds.Min.X, bounds.Max.Y));
        var p1 = cam.WorldToScreen(new System.Numerics.Vector2(bounds.Max.X, bounds.Min.Y));
        return new RectangleF(p0.X, p0.Y, p1.X - p0.X, p1.Y - p0.Y);
    }
}
