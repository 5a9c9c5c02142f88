using System.Drawing;
using System.Numerics;

namespace Pellwyn.Platform.Layout;

/// <summary>
/// Re-arranges a screen whenever the window changes size: before the scene's first frame, and in any later frame
/// whose window size differs from the one last arranged for. The arrangement only moves and resizes rectangles,
/// so every object keeps its state (an open panel stays open) while the layout switches between shapes.
/// </summary>
public sealed class ShapeLayout : Component
{
    /// <summary>Sets the rectangles for <see cref="Shape"/> at <see cref="Screen"/>; called on every change of size.</summary>
    public Action<ShapeLayout>? Arrangement { get; set; }

    public WindowShape Shape { get; private set; }

    /// <summary>The window size, in pixels, of the last arrangement.</summary>
    public Vector2 Screen { get; private set; }

    /// <summary>
    /// The window area, in pixels, that the arrangement keeps free for the world's main subject (a camera fits it
    /// there); empty when the arrangement leaves the camera to its own fit.
    /// </summary>
    public RectangleF WorldArea { get; set; }

    /// <summary>How many times the screen was arranged.</summary>
    public int Arrangements { get; private set; }

    /// <summary>Arranges now if the window's size changed since the last arrangement; otherwise does nothing.</summary>
    public void EnsureArranged()
    {
        var screen = World.ScreenSize;
        // A minimised window has no shape; the last layout stays until it is shown again.
        if (screen == Screen || screen.X <= 0f || screen.Y <= 0f)
            return;
        Screen = screen;
        Shape = WindowShapes.Of(screen);
        Arrangements++;
        Arrangement?.Invoke(this);
        World.MarkStructureChanged();
    }

    /// <summary>Arranges now whatever the window's size: for a change that moves the rectangles without resizing the window.</summary>
    public void Rearrange()
    {
        Screen = default;
        EnsureArranged();
    }

    protected override void OnCreate()
    {
        _arrange = EnsureArranged;
        World.ScreenResized += _arrange;
        EnsureArranged();
    }

    protected override void OnFrame() => EnsureArranged();

    protected override void OnDestroyed()
    {
        if (_arrange is not null)
            World.ScreenResized -= _arrange;
    }

    // Before the frame's input, in a frame whose window size changed.
    private Action? _arrange;

    /// <summary>
    /// Gives the element a fixed rectangle, <paramref name="box"/> being in canvas units from its parent's top-left
    /// corner.
    /// </summary>
    public static void Put(SceneObject element, RectangleF box)
    {
        ArgumentNullException.ThrowIfNull(element);
        var r = element.Require<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.Position = new Vector2(box.X, box.Y);
        r.Size = new Vector2(box.Width, box.Height);
    }

    /// <summary>As <see cref="Put(SceneObject, RectangleF)"/>, with <paramref name="box"/> and <paramref name="parent"/> in the same units.</summary>
    public static void Put(SceneObject element, RectangleF box, RectangleF parent) =>
        Put(element, new RectangleF(box.X - parent.X, box.Y - parent.Y, box.Width, box.Height));
}
