using System.Drawing;

namespace Pellwyn.Platform;

/// <summary>
/// A viewport: its children are laid out against a box as wide as the view and <see cref="ContentHeight"/> high,
/// moved up by <see cref="Offset"/>, and only what falls inside the view is drawn, hit or read as showing. The UI
/// scrolls it by the wheel over it, by a drag that starts on it, by Page Up and Page Down, Home and End while the
/// focus is in it (or in the panel in front that holds it), and brings a control that takes the focus into view.
/// A bar at its right edge shows how much there is and where the view is while the content is taller than it; its
/// thumb can be dragged, and a press on its track beside the thumb turns a page.
/// A child with <see cref="Pinned"/> stays where it is (a card's frame, its title and close button); the rest
/// scrolls, shown below <see cref="ViewTop"/>.
/// </summary>
public sealed class ScrollView : Component
{
    private float _viewTop;

    /// <summary>
    /// How far below the object's top the view begins, in canvas units: what scrolls shows only below it (under a
    /// pinned title). The content is measured from the object's top all the same.
    /// </summary>
    public float ViewTop
    {
        get => _viewTop;
        set
        {
            var v = MathF.Max(0f, value);
            if (v == _viewTop)
                return;
            _viewTop = v;
            InvalidateUiLayout();
        }
    }

    private float _contentHeight;
    private float _offset;

    /// <summary>The height of the content from the object's top, in canvas units; no taller than the object, nothing scrolls.</summary>
    public float ContentHeight
    {
        get => _contentHeight;
        set
        {
            var v = MathF.Max(0f, value);
            if (v == _contentHeight)
                return;
            _contentHeight = v;
            InvalidateUiLayout();
        }
    }

    /// <summary>How far the content is scrolled up, in canvas units; kept between 0 and the room there is to scroll.</summary>
    public float Offset
    {
        get => _offset;
        set
        {
            // Before a layout the room is not known: the layout clamps what it is given.
            var v = MathF.Max(0f, LaidOut ? MathF.Min(value, MaxOffset) : value);
            if (v == _offset)
                return;
            _offset = v;
            InvalidateUiLayout();
        }
    }

    /// <summary>How far the content can scroll, in canvas units, as of the last layout.</summary>
    public float MaxOffset { get; private set; }

    /// <summary>Whether the content is taller than the view, as of the last layout.</summary>
    public bool CanScroll => MaxOffset > 0f;

    /// <summary>Canvas units one notch of the wheel scrolls.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>The bar's track and the thumb that shows the view's place in the content.</summary>
    public Color TrackColor { get; set; } = new(0f, 0f, 0f, 0.08f);

    public Color ThumbColor { get; set; } = new(0f, 0f, 0f, 0.45f);

    /// <summary>Where set, the bar takes its colours from these (a theme's), at the alphas of the colours above.</summary>
    public Material? TrackMaterial { get; set; }

    public Material? ThumbMaterial { get; set; }

    internal Color TrackShown => Tinted(TrackColor, TrackMaterial);

    internal Color ThumbShown => Tinted(ThumbColor, ThumbMaterial);

    private static Color Tinted(Color c, Material? m) => m is null ? c : m.MainColor.WithAlpha(m.MainColor.A * c.A);

    /// <summary>The bar's width and its inset from the view's right edge, in canvas units.</summary>
    public float BarWidth { get; set; } = 12f;

    public float BarInset { get; set; } = 10f;

    /// <summary>Room left above and below a control scrolled into view, in canvas units (the focus ring's).</summary>
    public float RevealMargin { get; set; } = 24f;

    internal bool LaidOut { get; private set; }

    // The view's window pixels and canvas scale, as of the last layout.
    internal RectangleF Viewport { get; private set; }

    internal float Scale { get; private set; } = 1f;

    private bool _wasHidden = true;

