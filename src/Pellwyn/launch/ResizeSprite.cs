using System.Numerics;
using Pellwyn.Platform;

namespace Pellwyn.Launch;

/// <summary>
/// Scales its object's sprite so that it covers everything the main camera shows, at one scale for both axes
/// (the art is cropped where the window's shape differs from the picture's, never distorted), and keeps it centred
/// on the camera. It fits before its first frame and again whenever the camera or the window changes, so a
/// background stays edge to edge while the camera follows window resizes.
/// </summary>
public sealed class ResizeSprite : Component
{
    private float _fittedSize = float.NaN;
    private Vector2 _fittedScreen;
    private Vector3 _fittedCamera;

    protected override void OnStart() => Fit();

    protected override void OnFrame()
    {
        var camera = World.MainCamera;
        if (camera is not null && (camera.OrthographicSize != _fittedSize || World.ScreenSize != _fittedScreen || camera.Transform.WorldPosition != _fittedCamera))
            Fit();
    }

    /// <summary>The one scale at which a sprite of <paramref name="own"/> size covers a view of <paramref name="view"/> size.</summary>
    public static float CoverScale(Vector2 own, Vector2 view) =>
        own.X <= 0f || own.Y <= 0f ? 1f : MathF.Max(view.X / own.X, view.Y / own.Y);

    private void Fit()
    {
        var camera = World.MainCamera;
        if (camera is null)
            return;
        _fittedSize = camera.OrthographicSize;
        _fittedScreen = World.ScreenSize;
        _fittedCamera = camera.Transform.WorldPosition;
        var renderer = Object.Get<SpriteRenderer>();
        if (renderer?.Sprite is not { } sprite)
            return;
        float w = _fittedScreen.X, h = _fittedScreen.Y;
        if (w <= 0f || h <= 0f)
            return;
        var viewHeight = 2f * camera.OrthographicSize;
        var scale = CoverScale(sprite.Bounds.Size, new Vector2(viewHeight / h * w, viewHeight));
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        // Centred on what the camera looks at, which moves off the board's centre in wide windows.
        var z = Transform.LocalPosition.Z;
        Transform.LocalPosition = new Vector3(_fittedCamera.X, _fittedCamera.Y, z);
    }
}
