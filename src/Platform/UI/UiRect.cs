using System.Drawing;
using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>
/// A UI element's rectangle, laid out against its parent's: anchors are fractions of the parent (0, 0 its
/// top-left, 1, 1 its bottom-right), the pivot a fraction of this rectangle, and position and size are in canvas
/// units. With both anchors equal the element has a fixed size; with anchors apart it stretches by
/// <see cref="Size"/> beyond the anchored area.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _position;
    private Vector2 _size = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => Change(ref _anchorMin, value); }

    public Vector2 AnchorMax { get => _anchorMax; set => Change(ref _anchorMax, value); }

    public Vector2 Pivot { get => _pivot; set => Change(ref _pivot, value); }

    /// <summary>Offset of the pivot from its anchored reference point, canvas units, y down.</summary>
    public Vector2 Position { get => _position; set => Change(ref _position, value); }

    /// <summary>Size in canvas units beyond the anchored area (the whole size when the anchors meet).</summary>
    public Vector2 Size { get => _size; set => Change(ref _size, value); }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        InvalidateUiLayout();
    }

    /// <summary>The rectangle in window pixels, as of the last layout.</summary>
    public RectangleF ScreenRect { get; internal set; }

    /// <summary>Product of the alphas of the canvas groups above and on this element.</summary>
    public float EffectiveAlpha { get; internal set; } = 1f;

    internal bool EffectiveInteractable { get; set; } = true;

    internal bool EffectiveBlocksInput { get; set; } = true;

    public float CanvasScale { get; internal set; } = 1f;

    public Vector2 ScreenCenter => new(ScreenRect.X + ScreenRect.Width * 0.5f, ScreenRect.Y + ScreenRect.Height * 0.5f);

    // ---- builders that read like a layout ----

    /// <summary>Fills the parent, inset by the margins (canvas units).</summary>
    public UiRect Fill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        Position = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>A fixed-size rectangle placed at an anchor point of the parent (pivot at the same fraction).</summary>
    public UiRect At(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        Size = size;
        Position = offset;
        return this;
    }

    /// <summary>A band across the parent's width at its top (y from the top edge), <paramref name="height"/> high.</summary>
    public UiRect TopBand(float height, float top = 0, float sideMargin = 0)
    {
        AnchorMin = new Vector2(0f, 0f);
        AnchorMax = new Vector2(1f, 0f);
        Pivot = new Vector2(0.5f, 0f);
        Size = new Vector2(-2 * sideMargin, height);
        Position = new Vector2(0, top);
        return this;
    }

    /// <summary>A band across the parent's width at its bottom.</summary>
    public UiRect BottomBand(float height, float bottom = 0, float sideMargin = 0)
    {
        AnchorMin = new Vector2(0f, 1f);
        AnchorMax = new Vector2(1f, 1f);
        Pivot = new Vector2(0.5f, 1f);
        Size = new Vector2(-2 * sideMargin, height);
        Position = new Vector2(0, -bottom);
        return this;
    }
}
