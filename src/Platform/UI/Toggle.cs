namespace Pellwyn.Platform;

/// <summary>
/// An on/off control. A click flips it; in a group, turning one on turns the others off first, each raising its
/// own off event, and a group that forbids switching off keeps a toggle that is on when it is clicked again.
/// </summary>
public sealed class Toggle : Component, IGraphic
{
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
            _group.TurnOthersOff(this, notify);
        _isOn = value;
        UpdateGraphics();
        if (notify)
            ValueChanged?.Invoke(value);
    }

    internal void SetFromGroup(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        UpdateGraphics();
        if (notify)
            ValueChanged?.Invoke(value);
    }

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

    protected internal override Component CloneForCopy()
    {
        var copy = (Toggle)base.CloneForCopy();
        copy.ValueChanged = null;
        copy._group = null;
        return copy;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>Whether clicking the toggle that is on may leave the group with none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>The first registered toggle that is on, or null.</summary>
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

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t))
            _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void TurnOthersOff(Toggle keep, bool notify)
    {
        // A listener may change the group; walk a stable copy.
        foreach (var t in _toggles.ToArray())
        {
            if (t != keep && t.IsOn)
                t.SetFromGroup(false, notify);
        }
    }
}
