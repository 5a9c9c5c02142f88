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
/// disabled at a glance: its face and icon, which dim by themselves as well, all but vanish, while its label stays
/// legible (at least 4.5:1 on every theme). Needs a canvas group on the button's object.
/// </summary>
public sealed class DimmedWhenDisabled : Component
{
    public const float DisabledAlpha = 0.85f;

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
/// Keeps a dialog that opens by itself from answering anything for a moment after it appears. It can open while
/// the player is tapping the board or pressing keys on the main screen, and neither a tap nor a key meant for the
/// next game may answer it, nor reach the screen behind it. The moment starts in the very call that opens the
/// dialog, so the keys and presses of the next frame already meet it, and it lasts at least a few drawn frames
/// as well as its seconds, so a stalled frame cannot shorten what the player sees of it.
/// </summary>
public sealed class OpenGuard : Component
{
    public const float DefaultSeconds = 0.6f;

    /// <summary>Frames after the opening one that the moment lasts at the least.</summary>
    public const int MinimumFrames = 3;

    public GenericDialog? dialog;

    /// <summary>The group over the dialog's controls; the dialog's own group still shows it and blocks input.</summary>
    public CanvasGroup? controls;

    public float seconds = DefaultSeconds;

    private bool _guarding;
    private double _openedAt;
    private long _openedFrame;

    /// <summary>Whether the dialog is in its first moment and answers nothing.</summary>
    public bool Guarding => _guarding;

    /// <summary>Called by the dialog as it opens from closed.</summary>
    internal void OnOpened()
    {
        _guarding = true;
        _openedAt = World.Time;
        _openedFrame = World.Frame;
        Apply();
    }

    protected override void OnFrame()
    {
        if (_guarding && (dialog is null || !dialog.isOppened
            || (World.Time - _openedAt >= seconds && World.Frame - _openedFrame >= MinimumFrames)))
        {
            _guarding = false;
        }
        Apply();
    }

    private void Apply()
    {
        // The controls' look changes when the moment ends; whoever waits for a still picture waits past it.
        if (_guarding)
            World.Motion.ChangeDue(World.Time + 0.1);
        if (controls is not null)
            controls.Interactable = !_guarding;
        // The dialog keeps the keyboard while its controls are off: keys go nowhere, not to the screen behind.
        if (dialog?.Object.Get<FocusScope>() is { } scope)
            scope.HoldsKeyboard = _guarding;
    }
}
