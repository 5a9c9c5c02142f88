using System.Drawing;

namespace Pellwyn.Platform;

/// <summary>
/// Something a press or a key can trigger: the UI finds it as the nearest one on or above the element hit, and
/// the focus moves through it. A new kind of control is one class that implements this; nothing else in the UI
/// needs to know it.
/// </summary>
public interface IUiControl : IFocusable
{
    /// <summary>The control's own flag; canvas groups above it may still keep it from responding.</summary>
    bool Interactable { get; }

    /// <summary>What a click on the control does.</summary>
    void Press();
}

/// <summary>Something that can hold the keyboard focus: a UI control, or a world element such as the board.</summary>
public interface IFocusable
{
    /// <summary>Whether it can take the focus now (shown, and able to respond).</summary>
    bool CanFocus { get; }

    /// <summary>Where the focus ring goes, in window pixels.</summary>
    RectangleF FocusRect { get; }

    /// <summary>Where it stands in the reading order; a stop with a moving cursor gives its whole area.</summary>
    RectangleF OrderRect => FocusRect;

    /// <summary>Window pixels per canvas unit where it is drawn, for the ring's thickness.</summary>
    float FocusScale { get; }

    /// <summary>The radius of its rounded corners in window pixels, which the ring follows; 0 for square ones.</summary>
    float FocusCornerRadius => 0f;

    /// <summary>Enter or Space while it has the focus.</summary>
    void PressFromKey();

    /// <summary>An arrow key while it has the focus; false lets the UI move the focus within the control's group.</summary>
    bool MoveWithin(int dx, int dy);
}

/// <summary>How a control looks at the moment; every image in the control's subtree shows it.</summary>
public enum UiControlState
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}

/// <summary>What an element needs to draw itself into its laid-out rectangle.</summary>
public readonly struct UiDrawArgs(IRenderer renderer, ITextMeasurer text, RectangleF area, float scale, float alpha, UiControlState state)
{
    public IRenderer Renderer { get; } = renderer;

    public ITextMeasurer Text { get; } = text;

    /// <summary>The element's rectangle in window pixels.</summary>
    public RectangleF Area { get; } = area;

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; } = scale;

    /// <summary>The product of the alphas of the canvas groups above the element.</summary>
    public float Alpha { get; } = alpha;

    /// <summary>The state of the control the element belongs to (Normal outside any control).</summary>
    public UiControlState State { get; } = state;
}

/// <summary>A UI element that draws itself; the UI system calls it in drawing order.</summary>
public interface IUiDrawable
{
    void DrawUi(in UiDrawArgs args);
}