    /// <summary>
    /// The layout's part: the room to scroll for a view of this size, the offset kept within it, and the box the
    /// children are laid out against. A view shown again after it was hidden starts at its top.
    /// </summary>
    internal RectangleF Place(RectangleF area, float scale, bool shown)
    {
        if (shown && _wasHidden)
            _offset = 0f;
        _wasHidden = !shown;
        Scale = scale > 0f ? scale : 1f;
        var top = MathF.Min(_viewTop * Scale, area.Height);
        Viewport = new RectangleF(area.X, area.Y + top, area.Width, area.Height - top);
        var content = MathF.Max(area.Height, _contentHeight * Scale);
        MaxOffset = (content - area.Height) / Scale;
        _offset = Math.Clamp(_offset, 0f, MaxOffset);
        LaidOut = true;
        return new RectangleF(area.X, area.Y - _offset * Scale, area.Width, content);
    }

    /// <summary>Scrolls by <paramref name="units"/> canvas units (positive down the content); returns whether it moved.</summary>
    public bool ScrollBy(float units)
    {
        var before = _offset;
        Offset = _offset + units;
        return _offset != before;
    }

    /// <summary>A page: the view's height less a little, so a line cut at its edge is seen whole after the turn.</summary>
    public float PageHeight => MathF.Max(WheelStep, Viewport.Height / Scale - 2 * RevealMargin);

    /// <summary>
    /// Scrolls as little as brings <paramref name="rect"/> (window pixels, as laid out) into the view with the reveal
    /// margin around it; one taller than the view shows its top. Returns whether it moved.
    /// </summary>
    public bool Reveal(RectangleF rect)
    {
        if (!LaidOut || !CanScroll)
            return false;
        var margin = RevealMargin * Scale;
        var top = rect.Top - margin;
        var bottom = rect.Bottom + margin;
        var shift = 0f;
        if (top < Viewport.Top)
            shift = top - Viewport.Top;
        else if (bottom > Viewport.Bottom)
            shift = MathF.Min(bottom - Viewport.Bottom, top - Viewport.Top);
        return shift != 0f && ScrollBy(shift / Scale);
    }

    /// <summary>
    /// Whether the pixel is on the bar: true on its thumb, false on its track beside the thumb, null off the bar. The
    /// bar takes presses beyond its drawn width, out to the view's edge, as thin as it is.
    /// </summary>
    internal bool? BarAt(System.Numerics.Vector2 pixel)
    {
        var (track, thumb) = Bar();
        if (thumb.Height <= 0f)
            return null;
        // Out to the view's edge on the right, a little way in on the left, short of the content beside it.
        var reach = RectangleF.FromLTRB(track.Left - 4f * Scale, track.Top, Viewport.Right, track.Bottom);
        if (!reach.Contains(pixel.X, pixel.Y))
            return null;
        return pixel.Y >= thumb.Top && pixel.Y <= thumb.Bottom;
    }

    /// <summary>Canvas units of offset per window pixel the thumb moves.</summary>
    internal float ThumbTravelRatio
    {
        get
        {
            var (track, thumb) = Bar();
            var travel = track.Height - thumb.Height;
            return travel > 0f ? MaxOffset / travel : 0f;
        }
    }

    /// <summary>Where the bar's thumb is drawn, in window pixels; empty while nothing scrolls.</summary>
    internal (RectangleF Track, RectangleF Thumb) Bar()
    {
        if (!CanScroll)
            return default;
        var width = BarWidth * Scale;
        var inset = BarInset * Scale;
        var track = new RectangleF(Viewport.Right - inset - width, Viewport.Top + inset, width, MathF.Max(0f, Viewport.Height - 2 * inset));
        var content = Viewport.Height / Scale + MaxOffset;
        var length = MathF.Max(MathF.Min(track.Height, 3 * width), track.Height * (Viewport.Height / Scale) / content);
        length = MathF.Min(length, track.Height);
        var y = track.Top + (track.Height - length) * (_offset / MaxOffset);
        return (track, new RectangleF(track.X, y, width, length));
    }
}

/// <summary>A child of a scroll view that does not scroll with the content: the view's frame, a title over it.</summary>
public sealed class Pinned : Component
{
}
