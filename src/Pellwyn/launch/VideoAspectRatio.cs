using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;

namespace Pellwyn.Launch;

/// <summary>
/// Chooses how the splash clip fits the window. Portrait screens up to 16:9 tall fit the picture's width to the
/// window and taller ones its height, so the clip covers the phone's narrow side. Square and wide windows are far
/// from the clip's shape, and either of those fits would cut most of it away: there the clip is shown whole, as
/// large as the window holds it. The choice is made when the component is created and again whenever the window
/// changes size.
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
        WindowShapes.Of(screen) == WindowShape.Portrait ? FitFor(screen.Y / screen.X) : VideoFit.FitInside;

    /// <summary>The phone rule, by the screen's height over its width.</summary>
    public static VideoFit FitFor(float heightOverWidth) =>
        heightOverWidth <= TallestHorizontalFit ? VideoFit.FitHorizontally : VideoFit.FitVertically;
}
