using System.Buffers;
using System.Text;

namespace Pellwyn.Platform;

/// <summary>
/// A node of the scene: a name, an optional tag, an active flag, a transform, ordered children and components.
/// It is active in the hierarchy when it and all its ancestors are active.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private string _name;
    private string? _tag;

    internal SceneObject(World world, string name, bool isTemplate)
    {
        World = world;
        _name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public string? Tag
    {
        get => _tag;
        set => _tag = value;
    }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public ListView<SceneObject> Children => new(_children);

    public ListView<Component> Components => new(_components);

    internal List<SceneObject> ChildList => _children;

    // Where the last UI layout put this object; meaningful only while UiLaidOut is true (it is under a canvas).
    internal bool UiLaidOut;
    internal int UiOrder;
    internal System.Drawing.RectangleF UiArea;
    internal float UiScale = 1f;
    internal float UiAlpha = 1f;
    internal bool UiInteractable = true;
    internal bool UiBlocksInput = true;
    // What is shown of it: the views it scrolls in, met; UiRects.Unclipped outside every one.
    internal System.Drawing.RectangleF UiClip = UiRects.Unclipped;
    // Where its children are laid out and clipped: its own area and clip, except in a scroll view.
    internal System.Drawing.RectangleF UiChildArea;
    internal System.Drawing.RectangleF UiChildClip = UiRects.Unclipped;

    // Set when something this object's placement depends on changed (UiDirty), or something below it did
    // (UiChildDirty); the next layout places only the marked subtrees again.
    internal bool UiDirty;
    internal bool UiChildDirty;

    internal List<Component> ComponentList => _components;

    /// <summary>A template lives outside every scene: never drawn, stepped or found. Copies of it are scene objects.</summary>
    public bool IsTemplate { get; }

    /// <summary>False once the object was destroyed; a kept reference then reports that it no longer exists.</summary>
    public bool Exists { get; private set; } = true;

    /// <summary>Kept, with its children, when a scene is loaded in single mode.</summary>
    public bool SurvivesLoads { get; set; }

    public bool IsActive => _activeSelf;

    public bool IsActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (!o._activeSelf)
                    return false;
            }
            return Exists && !IsTemplate;
        }
    }

    public static bool IsAlive(SceneObject? o) => o is not null && o.Exists;

    /// <summary>The names from the root down, joined by '/'.</summary>
    public string Path
    {
        get
        {
            if (Parent is null)
                return _name;
            var sb = new StringBuilder(_name);
            for (var p = Parent; p is not null; p = p.Parent)
                sb.Insert(0, '/').Insert(0, p._name);
            return sb.ToString();
        }
    }

    // ---- components ----

    public T Add<T>() where T : Component, new() => Add(new T());

    /// <summary>
    /// Attaches a component. On an object that is active in the hierarchy its creation step runs inside this call,
    /// except while a scene is being built, when all creation steps run after the whole scene is there.
    /// </summary>
    public T Add<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        EnsureExists();
        if (component.IsAttached)
            throw new InvalidOperationException($"This {component.GetType().Name} is already on '{component.Object.Path}'; a component lives on one object.");
        component.AttachTo(this);
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
                return t;
        }
        return null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}.");

    public bool Has<T>() where T : class => Get<T>() is not null;

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !IsActiveInHierarchy)
            return null;
        var own = Get<T>();
        if (own is not null)
            return own;
        foreach (var child in _children)
        {
            var found = child.GetInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The component of the type on this object or its nearest ancestor that has one.</summary>
    public T? GetInParents<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.Get<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    // ---- hierarchy ----

    public SceneObject CreateChild(string name) => World.CreateObject(name, this);

    public SceneObject? FindChild(string name) => FindChild(name.AsSpan());

    private SceneObject? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var c in _children)
        {
            if (name.SequenceEqual(c._name))
                return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by a '/'-separated path of names below this object.</summary>
    public SceneObject? FindByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FindByPath(path.AsSpan());
    }

    internal SceneObject? FindByPath(ReadOnlySpan<char> path)
    {
        SceneObject? current = this;
        while (current is not null)
        {
            var slash = path.IndexOf('/');
            if (slash < 0)
                return current.FindChild(path);
            current = current.FindChild(path[..slash]);
            path = path[(slash + 1)..];
        }
        return null;
    }

    /// <summary>Makes this object a child of <paramref name="parent"/> (null: a root), as the last child.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        EnsureExists();
        if (parent == Parent)
            return;
        if (parent is not null)
        {
            if (!parent.Exists)
                throw new InvalidOperationException($"'{_name}' cannot be placed under '{parent._name}', which was destroyed.");
            if (parent.IsTemplate != IsTemplate)
                throw new InvalidOperationException("Templates and scene objects do not mix in one hierarchy.");
            for (var p = parent; p is not null; p = p.Parent)
            {
                if (p == this)
                    throw new InvalidOperationException("An object cannot become its own descendant.");
            }
        }
        var wasActive = IsActiveInHierarchy;
        if (keepWorldPlacement)
            Transform.SetParentKeepingWorld(parent);
        World.MarkTreeChanged(this, Parent);
        Detach();
        Parent = parent;
        if (parent is null)
        {
            if (!IsTemplate)
                World.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }
        World.MarkTreeChanged(this, parent);
        World.OnActivityChanged(this, wasActive);
    }

    public int SiblingIndex => Parent is null ? World.RootIndexOf(this) : Parent._children.IndexOf(this);

    /// <summary>Moves the object last among its siblings, so that it is drawn above them and takes input first.</summary>
    public void MoveLastAmongSiblings()
    {
        if (Parent is null)
        {
            World.MoveRootLast(this);
            return;
        }
        var list = Parent._children;
        if (list.Count > 0 && list[^1] == this)
            return;
        list.Remove(this);
        list.Add(this);
        // The parent's subtree keeps its objects, only their order changes: placing it again numbers them anew.
        World.MarkStructureChanged();
        if (Parent.UiLaidOut)
            World.Ui.InvalidateLayout(Parent);
    }

    /// <summary>Hangs a new tree under a parent without the checks and steps of <see cref="SetParent"/>.</summary>
    internal void AttachAsLastChild(SceneObject parent)
    {
        Parent = parent;
        parent._children.Add(this);
    }

    internal void Detach()
    {
        if (Parent is not null)
            Parent._children.Remove(this);
        else if (!IsTemplate)
            World.RemoveRoot(this);
        Parent = null;
    }

    // ---- activity ----

    public void Activate() => SetActiveFlag(true);

    public void Deactivate() => SetActiveFlag(false);

    public void SetActiveFlag(bool active)
    {
        EnsureExists();
        if (_activeSelf == active)
            return;
        var wasActive = IsActiveInHierarchy;
        _activeSelf = active;
        World.OnActivityChanged(this, wasActive);
    }

    /// <summary>Destroys the object and its children at once: it leaves its parent and every query.</summary>
    public void Destroy()
    {
        if (!Exists)
            return;
        var parent = Parent;
        Detach();
        MarkDestroyed();
        World.MarkTreeChanged(this, parent);
    }

    private void MarkDestroyed()
    {
        if (!Exists)
            return;
        Exists = false;
        // Snapshot: a destruction step may destroy a sibling, which takes it out of this list.
        var count = _children.Count;
        var children = ArrayPool<SceneObject>.Shared.Rent(count);
        try
        {
            _children.CopyTo(children);
            for (var i = 0; i < count; i++)
                children[i].MarkDestroyed();
        }
        finally
        {
            Array.Clear(children, 0, count);
            ArrayPool<SceneObject>.Shared.Return(children);
        }
        foreach (var c in _components)
        {
            if (c.Stage == ComponentStage.Destroyed)
                continue;
            var wasLive = c.Stage != ComponentStage.Attached;
            c.Stage = ComponentStage.Destroyed;
            World.OnComponentDestroyed(c, wasLive);
        }
    }

    private void EnsureExists()
    {
        if (!Exists)
            throw new InvalidOperationException($"The scene object '{_name}' was destroyed.");
    }

    // ---- calls by name ----

    /// <summary>
    /// Calls the method of that name whose parameters match the arguments on every component of this object.
    /// No receiver is required, and an object that is not active in the hierarchy receives nothing.
    /// </summary>
    public void SendByName(string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        args ??= [];
        if (!IsActiveInHierarchy)
            return;
        // Snapshot: a receiver may add components or deactivate the object.
        var count = _components.Count;
        var receivers = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            _components.CopyTo(receivers);
            for (var i = 0; i < count; i++)
            {
                var c = receivers[i];
                // A receiver that deactivated or destroyed the object ends the delivery.
                if (!IsActiveInHierarchy)
                    return;
                if (c.Stage == ComponentStage.Destroyed || c.Object != this)
                    continue;
                c.ReceiveByName(methodName, args);
            }
        }
        finally
        {
            Array.Clear(receivers, 0, count);
            ArrayPool<Component>.Shared.Return(receivers);
        }
    }

    // ---- copies ----

    /// <summary>
    /// Copies this tree as a new root (not yet in the world's list): objects, components, tags, activity and local
    /// transforms. Fields of the copied components that point at objects or components of this tree are made to
    /// point at their copies, so that a copied toggle shows its own check mark, not the original's.
    /// </summary>
    internal SceneObject CopyTree(World world)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var copy = CopyInto(world, null, map, copies);
        foreach (var c in copies)
            c.RemapReferences(map);
        foreach (var c in copies)
            c.AfterCopy();
        return copy;
    }

    private SceneObject CopyInto(World world, SceneObject? parent, Dictionary<object, object> map, List<Component> copies)
    {
        var copy = new SceneObject(world, _name, isTemplate: false) { _tag = _tag, _activeSelf = _activeSelf };
        map[this] = copy;
        map[Transform] = copy.Transform;
        copy.Transform.LocalPosition = Transform.LocalPosition;
        copy.Transform.LocalRotation = Transform.LocalRotation;
        copy.Transform.LocalScale = Transform.LocalScale;
        copy.Parent = parent;
        parent?._children.Add(copy);
        foreach (var c in _components)
        {
            var cc = c.CloneForCopy();
            cc.AttachTo(copy);
            copy._components.Add(cc);
            map[c] = cc;
            copies.Add(cc);
        }
        foreach (var child in _children)
            child.CopyInto(world, copy, map, copies);
        return copy;
    }

    public override string ToString() => Path;
}
