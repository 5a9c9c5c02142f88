using System.Numerics;

namespace Pellwyn.Platform.Layout;

/// <summary>The three window shapes a screen is laid out for.</summary>
public enum WindowShape
{
    /// <summary>Clearly taller than wide, as a phone held upright.</summary>
    Portrait,
    /// <summary>Neither side much longer than the other.</summary>
    Square,
    /// <summary>Clearly wider than tall, as most desktop windows.</summary>
    Landscape,
}

public static class WindowShapes
{
    /// <summary>A window whose long side is at least this many times its short side is portrait or landscape.</summary>
    public const float ElongatedRatio = 1.25f;

    public static WindowShape Of(Vector2 screen)
    {
        if (screen.X <= 0f || screen.Y <= 0f)
            return WindowShape.Portrait;
        if (screen.Y >= ElongatedRatio * screen.X)
            return WindowShape.Portrait;
        return screen.X >= ElongatedRatio * screen.Y ? WindowShape.Landscape : WindowShape.Square;
    }
}

/// <summary>One value for each window shape: the size rule of a piece of layout.</summary>
public readonly record struct PerShape<T>(T Portrait, T Square, T Landscape)
{
    /// <summary>The same value for every shape.</summary>
    public PerShape(T all)
        : this(all, all, all)
    {
    }

    public T For(WindowShape shape) => shape switch
    {
        WindowShape.Square => Square,
        WindowShape.Landscape => Landscape,
        _ => Portrait,
    };
}
