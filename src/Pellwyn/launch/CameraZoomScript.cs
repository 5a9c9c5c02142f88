using Pellwyn.Platform;

namespace Pellwyn.Launch;

/// <summary>
/// Fits the main camera to the board every frame, so the board follows window resizes: the board spans
/// 1 / <see cref="ratioFactor"/> of the window's width, and never more than <see cref="MaxBoardHeightShare"/>
/// of its height, so that it stays whole and centred in landscape and squarish windows too.
/// </summary>
public sealed class CameraZoomScript : Component
{
    /// <summary>
    /// The share of the window's height the board may take; the game screen keeps its top bar in the top 27 %
    /// and its buttons in the bottom 27 % around it.
    /// </summary>
    public const float MaxBoardHeightShare = 0.46f;

    public SpriteRenderer? gameBoard;

    public float ratioFactor;

    protected override void OnFrame()
    {
        var camera = World.MainCamera;
        if (camera is null || gameBoard is null)
            return;
        var screen = World.ScreenSize;
        int w = (int)screen.X, h = (int)screen.Y;
        // A minimised window reports a zero side; fitting to it would give an infinite or NaN size.
        if (w <= 0 || h <= 0)
            return;
        var q = h / w;
        ratioFactor = q < 2 ? 1.25f : 1.05f;
        var board = gameBoard.Bounds.Size;
        // A board without art has no size; fitting to it would shrink the view to a point and every click would
        // land on the middle field. Until art arrives the camera keeps the fit it had.
        if (!(board.X > 0f && board.Y > 0f && float.IsFinite(board.X) && float.IsFinite(board.Y)))
            return;
        var widthFit = board.X * h / w * 0.5f * ratioFactor;
        camera.OrthographicSize = MathF.Max(widthFit, board.Y / (2f * MaxBoardHeightShare));
    }
}
