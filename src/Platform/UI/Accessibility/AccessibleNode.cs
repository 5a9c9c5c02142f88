using System.Drawing;

namespace Pellwyn.Platform;

/// <summary>What an accessible object is to a screen reader.</summary>
public enum AccessibleRole
{
    Window,
    Panel,
    Dialog,
    PushButton,
    ToggleButton,
    CheckBox,
    RadioButton,
    Label,
    Table,
    TableCell,
    Image,
}

/// <summary>The states a screen reader is told about.</summary>
[Flags]
public enum AccessibleStates
{
    None = 0,
    Enabled = 1 << 0,
    Focusable = 1 << 1,
    Focused = 1 << 2,
    Checkable = 1 << 3,
    Checked = 1 << 4,
    Showing = 1 << 5,
    Visible = 1 << 6,
    Modal = 1 << 7,
    Active = 1 << 8,
    Selectable = 1 << 9,
}

/// <summary>
/// One object of the accessible tree, as it was when the tree was read. A tree is built on the main thread and
/// never changed afterwards, so a backend on another thread may read it while the game goes on.
/// </summary>
public sealed class AccessibleNode
{
    private readonly List<AccessibleNode> _children = [];

    public AccessibleNode(AccessibleRole role, string name)
    {
        Role = role;
        Name = name ?? "";
    }

    /// <summary>Stable for as long as the thing it stands for lives; given by the tree.</summary>
    public int Id { get; internal set; }

    public AccessibleRole Role { get; }

    public string Name { get; }

    /// <summary>What the picture says beyond the name (a reason, a hint); empty when the name says it all.</summary>
    public string Description { get; init; } = "";

    public AccessibleStates States { get; init; }

    /// <summary>Where it is, in window pixels.</summary>
    public RectangleF Bounds { get; init; }

    /// <summary>What its one action ("click") does; null for an object that has none. Runs on the main thread.</summary>
    public Action? Click { get; init; }

    /// <summary>Gives it the keyboard focus; null when it cannot take it. Runs on the main thread.</summary>
    public Action? TakeFocus { get; init; }

    /// <summary>For a table: its rows and columns. For a cell: its row and column, from 0.</summary>
    public int Row { get; init; }

    public int Column { get; init; }

    /// <summary>What the node stands for; the tree keeps its id for as long as this lives.</summary>
    public object? Key { get; init; }

    public AccessibleNode? Parent { get; private set; }

    public IReadOnlyList<AccessibleNode> Children => _children;

    public bool Has(AccessibleStates s) => (States & s) == s;

    public AccessibleNode Add(AccessibleNode child)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.Parent = this;
        _children.Add(child);
        return child;
    }

    internal void InsertAt(int index, AccessibleNode child)
    {
        child.Parent = this;
        _children.Insert(index, child);
    }

    internal void SortChildren(Comparison<AccessibleNode> by)
    {
        // A stable sort: equal places keep the scene's order.
        var ordered = _children.Select((c, i) => (c, i)).OrderBy(p => p.c, Comparer<AccessibleNode>.Create(by)).ThenBy(p => p.i).Select(p => p.c).ToList();
        _children.Clear();
        _children.AddRange(ordered);
    }

    public int IndexInParent => Parent is null ? 0 : Parent._children.IndexOf(this);

    /// <summary>What a voice says of it when it takes the focus: its name, its role and the states that matter.</summary>
    public string Spoken()
    {
        var role = Role switch
        {
            AccessibleRole.PushButton => Translation.TrC("screen reader", "button"),
            AccessibleRole.ToggleButton => Translation.TrC("screen reader", "toggle button"),
            AccessibleRole.CheckBox => Translation.TrC("screen reader", "check box"),
            AccessibleRole.RadioButton => Translation.TrC("screen reader", "radio button"),
            AccessibleRole.Dialog => Translation.TrC("screen reader", "dialog"),
            AccessibleRole.Table => Translation.TrC("screen reader", "table"),
            _ => "",
        };
        var text = role.Length == 0 ? Name : Name + ", " + role;
        if (Has(AccessibleStates.Checkable))
            text += ", " + (Has(AccessibleStates.Checked) ? Translation.TrC("screen reader", "checked") : Translation.TrC("screen reader", "not checked"));
        if (Click is not null && !Has(AccessibleStates.Enabled) && Role != AccessibleRole.TableCell)
            text += ", " + Translation.TrC("screen reader", "unavailable");
        return text;
    }

    /// <summary>This node and every node below it, depth first.</summary>
    public IEnumerable<AccessibleNode> Descendants()
    {
        yield return this;
        foreach (var c in _children)
        {
            foreach (var d in c.Descendants())
                yield return d;
        }
    }
}

/// <summary>What changed between two readings of the tree, or something the game said.</summary>
public enum AccessibleEventKind
{
    /// <summary>The focus moved to <see cref="AccessibleEvent.Node"/> (from <see cref="AccessibleEvent.Other"/>, if any).</summary>
    Focus,

    /// <summary>A state of the node turned on or off.</summary>
    StateChanged,

    /// <summary>The node's name changed.</summary>
    NameChanged,

    /// <summary>A child was added to or removed from the node (<see cref="AccessibleEvent.Other"/>, at <see cref="AccessibleEvent.Index"/>).</summary>
    ChildAdded,

    ChildRemoved,

    /// <summary>Something happened that has no object of its own: a move, the end of a game, a key that did nothing.</summary>
    Announcement,
}

public readonly record struct AccessibleEvent(AccessibleEventKind Kind, AccessibleNode? Node, AccessibleNode? Other = null,
    AccessibleStates State = AccessibleStates.None, bool On = false, int Index = 0, string Text = "");

/// <summary>
/// Something outside the UI's controls that stands in the accessible tree, such as a board drawn in the world.
/// The tree asks it on every reading; it adds its own nodes under the one it is given.
/// </summary>
public interface IAccessibleSource
{
    /// <summary>Adds this source's nodes; <paramref name="focused"/> says whether it has the keyboard focus.</summary>
    void Describe(AccessibleNode into, bool focused);
}

/// <summary>
/// Something that presents the accessible tree: a screen reader's bus, a voice. The tree calls it on the main
/// thread after each reading that found changes; it must hand the work on, not do it there.
/// </summary>
public interface IAccessibilityOutput
{
    /// <summary>Whether it wants the tree now; while no output does, the tree is never read.</summary>
    bool Wanted { get; }

    void Publish(AccessibleNode root, IReadOnlyList<AccessibleEvent> events);

    /// <summary>It was handed the tree and wants it no more (a voice turned off): what it still presents is out of date.</summary>
    void Released()
    {
    }
}
