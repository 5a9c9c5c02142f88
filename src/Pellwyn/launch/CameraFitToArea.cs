using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;

namespace Pellwyn.Launch;

/// <summary>
/// Puts the board where the screen's arrangement keeps room for it. Where the arrangement names a window area
/// for the world (square and wide windows, whose bars stand beside the board), the camera is sized so that the
/// board fills that area and moved so that the board's centre lands on the area's centre. Where it names none
/// (portrait windows), the camera stays centred on the board and keeps the size the width fit gave it.
/// </summary>
public sealed class CameraFitToArea : Component
{
    public SpriteRenderer? gameBoard;

    public ShapeLayout? layout;

    protected override void OnCreate() => Fit();

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        var camera = Object.Get<Camera>();
        if (camera is null || gameBoard is null)
            return;
        // The arrangement for a new window size comes first, so the camera never lags the bars by a frame.
        layout?.EnsureArranged();
        var screen = World.ScreenSize;
        var area = layout?.WorldArea ?? default;
        var z = Transform.LocalPosition.Z;
        var bounds = gameBoard.Bounds;
        if (area.Width <= 0f || area.Height <= 0f || screen.X <= 0f || screen.Y <= 0f || bounds.Size.X <= 0f || bounds.Size.Y <= 0f)
        {
            Transform.LocalPosition = new Vector3(bounds.Center.X, bounds.Center.Y, z);
            return;
        }
        var pixelsPerUnit = MathF.Min(area.Width / bounds.Size.X, area.Height / bounds.Size.Y);
        camera.OrthographicSize = screen.Y / (2f * pixelsPerUnit);
        var offset = new Vector2(area.X + area.Width * 0.5f - screen.X * 0.5f, area.Y + area.Height * 0.5f - screen.Y * 0.5f) / pixelsPerUnit;
        // Window y grows downwards, world y upwards.
        Transform.LocalPosition = new Vector3(bounds.Center.X - offset.X, bounds.Center.Y + offset.Y, z);
    }
}
