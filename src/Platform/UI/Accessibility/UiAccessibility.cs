using System.Drawing;
using System.Runtime.CompilerServices;

namespace Pellwyn.Platform;

/// <summary>
/// The screen as a screen reader reads it: a tree of accessible objects derived from the UI's controls, its
/// texts, its focus scopes and the focus itself, with what the game adds (<see cref="IAccessibleSource"/>,
/// <see cref="Accessible"/>, <see cref="Announce"/>). After every frame in which some output wants it, the tree is
/// read afresh and compared with the last reading, and the outputs are handed the new tree and what changed:
/// the focus, states, names, children, and the game's announcements. While no output wants it nothing is read,
/// so a player without assistive technology pays nothing for it.
/// </summary>
public sealed class UiAccessibility
{
    private readonly UiSystem _ui;
    private readonly World _world;
    private readonly List<IAccessibilityOutput> _outputs = [];
    private readonly HashSet<IAccessibilityOutput> _served = [];
    private readonly List<IAccessibleSource> _sources = [];
    private readonly List<AccessibleEvent> _announcements = [];
    private readonly ConditionalWeakTable<object, StrongBox<int>> _ids = new();
    private Dictionary<int, AccessibleNode> _byId = [];
    private AccessibleNode? _current;
    private int _nextId = 1;

    internal UiAccessibility(UiSystem ui, World world)
    {
        _ui = ui;
        _world = world;
    }

    /// <summary>The window's name, the title a screen reader gives the game's window.</summary>
    public string WindowName { get; set; } = "";

    /// <summary>The last reading handed to the outputs; null while none wants the tree.</summary>
    public AccessibleNode? Current => _current;

    /// <summary>Whether the player asked the game to speak with a voice of its own.</summary>
    public bool VoiceOn { get; set; }

    /// <summary>Whether any output wants the tree now.</summary>
    public bool Wanted
    {
        get
        {
            foreach (var o in _outputs)
            {
                if (o.Wanted)
                    return true;
            }
            return false;
        }
    }

