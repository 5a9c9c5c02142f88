using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>
/// The root of a screen-space UI. Its children are laid out in canvas units, which the scaler maps to window
/// pixels so that a layout made for the reference resolution fits any window.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 _reference = new(1080, 1920);
    private float _match = -1f;
    private int _sortOrder;

    public Vector2 ReferenceResolution
    {
        get => _reference;
        set
        {
            _reference = value;
            InvalidateUiLayout();
        }
    }

    /// <summary>
    /// 0 scales by width alone, 1 by height alone; values between blend the two logarithmically.
    /// The default fits the reference rectangle inside the window whatever its shape.
    /// </summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set
        {
            _match = value;
            InvalidateUiLayout();
        }
    }

    /// <summary>
    /// Canvases draw, and take input, in this order (higher on top), then in hierarchy order. A canvas inside
    /// another canvas draws with it, under the groups above it.
    /// </summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            InvalidateUiLayout();
        }
    }

    /// <summary>Window pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Window pixels per canvas unit in a window of this size.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return 1f;
        var sw = screen.X / ReferenceResolution.X;
        var sh = screen.Y / ReferenceResolution.Y;
        if (MatchWidthOrHeight < 0f)
            return MathF.Min(sw, sh);
        var t = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, float.Lerp(MathF.Log2(sw), MathF.Log2(sh), t));
    }
}
