using Pellwyn.Platform;

namespace Pellwyn.Screens;

/// <summary>
/// Several graphics that a toggle shows or hides as one, such as a selected segment's face and its light text.
/// It draws nothing and takes no input itself.
/// </summary>
public sealed class GraphicSet : Component, IGraphic
{
    private readonly List<IGraphic> _graphics = [];
    private bool _enabled = true;

    public GraphicSet With(IGraphic graphic)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        _graphics.Add(graphic);
        graphic.Enabled = _enabled;
        return this;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            foreach (var g in _graphics)
                g.Enabled = value;
        }
    }

    public bool CatchesInput => false;
}

/// <summary>
/// Makes a toggle act like a one-shot switch: once its listeners have heard it turn on, it goes back to off
/// without telling them. The mode switches need this: the bar that holds one is hidden while the other mode
/// plays, and must offer the same switch again when it comes back.
/// </summary>
public sealed class MomentaryToggle : Component
{
    private Toggle? _toggle;

    protected override void OnCreate()
    {
        _toggle = Object.Get<Toggle>();
        // Added after the scene bound its handlers, so it runs after them.
        if (_toggle is not null)
            _toggle.ValueChanged += OnValueChanged;
    }

    private void OnValueChanged(bool isOn)
    {
        if (isOn)
            _toggle?.SetIsOnWithoutNotify(false);
    }
}

/// <summary>
/// Fades a whole button, its label and icon included, while it cannot be pressed, so a disabled action reads as
/// disabled at a glance. Needs a canvas group on the button's object.
/// </summary>
public sealed class DimmedWhenDisabled : Component
{
    public const float DisabledAlpha = 0.4f;

    private Button? _button;
    private CanvasGroup? _group;

    protected override void OnCreate()
    {
        _button = Object.Get<Button>();
        _group = Object.Get<CanvasGroup>();
        Apply();
    }

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        if (_button is not null && _group is not null)
            _group.Alpha = _button.Interactable ? 1f : DisabledAlpha;
    }
}

/// <summary>
/// Keeps a dialog that opens by itself from taking presses for a moment after it appears. It can open while the
/// player is tapping the board, and a tap meant for the next game must not answer it by accident.
/// </summary>
public sealed class OpenGuard : Component
{
    public const float DefaultSeconds = 0.6f;

    public GenericDialog? dialog;

    /// <summary>The group over the dialog's controls; the dialog's own group still shows it and blocks input.</summary>
    public CanvasGroup? controls;

    public float seconds = DefaultSeconds;

    private bool _wasOpen;
    private double _openedAt;

    protected override void OnFrame()
    {
        if (dialog is null || controls is null)
            return;
        var open = dialog.isOppened;
        if (open && !_wasOpen)
            _openedAt = World.Time;
        _wasOpen = open;
        controls.Interactable = !open || World.Time - _openedAt >= seconds;
    }
}
