using Pellwyn.Platform;

namespace Pellwyn.Launch;

/// <summary>
/// Chooses how the splash clip fits the window: screens up to 16:9 tall (landscape included) fit the picture's
/// width to the window, taller ones fit its height, so the clip always covers the window's narrow side.
/// </summary>
public sealed class VideoAspectRatio : Component
{
    /// <summary>16:9 as a 32-bit float; a 1080 × 1920 screen lands exactly on it and fits horizontally.</summary>
    public const float TallestHorizontalFit = 1.7777778f;

    /// <summary>Screen height / screen width, in pixels, when the component was created.</summary>
    public float screenRatio;

    protected override void OnCreate()
    {
        var screen = World.ScreenSize;
        screenRatio = screen.Y / screen.X;
        var player = Object.Get<VideoPlayer>();
        if (player is not null)
            player.Fit = FitFor(screenRatio);
    }

    public static VideoFit FitFor(float heightOverWidth) =>
        heightOverWidth <= TallestHorizontalFit ? VideoFit.FitHorizontally : VideoFit.FitVertically;
}
