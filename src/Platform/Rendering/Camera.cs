using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>
/// An orthographic camera looking down the z axis at its object's position. Its size is half the visible
/// height in world units; the visible width follows the window's shape.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    public Color Background { get; set; } = Color.Black;

    private Vector2 Screen => World.ScreenSize;

    /// <summary>Window pixels per world unit at the current size and window height.</summary>
    public float ScreenPixelsPerUnit => OrthographicSize > 0f && Screen.Y > 0f ? Screen.Y / (2f * OrthographicSize) : 0f;

    public Vector2 ViewSize
    {
        get
        {
            var h = 2f * OrthographicSize;
            return new Vector2(Screen.Y > 0f ? h * Screen.X / Screen.Y : 0f, h);
        }
    }

    /// <summary>Converts a window pixel (top-left origin, y down) to a world point.</summary>
    public Vector2 ScreenToWorld(Vector2 pixel)
    {
        var s = Screen;
        var view = ViewSize;
        var c = Transform.WorldPosition;
        if (s.X <= 0f || s.Y <= 0f)
            return new Vector2(c.X, c.Y);
        return new Vector2(
            c.X + (pixel.X / s.X - 0.5f) * view.X,
            c.Y + (0.5f - pixel.Y / s.Y) * view.Y);
    }

    public Vector2 WorldToScreen(Vector2 point)
    {
        var s = Screen;
        var view = ViewSize;
        var c = Transform.WorldPosition;
        if (view.X <= 0f || view.Y <= 0f)
            return s * 0.5f;
        return new Vector2(
            ((point.X - c.X) / view.X + 0.5f) * s.X,
            (0.5f - (point.Y - c.Y) / view.Y) * s.Y);
    }
}
