using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Pellwyn.Platform;

/// <summary>
/// Behaviour attached to a scene object. Override the empty hooks; the engine decides when they run:
/// <see cref="OnCreate"/> when the component comes to life on an active object, <see cref="OnStart"/> once at the
/// beginning of its first active frame, <see cref="OnFrame"/> every frame after that while its object is active.
/// </summary>
/// <remarks>
/// Calls by name and the reference remap of a copy look a component's methods and fields up at run time. The
/// annotation makes the trimmer and the native compiler keep them on every type derived from this one, so a new
/// component needs nothing of its own to be reachable by name in a trimmed or native build.
/// </remarks>
[DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Component
{
    /// <summary>What calls by name and the copy's reference remap read of a component's type.</summary>
    internal const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    private SceneObject? _object;

    public SceneObject Object => _object ?? throw new InvalidOperationException("The component is not on a scene object.");

    public Transform Transform => Object.Transform;

    public World World => Object.World;

    public Services Services => Object.World.Services;

    public ComponentStage Stage { get; internal set; }

    /// <summary>True until the component's object is destroyed.</summary>
    public bool Exists => _object is not null && Stage != ComponentStage.Destroyed;

    internal bool IsAttached => _object is not null;

    /// <summary>Tells the UI that a rectangle or a group flag changed, so the next layout places this object's subtree again.</summary>
    internal void InvalidateUiLayout()
    {
        if (_object is not null && !_object.IsTemplate)
            _object.World.Ui.InvalidateLayout(_object);
    }

    internal void AttachTo(SceneObject owner)
    {
        _object = owner;
        Stage = ComponentStage.Attached;
    }

    protected virtual void OnCreate() { }

    protected virtual void OnStart() { }

    protected virtual void OnFrame() { }

    protected virtual void OnDestroyed() { }

    internal void RunCreate() => OnCreate();

    internal void RunStart() => OnStart();

    internal void RunFrame() => OnFrame();

    internal void RunDestroyed() => OnDestroyed();

    /// <summary>
    /// Starts a timed sequence owned by this component. Its first step runs now, inside this call; each
    /// <c>yield return seconds;</c> suspends it until a frame whose time has reached the end of the wait.
    /// Deactivating or destroying the owner ends it without its remaining steps.
    /// </summary>
    public TimedSequence StartSequence(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.StartSequence(this, routine);
    }

    /// <summary>Ends every timed sequence this component owns.</summary>
    public void StopSequences() => World.StopSequencesOf(this);

    /// <summary>
    /// Copies a component for a copy of its template. The default copies every field; components with mutable
    /// state of their own (lists, event listeners) override it.
    /// </summary>
    protected internal virtual Component CloneForCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy._object = null;
        copy.Stage = ComponentStage.Attached;
        return copy;
    }

    /// <summary>Runs once the whole copy exists and its references point into it.</summary>
    internal virtual void AfterCopy() { }

    /// <summary>Runs this component's method of that name whose parameters take these arguments, if it has one.</summary>
    internal void ReceiveByName(string methodName, object?[] args) =>
        MethodLookup.Find(GetType(), methodName, args)?.Invoke(this, BindingFlags.DoNotWrapExceptions, null, args, null);

    /// <summary>
    /// Points fields that hold an object, transform or component of the copied tree at its copy. Single references
    /// only: a list or array field is the copy's to rebuild (in <see cref="CloneForCopy"/>) if it needs to.
    /// </summary>
    internal void RemapReferences(Dictionary<object, object> map)
    {
        foreach (var f in ReferenceFieldLookup.Find(GetType()))
        {
            var value = f.GetValue(this);
            if (value is not null && map.TryGetValue(value, out var copy))
                f.SetValue(this, copy);
        }
    }
}
