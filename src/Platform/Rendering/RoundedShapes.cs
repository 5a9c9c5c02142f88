using System.Drawing;

namespace Pellwyn.Platform;

/// <summary>
/// Rounded rectangles drawn with plain fills, for what draws without the UI kit's pictures (a notice, the focus
/// ring): the straight parts as whole bars, the rounded ends a pixel row at a time, no pixel covered twice, so a
/// translucent colour stays even.
/// </summary>
public static class RoundedShapes
{
    /// <summary>Fills <paramref name="rect"/> with corners of <paramref name="radius"/> (at most half the shorter side).</summary>
    public static void Fill(IRenderer renderer, RectangleF rect, float radius, Color color)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        radius = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) * 0.5f);
        var top = rect.Top + radius;
        var bottom = rect.Bottom - radius;
        if (bottom > top)
            renderer.FillRect(new RectangleF(rect.Left, top, rect.Width, bottom - top), color);
        var rows = (int)MathF.Ceiling(radius);
        for (var i = 0; i < rows; i++)
        {
            var y0 = rect.Top + i;
            var h = MathF.Min(1f, top - y0);
            if (h <= 0f)
                break;
            var inset = Inset(rect, radius, y0 + h * 0.5f);
            if (rect.Width - 2 * inset <= 0f)
                continue;
            renderer.FillRect(new RectangleF(rect.Left + inset, y0, rect.Width - 2 * inset, h), color);
            renderer.FillRect(new RectangleF(rect.Left + inset, rect.Bottom - i - h, rect.Width - 2 * inset, h), color);
        }
    }

    /// <summary>How far in from its sides a rounded rectangle's edge lies at the height <paramref name="y"/>.</summary>
    public static float Inset(RectangleF rect, float radius, float y)
    {
        var dy = y < rect.Top + radius ? rect.Top + radius - y : y > rect.Bottom - radius ? y - (rect.Bottom - radius) : 0f;
        if (dy <= 0f)
            return 0f;
        return radius - MathF.Sqrt(MathF.Max(0f, radius * radius - dy * dy));
    }
}
