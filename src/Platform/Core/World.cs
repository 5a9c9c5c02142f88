using System.Buffers;
using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>
/// The engine: owns the scene objects, runs the steps of their components in a fixed frame order, loads scenes
/// by name, and draws through a renderer. Everything here runs on the main thread except <see cref="Post"/>.
/// </summary>
/// <remarks>
/// Frame order: input snapshot, completions posted to the main thread, start steps, UI event dispatch,
/// per-frame steps in hierarchy order, timed sequences whose wait has elapsed, pending scene load,
/// preferences flush. Drawing is a separate call so that a headless host can skip it.
/// </remarks>
public sealed class World
{
    private readonly List<SceneObject> _roots = [];
    private readonly Dictionary<string, Action<World>> _scenes = new(StringComparer.Ordinal);
    private readonly ComponentSteps _steps;
    private readonly TimedSequences _sequences;
    private readonly SpriteDrawing _sprites = new();
    private Camera? _mainCamera;
    private int _cameraVersion = -1;
    private string? _pendingScene;
    private bool _building;

    public World(Services services)
    {
        Services = services ?? throw new ArgumentNullException(nameof(services));
        Ui = new UiSystem(this);
        Motion = new Motion(this);
        _sequences = new TimedSequences(this);
        _steps = new ComponentSteps(this);
    }

    public Services Services { get; }

    public InputSnapshot Input { get; } = new();

    /// <summary>Polled at the start of every frame; null leaves <see cref="Input"/> as the host set it.</summary>
    public IInputSource? InputSource { get; set; }

    public UiSystem Ui { get; }

    /// <summary>Animations: drawn over the state, never written into it.</summary>
    public Motion Motion { get; }

    /// <summary>Game time of the current frame, in seconds, from the host's clock.</summary>
    public double Time { get; private set; }

    public float DeltaTime { get; private set; }

    /// <summary>Frames run so far; the current frame's number while it runs.</summary>
    public long Frame { get; private set; }

    /// <summary>The window's size in pixels, set by the host before each frame.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>
    /// Raised in a frame whose <see cref="ScreenSize"/> differs from the last frame's, before the frame's input is
    /// dispatched: a layout that follows the window puts its controls in their new places before anything is
    /// hit-tested against them.
    /// </summary>
    public event Action? ScreenResized;

    private Vector2 _dispatchedScreenSize;

    public string SceneName { get; private set; } = "";

    /// <summary>Raised by every change that alters what is in the scene or what is drawn of it.</summary>
    public int StructureVersion { get; private set; }

    /// <summary>
    /// Raised (with <see cref="StructureVersion"/>) when user-interface objects come, go or move in the tree, or
    /// gain a canvas, rectangle or group: the UI is then laid out whole. Changes elsewhere in the tree leave it.
    /// </summary>
    public int UiTreeVersion { get; private set; }

    public ListView<SceneObject> Roots => new(_roots);

    public bool IsBuildingScene => _building;

