using Pellwyn.Platform;

namespace Pellwyn.Launch;

/// <summary>
/// Fits the main camera once, when created, so that the board fills the screen's width with a margin: wide
/// margins on screens up to 1.34 : 1 tall (tablets, landscape), narrow ones on taller phones.
/// </summary>
public sealed class CameraZoom : Component
{
    public SpriteRenderer? gameBoard;

    public float ratioFactor;

    public float screenRatio;

    /// <summary>The orthographic size at which the visible width equals the board's width.</summary>
    public float orthoSize;

    protected override void OnCreate()
    {
        var camera = World.MainCamera;
        var screen = World.ScreenSize;
        // A minimised window has no shape to fit; leave the camera as the scene set it.
        if (camera is null || gameBoard is null || screen.X <= 0f || screen.Y <= 0f)
            return;
        float w = screen.X, h = screen.Y;
        screenRatio = h / w;
        ratioFactor = screenRatio <= 1.34f ? 1.3f : 1.05f;
        orthoSize = gameBoard.Bounds.Size.X * h / w * 0.5f;
        camera.OrthographicSize = ratioFactor * orthoSize;
    }
}
