using System.Buffers;

namespace Pellwyn.Platform;

/// <summary>
/// An on/off control. A click flips it; in a group, turning one on turns the others off first, each raising its
/// own off event, and a group that forbids switching off keeps a toggle that is on when it is clicked again.
/// </summary>
public sealed class Toggle : Component, IGraphic, IUiControl
{
    private const int MaxPasses = 4;

    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Value-changed listeners, given the new state.</summary>
    public event Action<bool>? ValueChanged;

    public bool Interactable { get; set; } = true;

    /// <summary>Shown while the toggle is on.</summary>
    public IGraphic? OnGraphic { get; set; }

    /// <summary>Shown while the toggle is off.</summary>
    public IGraphic? OffGraphic { get; set; }

    public UiImage? TargetImage { get; set; }

    bool IGraphic.Enabled { get => true; set { } }

    bool IGraphic.CatchesInput => true;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value)
                return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without raising value-changed events; the group still turns the others off.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        if (value && _group is not null)
        {
            // A listener of an off event may turn another toggle on again, or this one: the toggle being turned on
            // wins, whatever the order of the group, and every change raises its own event. Listeners that keep
            // turning others on are given a few passes; after that the group keeps what they chose, never two on.
            for (var pass = 0; pass < MaxPasses; pass++)
            {
                _group.TurnOthersOff(this, notify);
                if (_isOn)
                    return;
                if (_group is null || !_group.AnyOnBesides(this))
                    break;
            }
            if (_group is not null && _group.AnyOnBesides(this))
                return;
        }
        _isOn = value;
        UpdateGraphics();
        if (notify)
            Raise(value);
    }

    internal void SetFromGroup(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        UpdateGraphics();
        if (notify)
            Raise(value);
    }

    /// <summary>
    /// Runs every listener even when one fails: the failure is logged, and the toggles keep a state the group
    /// allows, which an exception escaping halfway through turning one on would not.
    /// </summary>
    private void Raise(bool value)
    {
        var handlers = ValueChanged;
        if (handlers is null)
            return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                h(value);
            }
            catch (Exception e) when (IsAttached)
            {
                World.ReportFault(e, this, "value-changed listener");
            }
        }
    }

    void IUiControl.Press() => Click();

    bool IFocusable.CanFocus => UiSystem.CanFocus(this);

    System.Drawing.RectangleF IFocusable.FocusRect => Object.UiArea;

    float IFocusable.FocusScale => Object.UiScale;

    float IFocusable.FocusCornerRadius => TargetImage?.CornerRadius ?? 0f;

    void IFocusable.PressFromKey()
    {
        if (UiSystem.IsInteractable(this))
            Click();
    }

    bool IFocusable.MoveWithin(int dx, int dy) => false;

    /// <summary>What a click does.</summary>
    internal void Click()
    {
        if (_isOn && _group is not null && !_group.AllowSwitchOff)
            return;
        IsOn = !_isOn;
    }

    public void UpdateGraphics()
    {
        if (OnGraphic is not null)
            OnGraphic.Enabled = _isOn;
        if (OffGraphic is not null)
            OffGraphic.Enabled = !_isOn;
    }

    protected override void OnCreate() => UpdateGraphics();

    protected override void OnDestroyed() => Group = null;

    protected internal override Component CloneForCopy()
    {
        var copy = (Toggle)base.CloneForCopy();
        copy.ValueChanged = null;
        return copy;
    }

    /// <summary>The copy joins its group (the copied group when the group was copied with it).</summary>
    internal override void AfterCopy()
    {
        var group = _group;
        _group = null;
        Group = group;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private List<Toggle> _toggles = [];

    /// <summary>Whether clicking the toggle that is on may leave the group with none on.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles in the order they joined the group.</summary>
    public ListView<Toggle> Toggles => new(_toggles);

    /// <summary>The first toggle (in the order they joined) that is on, or null.</summary>
    public Toggle? FirstOn()
    {
        foreach (var t in _toggles)
        {
            if (t.IsOn && t.Exists)
                return t;
        }
        return null;
    }

    public bool AnyOn() => FirstOn() is not null;

    internal bool AnyOnBesides(Toggle toggle)
    {
        foreach (var t in _toggles)
        {
            if (t != toggle && t.IsOn && t.Exists)
                return true;
        }
        return false;
    }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t))
            _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void TurnOthersOff(Toggle keep, bool notify)
    {
        // A listener may change the group while we walk it: walk a stable copy, from a pool so that switching
        // toggles allocates nothing, and skip those that left the group meanwhile.
        var count = _toggles.Count;
        var snapshot = ArrayPool<Toggle>.Shared.Rent(count);
        try
        {
            _toggles.CopyTo(snapshot);
            for (var i = 0; i < count; i++)
            {
                var t = snapshot[i];
                if (t != keep && t.IsOn && t.Group == this && t.Exists)
                    t.SetFromGroup(false, notify);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Toggle>.Shared.Return(snapshot);
        }
    }

    protected internal override Component CloneForCopy()
    {
        var copy = (ToggleGroup)base.CloneForCopy();
        // Copied toggles join the copy themselves.
        copy._toggles = [];
        return copy;
    }
}
