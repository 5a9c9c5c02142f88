namespace Pellwyn.Platform;

/// <summary>A control that fires its click listeners when a press that began on it is released on it.</summary>
public sealed class Button : Component, IGraphic, IUiControl
{
    private bool _interactable = true;

    /// <summary>Click listeners, in the order they were added.</summary>
    public event Action? Click;

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>The button's face. Hover, press and the disabled state show on every image of the button's subtree.</summary>
    public UiImage? TargetImage { get; set; }

    bool IGraphic.Enabled { get => true; set { } }

    bool IGraphic.CatchesInput => true;

    /// <summary>Fires the click as if the player had pressed and released the button.</summary>
    public void PerformClick()
    {
        if (_interactable)
            RaiseClick();
    }

    void IUiControl.Press() => RaiseClick();

    bool IFocusable.CanFocus => UiSystem.CanFocus(this);

    System.Drawing.RectangleF IFocusable.FocusRect => Object.UiArea;

    float IFocusable.FocusScale => Object.UiScale;

    float IFocusable.FocusCornerRadius => TargetImage?.CornerRadius ?? 0f;

    void IFocusable.PressFromKey()
    {
        if (UiSystem.IsInteractable(this))
            RaiseClick();
    }

    bool IFocusable.MoveWithin(int dx, int dy) => false;

    /// <summary>Runs every listener even when one fails; the failure is logged and the frame goes on.</summary>
    internal void RaiseClick()
    {
        var handlers = Click;
        if (handlers is null)
            return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                h();
            }
            catch (Exception e) when (IsAttached)
            {
                World.ReportFault(e, this, "click listener");
            }
        }
    }

    protected internal override Component CloneForCopy()
    {
        var copy = (Button)base.CloneForCopy();
        copy.Click = null;
        return copy;
    }
}