    public void AddOutput(IAccessibilityOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!_outputs.Contains(output))
            _outputs.Add(output);
    }

    public void RemoveOutput(IAccessibilityOutput output) => _outputs.Remove(output);

    public void AddSource(IAccessibleSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_sources.Contains(source))
            _sources.Add(source);
    }

    public void RemoveSource(IAccessibleSource source) => _sources.Remove(source);

    /// <summary>
    /// Says something that has no object of its own (a move, the end of a game); handed to the outputs after
    /// this frame. Nothing is kept while no output wants it.
    /// </summary>
    public void Announce(string text)
    {
        if (string.IsNullOrEmpty(text) || !Wanted)
            return;
        _announcements.Add(new AccessibleEvent(AccessibleEventKind.Announcement, null, Text: text));
    }

    /// <summary>
    /// Runs an object's action on the main thread, as a click on it would; callable from any thread. An id that
    /// no longer stands for anything does nothing.
    /// </summary>
    public void RequestClick(int id) => _world.Post(() =>
    {
        if (_byId.TryGetValue(id, out var n))
            n.Click?.Invoke();
    });

    /// <summary>
    /// Hands the output the whole tree after the next frame, as to one that just began to want it (a screen
    /// reader's bus that was reconnected); callable from any thread, and wakes a resting game.
    /// </summary>
    public void Resend(IAccessibilityOutput output) => _world.Post(() => _served.Remove(output));

    /// <summary>Gives an object the keyboard focus on the main thread; callable from any thread.</summary>
    public void RequestFocus(int id) => _world.Post(() =>
    {
        if (_byId.TryGetValue(id, out var n))
            n.TakeFocus?.Invoke();
    });

    /// <summary>After a frame: reads the tree when an output wants it and hands on what changed.</summary>
    internal void Step()
    {
        if (!Wanted)
        {
            // At rest: nothing read, nothing allocated.
            if (_current is not null)
            {
                _current = null;
                _byId = [];
                foreach (var o in _served)
                    o.Released();
                _served.Clear();
            }
            _announcements.Clear();
            return;
        }
        var root = Read();
        var events = new List<AccessibleEvent>();
        var byId = new Dictionary<int, AccessibleNode>();
        foreach (var n in root.Descendants())
            byId[n.Id] = n;
        if (_current is not null)
            Compare(_byId, byId, root, events);
        else
            events.Add(new AccessibleEvent(AccessibleEventKind.Focus, FocusedIn(root)));
        events.AddRange(_announcements);
        _announcements.Clear();
        _current = root;
        _byId = byId;
        foreach (var o in _outputs)
        {
            if (!o.Wanted)
            {
                if (_served.Remove(o))
                    o.Released();
                continue;
            }
            // One that just began to want the tree is given it whole, with where the focus is.
            if (_served.Add(o))
                o.Publish(root, events.Exists(static e => e.Kind == AccessibleEventKind.Focus) ? events : [new AccessibleEvent(AccessibleEventKind.Focus, FocusedIn(root)), .. events]);
            else if (events.Count > 0)
                o.Publish(root, events);
        }
    }

    /// <summary>Reads the screen as it is now into a new tree.</summary>
    public AccessibleNode Read()
    {
        _ui.EnsureLayout();
        var screen = _world.ScreenSize;
        var root = new AccessibleNode(AccessibleRole.Window, WindowName)
        {
            Key = this,
            States = AccessibleStates.Active | AccessibleStates.Enabled | AccessibleStates.Showing | AccessibleStates.Visible,
            Bounds = new RectangleF(0, 0, screen.X, screen.Y),
        };
        foreach (var c in _ui.Canvases)
        {
            if (c.IsActiveInHierarchy)
                Walk(c, root);
        }
        var focused = _ui.Focus.Focused;
        foreach (var s in _sources)
            s.Describe(root, focused is not null && ReferenceEquals(focused, s) && focused.CanFocus);
        if (_ui.Forms.Current is { } form)
        {
            var dialog = root.Add(new AccessibleNode(AccessibleRole.Dialog, TitleOf(form.Root) ?? "")
            {
                Key = form.Root,
                Bounds = form.Root.UiArea,
                States = AccessibleStates.Modal | AccessibleStates.Enabled | AccessibleStates.Showing | AccessibleStates.Visible,
            });
            WalkChildren(form.Root, dialog);
        }
        // The main screen in reading order, the open panels after it.
        root.SortChildren(static (a, b) =>
        {
            var da = a.Role == AccessibleRole.Dialog ? 1 : 0;
            var db = b.Role == AccessibleRole.Dialog ? 1 : 0;
            if (da != db)
                return da - db;
            if (da == 1)
                return 0;
            var ay = a.Bounds.Y + a.Bounds.Height * 0.5f;
            var by = b.Bounds.Y + b.Bounds.Height * 0.5f;
            if (MathF.Abs(ay - by) < MathF.Min(a.Bounds.Height, b.Bounds.Height) * 0.5f)
                return a.Bounds.X.CompareTo(b.Bounds.X);
            return ay.CompareTo(by);
        });
        foreach (var n in root.Descendants())
            n.Id = IdOf(n.Key ?? n);
        return root;
    }

    private int IdOf(object key) => _ids.GetValue(key, _ => new StrongBox<int>(_nextId++)).Value;

    private void Walk(SceneObject o, AccessibleNode parent)
    {
        if (!o.IsActive)
            return;
        var info = o.Get<Accessible>();
        if (info is { Hidden: true })
            return;
        // A panel that is closed is transparent; it is not on the screen.
        if (o.UiLaidOut && o.UiAlpha <= 0f)
            return;
        if (ControlOn(o) is { } control)
        {
            parent.Add(ControlNode(o, control, info));
            return;
        }
        if (info?.Role == AccessibleRole.Label)
        {
            // Several texts read as one, such as a score's caption and figure.
            var text = info.CurrentName ?? TextsOf(o);
            if (!string.IsNullOrWhiteSpace(text))
            {
                parent.Add(new AccessibleNode(AccessibleRole.Label, text)
                {
                    Key = o,
                    Bounds = o.UiArea,
                    States = AccessibleStates.Enabled | OnScreen(o),
                    Description = info.CurrentDescription,
                });
            }
            return;
        }
        var scope = o.Get<FocusScope>();
        if (scope is not null || info?.Role is not null)
        {
            var role = info?.Role ?? AccessibleRole.Dialog;
            var states = AccessibleStates.Enabled | OnScreen(o);
            if (scope is not null && o.UiBlocksInput && _ui.Focus.ActiveScope == o)
                states |= AccessibleStates.Modal;
            var node = parent.Add(new AccessibleNode(role, info?.CurrentName ?? TitleOf(o) ?? o.Name)
            {
                Key = o,
                Bounds = BoundsOf(o),
                States = states,
                Description = info?.CurrentDescription ?? "",
            });
            WalkChildren(o, node);
            return;
        }
        if (o.Get<TextLabel>() is { Enabled: true } label && !string.IsNullOrWhiteSpace(label.Text))
        {
            parent.Add(new AccessibleNode(AccessibleRole.Label, info?.CurrentName ?? label.Text)
            {
                Key = o,
                Bounds = o.UiArea,
                States = AccessibleStates.Enabled | OnScreen(o),
                Description = info?.CurrentDescription ?? "",
            });
        }
        WalkChildren(o, parent);
    }

    private void WalkChildren(SceneObject o, AccessibleNode into)
    {
        foreach (var c in o.Children)
            Walk(c, into);
    }

    private static Component? ControlOn(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is IUiControl)
                return c;
        }
        return null;
    }

    private AccessibleNode ControlNode(SceneObject o, Component control, Accessible? info)
    {
        var toggle = control as Toggle;
        var role = info?.Role ?? (toggle is null ? AccessibleRole.PushButton : toggle.Group is not null ? AccessibleRole.RadioButton : AccessibleRole.CheckBox);
        var states = OnScreen(o);
        var focusable = (IFocusable)control;
        if (UiSystem.IsInteractable(control))
            states |= AccessibleStates.Enabled;
        if (UiSystem.CanFocus(control))
            states |= AccessibleStates.Focusable;
        if (ReferenceEquals(_ui.Focus.Focused, focusable) && focusable.CanFocus)
            states |= AccessibleStates.Focused;
        if (toggle is not null || role is AccessibleRole.RadioButton or AccessibleRole.CheckBox)
        {
            states |= AccessibleStates.Checkable;
            if (toggle?.IsOn ?? info?.Checked ?? false)
                states |= AccessibleStates.Checked;
        }
        return new AccessibleNode(role, info?.CurrentName ?? TextsOf(o) ?? o.Name)
        {
            Key = control,
            Bounds = o.UiArea,
            States = states,
            Description = info?.CurrentDescription ?? "",
            Click = () => Click(control),
            TakeFocus = () =>
            {
                if (focusable.CanFocus)
                    _ui.Focus.Focus(focusable);
            },
        };
    }

    /// <summary>What a click does: the control takes the focus and is pressed, if it responds now.</summary>
    private void Click(Component control)
    {
        if (!control.Exists || !UiSystem.IsInteractable(control))
            return;
        _ui.Focus.Focus(control as IFocusable);
        ((IUiControl)control).Press();
    }

    /// <summary>Visible always; showing only while some of it lies inside the views it scrolls in.</summary>
    private static AccessibleStates OnScreen(SceneObject o) =>
        UiRects.Shows(o.UiArea, o.UiClip) ? AccessibleStates.Showing | AccessibleStates.Visible : AccessibleStates.Visible;

    private static RectangleF BoundsOf(SceneObject o)
    {
        // A full-window panel is read by its card where it has one, the part the player sees.
        foreach (var c in o.Children)
        {
            if (c.IsActive && c.Name == "Card" && c.UiLaidOut)
                return c.UiArea;
        }
        return o.UiArea;
    }

    /// <summary>The texts shown in the object's subtree, each once, in order; null when it shows none.</summary>
    private static string? TextsOf(SceneObject o)
    {
        var texts = new List<string>();
        CollectTexts(o, texts);
        return texts.Count == 0 ? null : string.Join(" ", texts);
    }

    private static void CollectTexts(SceneObject o, List<string> into)
    {
        if (!o.IsActive || o.Get<Accessible>() is { Hidden: true })
            return;
        if (o.Get<TextLabel>() is { Enabled: true } l && !string.IsNullOrWhiteSpace(l.Text) && !into.Contains(l.Text))
            into.Add(l.Text);
        foreach (var c in o.Children)
            CollectTexts(c, into);
    }

    /// <summary>The text of the panel's title, the label named "Title" nearest its top.</summary>
    private static string? TitleOf(SceneObject o)
    {
        foreach (var c in o.Children)
        {
            if (!c.IsActive)
                continue;
            if (c.Name == "Title" && c.Get<TextLabel>() is { } l && !string.IsNullOrWhiteSpace(l.Text))
                return l.Text;
            if (c.Get<FocusScope>() is null && TitleOf(c) is { } t)
                return t;
        }
        return null;
    }

    private static AccessibleNode? FocusedIn(AccessibleNode root)
    {
        foreach (var n in root.Descendants())
        {
            if (n.Has(AccessibleStates.Focused))
                return n;
        }
        return null;
    }

    private static readonly AccessibleStates[] Watched =
        [AccessibleStates.Checked, AccessibleStates.Enabled, AccessibleStates.Showing, AccessibleStates.Modal];

    private static void Compare(Dictionary<int, AccessibleNode> before, Dictionary<int, AccessibleNode> after, AccessibleNode root, List<AccessibleEvent> events)
    {
        foreach (var (id, now) in after)
        {
            if (!before.TryGetValue(id, out var was))
                continue;
            ChildrenChanged(was, now, events);
            foreach (var s in Watched)
            {
                if (was.Has(s) != now.Has(s))
                    events.Add(new AccessibleEvent(AccessibleEventKind.StateChanged, now, State: s, On: now.Has(s)));
            }
            if (was.Name != now.Name)
                events.Add(new AccessibleEvent(AccessibleEventKind.NameChanged, now));
        }
        AccessibleNode? oldFocus = null;
        foreach (var n in before.Values)
        {
            if (n.Has(AccessibleStates.Focused))
                oldFocus = n;
        }
        var newFocus = FocusedIn(root);
        if (newFocus is not null && newFocus.Id != oldFocus?.Id)
            events.Add(new AccessibleEvent(AccessibleEventKind.Focus, newFocus, oldFocus is not null && after.TryGetValue(oldFocus.Id, out var o) ? o : oldFocus));
    }

    private static void ChildrenChanged(AccessibleNode was, AccessibleNode now, List<AccessibleEvent> events)
    {
        var wasKids = was.Children;
        var nowKids = now.Children;
        var same = wasKids.Count == nowKids.Count;
        for (var i = 0; same && i < nowKids.Count; i++)
            same = wasKids[i].Id == nowKids[i].Id;
        if (same)
            return;
        var nowIds = new HashSet<int>(nowKids.Select(k => k.Id));
        var wasIds = new HashSet<int>(wasKids.Select(k => k.Id));
        for (var i = wasKids.Count - 1; i >= 0; i--)
        {
            if (!nowIds.Contains(wasKids[i].Id))
                events.Add(new AccessibleEvent(AccessibleEventKind.ChildRemoved, now, wasKids[i], Index: i));
        }
        for (var i = 0; i < nowKids.Count; i++)
        {
            if (!wasIds.Contains(nowKids[i].Id))
                events.Add(new AccessibleEvent(AccessibleEventKind.ChildAdded, now, nowKids[i], Index: i));
        }
    }
}
