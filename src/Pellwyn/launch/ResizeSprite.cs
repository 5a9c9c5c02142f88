using System.Numerics;
using Pellwyn.Platform;

namespace Pellwyn.Launch;

/// <summary>
/// Stretches its object's sprite to cover exactly what the main camera shows, each axis on its own. It fits
/// before its first frame and again whenever the camera's size or the window changes, so a background stays
/// edge to edge while the camera follows window resizes.
/// </summary>
public sealed class ResizeSprite : Component
{
    private float _fittedSize = float.NaN;
    private Vector2 _fittedScreen;

    protected override void OnStart() => Fit();

    protected override void OnFrame()
    {
        var camera = World.MainCamera;
        if (camera is not null && (camera.OrthographicSize != _fittedSize || World.ScreenSize != _fittedScreen))
            Fit();
    }

    private void Fit()
    {
        var camera = World.MainCamera;
        if (camera is null)
            return;
        _fittedSize = camera.OrthographicSize;
        _fittedScreen = World.ScreenSize;
        var renderer = Object.Get<SpriteRenderer>();
        if (renderer?.Sprite is not { } sprite)
            return;
        float w = _fittedScreen.X, h = _fittedScreen.Y;
        if (w <= 0f || h <= 0f)
            return;
        var own = sprite.Bounds.Size;
        var viewHeight = 2f * camera.OrthographicSize;
        var viewWidth = viewHeight / h * w;
        Transform.LocalScale = new Vector3(viewWidth / own.X, viewHeight / own.Y, 1f);
    }
}