    // ---- objects ----

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent is not null && parent.IsTemplate)
            return CreateTemplateChild(name, parent);
        var o = new SceneObject(this, name, isTemplate: false);
        if (parent is null)
            AddRoot(o);
        else
            o.SetParent(parent, keepWorldPlacement: false);
        MarkStructureChanged();
        return o;
    }

    /// <summary>A template: outside every scene, never drawn, stepped or found; <see cref="Copy"/> makes scene objects of it.</summary>
    public SceneObject CreateTemplate(string name)
    {
        var t = new SceneObject(this, name, isTemplate: true);
        _templates.Add(t);
        return t;
    }

    private readonly List<SceneObject> _templates = [];

    /// <summary>Every template made in this world (and their children), which scenes copy from.</summary>
    public void VisitTemplates(Action<SceneObject> visitor)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        _templates.RemoveAll(static t => !t.Exists);
        VisitAll(_templates, visitor);
    }

    private SceneObject CreateTemplateChild(string name, SceneObject parent)
    {
        var o = new SceneObject(this, name, isTemplate: true);
        o.SetParent(parent, keepWorldPlacement: false);
        return o;
    }

    /// <summary>
    /// Copies a template (or any object) into the scene: a new tree with copies of its components, its tag and
    /// its local transform. References between the copied components point into the copy. The creation steps of
    /// the copy run inside this call, after the whole tree is there, when the copy is active in the hierarchy.
    /// </summary>
    public SceneObject Copy(SceneObject original, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.Exists)
            throw new InvalidOperationException($"The scene object '{original.Name}' was destroyed and cannot be copied.");
        if (parent is not null && (parent.IsTemplate || !parent.Exists))
            throw new InvalidOperationException($"A copy cannot be placed under '{parent.Path}', which is a template or was destroyed.");
        var copy = original.CopyTree(this);
        if (parent is null)
            AddRoot(copy);
        else
            copy.AttachAsLastChild(parent);
        RegisterTree(copy);
        MarkTreeChanged(copy, parent);
        return copy;
    }

    /// <summary>Registers a new tree's components, then runs their creation steps in hierarchy order.</summary>
    private void RegisterTree(SceneObject root)
    {
        // The whole copy is in place before its first creation step runs, and a creation step may add to it.
        var created = new List<Component>();
        CollectNew(root, created);
        if (_building)
            return;
        foreach (var c in created)
        {
            if (c.Stage == ComponentStage.Attached && c.Object.IsActiveInHierarchy)
                _steps.Create(c);
        }
    }

    private void CollectNew(SceneObject o, List<Component> into)
    {
        foreach (var c in o.Components)
            into.Add(c);
        foreach (var child in o.Children)
            CollectNew(child, into);
    }

    internal void AddRoot(SceneObject o)
    {
        _roots.Add(o);
        MarkTreeChanged(o, null);
    }

    internal void RemoveRoot(SceneObject o)
    {
        _roots.Remove(o);
        MarkTreeChanged(o, null);
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRootLast(SceneObject o)
    {
        if (_roots.Count > 0 && _roots[^1] == o)
            return;
        if (_roots.Remove(o))
            _roots.Add(o);
        MarkTreeChanged(o, null);
    }

    public void MarkStructureChanged() => StructureVersion++;

    /// <summary>
    /// An object came, went or moved in the tree: the UI is laid out whole when the object is (or holds) a user
    /// interface, or it came to or left one; a change among the world's objects alone needs no layout.
    /// </summary>
    internal void MarkTreeChanged(SceneObject o, SceneObject? parent)
    {
        StructureVersion++;
        if (!o.IsTemplate && (parent?.UiLaidOut == true || HoldsUi(o)))
            UiTreeVersion++;
    }

    private static bool HoldsUi(SceneObject o)
    {
        if (o.UiLaidOut || o.Has<Canvas>() || o.Has<UiRect>())
            return true;
        foreach (var c in o.Children)
        {
            if (HoldsUi(c))
                return true;
        }
        return false;
    }

    /// <summary>Finds an object by its path of names from a root, such as "Canvas/Top Bar/Stats Button".</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var span = path.AsSpan();
        var slash = span.IndexOf('/');
        var rootName = slash < 0 ? span : span[..slash];
        foreach (var r in _roots)
        {
            if (!rootName.SequenceEqual(r.Name))
                continue;
            if (slash < 0)
                return r;
            var found = r.FindByPath(span[(slash + 1)..]);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The active objects that carry the tag, in hierarchy order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var r in _roots)
            CollectTagged(r, tag, into);
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in _roots)
        {
            var found = FirstTagged(r, tag);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static void CollectTagged(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.IsActive)
            return;
        if (o.Tag == tag)
            into.Add(o);
        foreach (var c in o.Children)
            CollectTagged(c, tag, into);
    }

    private static SceneObject? FirstTagged(SceneObject o, string tag)
    {
        if (!o.IsActive)
            return null;
        if (o.Tag == tag)
            return o;
        foreach (var c in o.Children)
        {
            var found = FirstTagged(c, tag);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Visits every object in hierarchy order (depth first, parents before children). The visitor may change the
    /// scene: each list of children is read after its parent was visited, and objects destroyed meanwhile are skipped.
    /// </summary>
    public void Visit(Action<SceneObject> visitor)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        VisitAll(_roots, visitor);
    }

    private static void VisitAll(List<SceneObject> list, Action<SceneObject> visitor)
    {
        var count = list.Count;
        var snapshot = ArrayPool<SceneObject>.Shared.Rent(count);
        try
        {
            list.CopyTo(snapshot);
            for (var i = 0; i < count; i++)
            {
                var o = snapshot[i];
                if (!o.Exists)
                    continue;
                visitor(o);
                VisitAll(o.ChildList, visitor);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<SceneObject>.Shared.Return(snapshot);
        }
    }

    // ---- the main camera and the 2D hit test ----

    /// <summary>The first camera on an active object, in hierarchy order.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_cameraVersion == StructureVersion && _mainCamera is not null)
                return _mainCamera;
            _mainCamera = null;
            foreach (var r in _roots)
            {
                _mainCamera = FindCamera(r);
                if (_mainCamera is not null)
                    break;
            }
            _cameraVersion = StructureVersion;
            return _mainCamera;
        }
    }

    private static Camera? FindCamera(SceneObject o)
    {
        if (!o.IsActive)
            return null;
        var cam = o.Get<Camera>();
        if (cam is not null)
            return cam;
        foreach (var c in o.Children)
        {
            var found = FindCamera(c);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// The collider on an active object that contains the world point, or null. Where colliders overlap, the one
    /// nearest the camera (lowest world z) wins, and among those the last in hierarchy order, the one drawn on top.
    /// </summary>
    public Collider? HitTestPoint(Vector2 worldPoint)
    {
        Collider? best = null;
        var bestZ = float.PositiveInfinity;
        foreach (var r in _roots)
            HitTree(r, worldPoint, ref best, ref bestZ);
        return best;
    }

    private static void HitTree(SceneObject o, Vector2 point, ref Collider? best, ref float bestZ)
    {
        if (!o.IsActive)
            return;
        foreach (var c in o.Components)
        {
            if (c is Collider { Enabled: true } col && col.OverlapPoint(point))
            {
                var z = o.Transform.WorldPosition.Z;
                if (z <= bestZ)
                {
                    best = col;
                    bestZ = z;
                }
            }
        }
        foreach (var child in o.Children)
            HitTree(child, point, ref best, ref bestZ);
    }

    // ---- lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        var o = c.Object;
        if (o.IsTemplate)
            return;
        if (c is UiRect or Canvas or CanvasGroup)
            UiTreeVersion++;
        MarkStructureChanged();
        // While a scene is built, creation waits until the whole scene is there (LoadSceneNow).
        if (!_building && o.IsActiveInHierarchy)
            _steps.Create(c);
    }

    internal void OnComponentDestroyed(Component c, bool wasLive)
    {
        StopSequencesOf(c);
        if (wasLive)
            _steps.Guard(c, static x => x.RunDestroyed(), "destruction step");
    }

    internal void OnActivityChanged(SceneObject o, bool wasActive)
    {
        MarkStructureChanged();
        if (o.IsTemplate)
            return;
        var now = o.IsActiveInHierarchy;
        if (now == wasActive)
            return;
        if (now)
        {
            if (!_building)
                _steps.CreateAttached(o);
        }
        else
        {
            _sequences.StopBelow(o);
        }
    }

    internal TimedSequence StartSequence(Component owner, IEnumerator<Wait> routine) => _sequences.Start(owner, routine);

    internal void StopSequencesOf(Component c) => _sequences.StopOf(c);

    /// <summary>
    /// The earliest time (on the clock frames run by) at which a waiting timed sequence resumes; infinity when
    /// none waits. A host that steps a still world slowly wakes for it, so a wait ends on time.
    /// </summary>
    public double NextSequenceResume => _sequences.NextResume;

    /// <summary>Logs a fault in game code that the engine called; the frame goes on.</summary>
    internal void ReportFault(Exception e, Component c, string what) =>
        Services.Log.Error($"{e.GetType().Name} in the {what} of {c.GetType().Name} on '{(c.IsAttached ? c.Object.Path : "?")}': {e.Message}\n{e.StackTrace}");

    // ---- the main-thread post queue ----

    /// <summary>Hands an action to the main thread from any thread; it runs early in the next frame.</summary>
    public void Post(Action action) => Services.MainThread.Post(action);

    // ---- scenes ----

    public void RegisterScene(string name, Action<World> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        _scenes[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Loads a scene in single mode at the end of the current frame.</summary>
    public void LoadScene(string name) => _pendingScene = name;

    /// <summary>
    /// Loads a scene in single mode at once; for hosts, before the first frame. Every root object not marked to
    /// survive loads is destroyed, the scene is built, and then the creation steps of everything it holds run in
    /// hierarchy order, after the whole scene is there and before any start step.
    /// </summary>
    public void LoadSceneNow(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _pendingScene = null;
        if (!_scenes.TryGetValue(name, out var build))
        {
            Services.Log.Error($"No scene is registered under the name \"{name}\".");
            return;
        }
        foreach (var r in _roots.ToArray())
        {
            if (!r.SurvivesLoads)
                r.Destroy();
        }
        SceneName = name;
        _building = true;
        try
        {
            build(this);
        }
        catch (Exception e)
        {
            // What was built before the fault still gets its creation steps, so that nothing is left half-born.
            Services.Log.Error($"{e.GetType().Name} while building the scene \"{name}\": {e.Message}\n{e.StackTrace}");
        }
        finally
        {
            _building = false;
        }
        // Everything not yet created on an active object was added during the build: the scene's own objects,
        // copies made by the builder, and components the builder added to survivors.
        var created = new List<Component>();
        foreach (var r in _roots)
            CollectUncreated(r, created);
        foreach (var c in created)
        {
            if (c.Stage == ComponentStage.Attached && c.Object.IsActiveInHierarchy)
                _steps.Create(c);
        }
        UiTreeVersion++;
        MarkStructureChanged();
    }

    private static void CollectUncreated(SceneObject o, List<Component> into)
    {
        if (!o.IsActive)
            return;
        foreach (var c in o.Components)
        {
            if (c.Stage == ComponentStage.Attached)
                into.Add(c);
        }
        foreach (var child in o.Children)
            CollectUncreated(child, into);
    }

    // ---- the frame ----

    /// <summary>Runs one frame at the given game time (seconds). The host fills <see cref="Input"/> first.</summary>
    public void RunFrame(double time)
    {
        Frame++;
        DeltaTime = (float)Math.Max(0, time - Time);
        Time = time;

        InputSource?.Poll(Input);
        Services.MainThread.Drain(Services.Log);
        _steps.RunStartSteps();
        if (ScreenSize != _dispatchedScreenSize)
        {
            _dispatchedScreenSize = ScreenSize;
            ScreenResized?.Invoke();
        }
        Ui.Dispatch();
        _steps.RunFrameSteps(_roots);
        _sequences.Run();
        if (_pendingScene is not null)
            LoadSceneNow(_pendingScene);
        Ui.Accessibility.Step();
        Services.Preferences.Flush();
    }

    // ---- drawing ----

    /// <summary>Draws the scene: world sprites by sort order then hierarchy order, then the UI.</summary>
    public void Draw(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        Motion.BeforeDraw();
        var cam = MainCamera;
        renderer.BeginFrame(cam?.Background ?? Color.Black);
        if (cam is not null)
            _sprites.Draw(_roots, renderer, cam);
        Ui.Draw(renderer);
        renderer.EndFrame();
        Motion.AfterDraw();
    }
}
