using System.Drawing;

namespace Pellwyn.Platform;

/// <summary>Rectangle helpers of the UI's layout, hit test and drawing.</summary>
internal static class UiRects
{
    /// <summary>The clip of what no view clips: larger than any window.</summary>
    public static readonly RectangleF Unclipped = new(-1e7f, -1e7f, 2e7f, 2e7f);

    public static bool IsUnclipped(RectangleF clip) => clip == Unclipped;

    /// <summary>The part the two share; an empty rectangle at <paramref name="a"/>'s corner when none.</summary>
    public static RectangleF Meet(RectangleF a, RectangleF b)
    {
        var r = RectangleF.Intersect(a, b);
        return r.Width > 0f && r.Height > 0f ? r : new RectangleF(a.X, a.Y, 0f, 0f);
    }

    /// <summary>Whether any of <paramref name="area"/> lies inside <paramref name="clip"/>.</summary>
    public static bool Shows(RectangleF area, RectangleF clip) =>
        IsUnclipped(clip) || (area.Right > clip.Left && area.Left < clip.Right && area.Bottom > clip.Top && area.Top < clip.Bottom);

    /// <summary>Whether the point lies inside the clip (edges: left and top in, right and bottom out).</summary>
    public static bool Inside(RectangleF clip, System.Numerics.Vector2 p) =>
        p.X >= clip.Left && p.X < clip.Right && p.Y >= clip.Top && p.Y < clip.Bottom;
}
