using System.Reflection;

namespace Pellwyn.Platform;

/// <summary>
/// Behaviour attached to a scene object. Override the empty hooks; the engine decides when they run:
/// <see cref="OnCreate"/> when the component comes to life on an active object, <see cref="OnStart"/> once at the
/// beginning of its first active frame, <see cref="OnFrame"/> every frame after that while its object is active.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;

    public SceneObject Object => _object ?? throw new InvalidOperationException("The component is not on a scene object.");

    public Transform Transform => Object.Transform;

    public World World => Object.World;

    public Services Services => Object.World.Services;

    public ComponentStage Stage { get; internal set; }

    /// <summary>True until the component's object is destroyed.</summary>
    public bool Exists => _object is not null && Stage != ComponentStage.Destroyed;

    internal bool IsAttached => _object is not null;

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

    /// <summary>
    /// Points fields that hold an object, transform or component of the copied tree at its copy. Single references
    /// only: a list or array field is the copy's to rebuild (in <see cref="CloneForCopy"/>) if it needs to.
    /// </summary>
    internal void RemapReferences(Dictionary<object, object> map)
    {
        foreach (var f in ReferenceFields(GetType()))
        {
            var value = f.GetValue(this);
            if (value is not null && map.TryGetValue(value, out var copy))
                f.SetValue(this, copy);
        }
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    /// <summary>The instance fields of the component's own types that could hold a scene reference.</summary>
    private static FieldInfo[] ReferenceFields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached))
                return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (ft.IsInterface || ft == typeof(object) || ft == typeof(SceneObject) || ft == typeof(Transform) || typeof(Component).IsAssignableFrom(ft))
                        list.Add(f);
                }
            }
            var fields = list.ToArray();
            FieldCache[type] = fields;
            return fields;
        }
    }
}
