namespace Pellwyn.Platform;

/// <summary>
/// What a screen reader should be told of an object where the controls alone do not say it: a name for a
/// control that shows only an icon, a description, the role of a panel or a group. Without it a control is
/// named by the texts it shows, and an object that is neither a control, a text nor a focus scope is left out
/// (its children are read in its place).
/// </summary>
public sealed class Accessible : Component
{
    /// <summary>Replaces the name the texts would give.</summary>
    public string? Name { get; set; }

    /// <summary>Asked on every reading when set, for a name that follows the game's state.</summary>
    public Func<string>? NameSource { get; set; }

    public string? Description { get; set; }

    /// <summary>Asked on every reading when set, for a description that holds only in some states (a reason it is greyed out).</summary>
    public Func<string?>? DescriptionSource { get; set; }

    /// <summary>Replaces the role the object's control would give; on a plain object, makes it a node of its own.</summary>
    public AccessibleRole? Role { get; set; }

    /// <summary>For a control that only shows which choice is current: read as checked.</summary>
    public bool Checked { get; set; }

    /// <summary>Leaves the object and everything under it out of the tree (a picture that says nothing).</summary>
    public bool Hidden { get; set; }

    internal string? CurrentName => NameSource is { } f ? f() : Name;

    internal string CurrentDescription => (DescriptionSource is { } f ? f() : Description) ?? "";
}
