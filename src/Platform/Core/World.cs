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
    private readonly List<Component> _toStart = [];
    private readonly List<Component> _startBuffer = [];
    private readonly List<Component> _pendingCreate = [];
    private readonly List<Component> _frameList = [];
    private readonly List<TimedSequence> _sequences = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<SpriteRenderer> _spriteList = [];
    private readonly SpriteOrder _spriteOrder = new();
    private Camera? _mainCamera;
    private int _cameraVersion = -1;
    private string? _pendingScene;
    private bool _building;

    public World(Services services)
    {
        Services = services ?? throw new ArgumentNullException(nameof(services));
        Ui = new UiSystem(this);
    }

    public Services Services { get; }

    public InputSnapshot Input { get; } = new();

    /// <summary>Polled at the start of every frame; null leaves <see cref="Input"/> as the host set it.</summary>
    public IInputSource? InputSource { get; set; }

    public UiSystem Ui { get; }

    /// <summary>Game time of the current frame, in seconds, from the host's clock.</summary>
    public double Time { get; private set; }

    public float DeltaTime { get; private set; }

    /// <summary>Frames run so far; the current frame's number while it runs.</summary>
    public long Frame { get; private set; }

    /// <summary>The window's size in pixels, set by the host before each frame.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public string SceneName { get; private set; } = "";

    /// <summary>Raised by every change that alters what is in the scene or what is drawn of it.</summary>
    public int StructureVersion { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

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
    public SceneObject CreateTemplate(string name) => new(this, name, isTemplate: true);

    private SceneObject CreateTemplateChild(string name, SceneObject parent)
    {
        var o = new SceneObject(this, name, isTemplate: true);
        o.SetParent(parent, keepWorldPlacement: false);
        return o;
    }

    /// <summary>
    /// Copies a template (or any object) into the scene: a new tree with copies of its components, its tag and
    /// its local transform. Creation steps of the copy run after the whole tree is there.
    /// </summary>
    public SceneObject Copy(SceneObject original, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = original.CopyInto(this, null, asTemplate: false);
        AddRoot(copy);
        if (parent is not null)
            copy.SetParent(parent, keepWorldPlacement: false);
        RegisterTree(copy);
        MarkStructureChanged();
        return copy;
    }

    private void RegisterTree(SceneObject o)
    {
        foreach (var c in o.Components)
            OnComponentAdded(c);
        foreach (var child in o.Children)
            RegisterTree(child);
    }

    internal void AddRoot(SceneObject o)
    {
        _roots.Add(o);
        MarkStructureChanged();
    }

    internal void RemoveRoot(SceneObject o)
    {
        _roots.Remove(o);
        MarkStructureChanged();
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRootLast(SceneObject o)
    {
        if (_roots.Count > 0 && _roots[^1] == o)
            return;
        if (_roots.Remove(o))
            _roots.Add(o);
        MarkStructureChanged();
    }

    public void MarkStructureChanged() => StructureVersion++;

    /// <summary>Finds an object by its path of names from a root, such as "Canvas/Top Bar/Stats Button".</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Name != rootName)
                continue;
            if (slash < 0)
                return r;
            var found = r.FindByPath(path[(slash + 1)..]);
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

    /// <summary>Visits every object in hierarchy order (depth first, parents before children).</summary>
    public void Visit(Action<SceneObject> visitor)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        foreach (var r in _roots.ToArray())
            VisitTree(r, visitor);
    }

    private static void VisitTree(SceneObject o, Action<SceneObject> visitor)
    {
        visitor(o);
        foreach (var c in o.Children.ToArray())
            VisitTree(c, visitor);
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

    /// <summary>The first collider on an active object that contains the world point, or null.</summary>
    public Collider? HitTestPoint(Vector2 worldPoint)
    {
        foreach (var c in _colliders)
        {
            if (c.Enabled && c.Object.IsActiveInHierarchy && c.OverlapPoint(worldPoint))
                return c;
        }
        return null;
    }

    // ---- lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        var o = c.Object;
        if (o.IsTemplate)
            return;
        if (c is Collider col)
            _colliders.Add(col);
        MarkStructureChanged();
        if (_building)
            _pendingCreate.Add(c);
        else if (o.IsActiveInHierarchy)
            Create(c);
    }

    internal void OnComponentDestroyed(Component c, bool wasLive)
    {
        if (c is Collider col)
            _colliders.Remove(col);
        StopSequencesOf(c);
        if (wasLive)
            Guard(c, static x => x.RunDestroyed(), "destroy");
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
                CreateAttached(o);
        }
        else
        {
            StopSequencesBelow(o);
        }
    }

    private void CreateAttached(SceneObject o)
    {
        if (!o.IsActive)
            return;
        // Snapshot: a creation step may add components or children.
        foreach (var c in o.Components.ToArray())
        {
            if (c.Stage == ComponentStage.Attached && o.IsActiveInHierarchy)
                Create(c);
        }
        foreach (var child in o.Children.ToArray())
            CreateAttached(child);
    }

    private void Create(Component c)
    {
        if (c.Stage != ComponentStage.Attached)
            return;
        c.Stage = ComponentStage.Created;
        _toStart.Add(c);
        Guard(c, static x => x.RunCreate(), "creation");
    }

    private void StopSequencesBelow(SceneObject o)
    {
        foreach (var c in o.Components)
            StopSequencesOf(c);
        foreach (var child in o.Children)
            StopSequencesBelow(child);
    }

    internal TimedSequence StartSequence(Component owner, IEnumerator<Wait> routine)
    {
        var seq = new TimedSequence(owner, routine);
        if (!owner.Object.IsActiveInHierarchy || owner.Stage == ComponentStage.Destroyed)
        {
            // Like a routine started on a sleeping object: it never runs.
            seq.Stop();
            return seq;
        }
        _sequences.Add(seq);
        try
        {
            seq.Step(this);
        }
        catch (Exception e) when (e is not InvalidOperationException)
        {
            Report(e, owner, "timed sequence");
        }
        return seq;
    }

    internal void StopSequencesOf(Component c)
    {
        foreach (var s in _sequences)
        {
            if (s.Owner == c)
                s.Stop();
        }
    }

    private void Guard(Component c, Action<Component> step, string what)
    {
        try
        {
            step(c);
        }
        catch (Exception e)
        {
            Report(e, c, what);
        }
    }

    private void Report(Exception e, Component c, string what) =>
        Services.Log.Error($"{e.GetType().Name} in the {what} step of {c.GetType().Name} on '{c.Object.Path}': {e.Message}\n{e.StackTrace}");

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

    /// <summary>Loads a scene in single mode at once; for hosts, before the first frame.</summary>
    public void LoadSceneNow(string name)
    {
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
        finally
        {
            _building = false;
        }
        var created = _pendingCreate.ToArray();
        _pendingCreate.Clear();
        // Creation steps in hierarchy order, after the whole scene is built and before any start step.
        var order = new Dictionary<SceneObject, int>();
        var n = 0;
        Visit(o => order[o] = n++);
        Array.Sort(created, (a, b) =>
        {
            var ia = order.TryGetValue(a.Object, out var x) ? x : int.MaxValue;
            var ib = order.TryGetValue(b.Object, out var y) ? y : int.MaxValue;
            return ia != ib ? ia.CompareTo(ib) : 0;
        });
        foreach (var c in created)
        {
            if (c.Stage == ComponentStage.Attached && c.Object.IsActiveInHierarchy)
                Create(c);
        }
        MarkStructureChanged();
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
        RunStartSteps();
        Ui.Dispatch();
        RunFrameSteps();
        RunSequences();
        if (_pendingScene is not null)
            LoadSceneNow(_pendingScene);
        Services.Preferences.Flush();
    }

    private void RunStartSteps()
    {
        for (var round = 0; round < 8 && _toStart.Count > 0; round++)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_toStart);
            _toStart.Clear();
            var startedAny = false;
            foreach (var c in _startBuffer)
            {
                if (c.Stage != ComponentStage.Created)
                    continue;
                if (!c.Object.IsActiveInHierarchy)
                {
                    _toStart.Add(c);
                    continue;
                }
                c.Stage = ComponentStage.Started;
                startedAny = true;
                Guard(c, static x => x.RunStart(), "start");
            }
            _startBuffer.Clear();
            if (!startedAny)
                break;
        }
    }

    private void RunFrameSteps()
    {
        _frameList.Clear();
        foreach (var r in _roots)
            CollectFrameComponents(r);
        foreach (var c in _frameList)
        {
            if (c.Stage == ComponentStage.Started && c.Object.IsActiveInHierarchy)
                Guard(c, static x => x.RunFrame(), "per-frame");
        }
        _frameList.Clear();
    }

    private void CollectFrameComponents(SceneObject o)
    {
        if (!o.IsActive)
            return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i].Stage == ComponentStage.Started)
                _frameList.Add(comps[i]);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            CollectFrameComponents(children[i]);
    }

    private void RunSequences()
    {
        var count = _sequences.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _sequences[i];
            if (!s.IsRunning || s.SuspendedInFrame >= Frame || s.ResumeAt > Time + 1e-9)
                continue;
            try
            {
                s.Step(this);
            }
            catch (Exception e)
            {
                Report(e, s.Owner, "timed sequence");
            }
        }
        _sequences.RemoveAll(static s => !s.IsRunning);
    }

    // ---- drawing ----

    /// <summary>Draws the scene: world sprites by sort order then hierarchy order, then the UI.</summary>
    public void Draw(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var cam = MainCamera;
        renderer.BeginFrame(cam?.Background ?? Color.Black);
        if (cam is not null)
            DrawSprites(renderer, cam);
        Ui.Draw(renderer);
        renderer.EndFrame();
    }

    private void DrawSprites(IRenderer renderer, Camera cam)
    {
        _spriteList.Clear();
        var order = 0;
        foreach (var r in _roots)
            CollectSprites(r, ref order);
        _spriteList.Sort(_spriteOrder);
        foreach (var s in _spriteList)
            s.DrawWith(renderer, cam);
        _spriteList.Clear();
    }

    private void CollectSprites(SceneObject o, ref int order)
    {
        if (!o.IsActive)
            return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is SpriteRenderer sr && sr.Enabled && sr.Sprite is not null)
            {
                sr.DrawOrder = order++;
                _spriteList.Add(sr);
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            CollectSprites(children[i], ref order);
    }

    private sealed class SpriteOrder : IComparer<SpriteRenderer>
    {
        public int Compare(SpriteRenderer? a, SpriteRenderer? b)
        {
            var c = a!.SortOrder.CompareTo(b!.SortOrder);
            return c != 0 ? c : a.DrawOrder.CompareTo(b.DrawOrder);
        }
    }
}
