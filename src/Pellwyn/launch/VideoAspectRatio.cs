using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;

namespace Pellwyn.Launch;

/// <summary>
/// Chooses how the splash clip fits the window. Screens taller than 16:9 fit the picture's height, so the clip
/// covers the phone's narrow side. Every other window shows the clip whole, as large as the window holds it: a
/// portrait window a little less tall than the clip, fitted by its width, would lose the clip's top and bottom (the
/// name and the tagline), and square and wide ones most of it. The choice is made when the component is created
/// and again whenever the window changes size.
/// </summary>
public sealed class VideoAspectRatio : Component
{
    /// <summary>16:9 as a 32-bit float; a 1080 × 1920 screen lands exactly on it and fits horizontally.</summary>
    public const float TallestHorizontalFit = 1.7777778f;

    /// <summary>Screen height / screen width, in pixels, at the last fit.</summary>
    public float screenRatio;

    private Vector2 _fitted;

    protected override void OnCreate() => Fit();

    protected override void OnFrame()
    {
        if (World.ScreenSize != _fitted)
            Fit();
    }

    private void Fit()
    {
        var screen = World.ScreenSize;
        if (screen.X <= 0f || screen.Y <= 0f)
            return;
        _fitted = screen;
        screenRatio = screen.Y / screen.X;
        var player = Object.Get<VideoPlayer>();
        if (player is not null)
            player.Fit = FitFor(screen);
    }

    /// <summary>The fit for a window of this size.</summary>
    public static VideoFit FitFor(Vector2 screen) =>
        WindowShapes.Of(screen) == WindowShape.Portrait && screen.Y / screen.X >= TallestHorizontalFit
            ? FitFor(screen.Y / screen.X)
            : VideoFit.FitInside;

    /// <summary>The phone rule, by the screen's height over its width.</summary>
    public static VideoFit FitFor(float heightOverWidth) =>
        heightOverWidth <= TallestHorizontalFit ? VideoFit.FitHorizontally : VideoFit.FitVertically;
}
