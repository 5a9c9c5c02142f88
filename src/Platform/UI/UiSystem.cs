using System.Drawing;
using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>
/// Lays out every canvas, finds what the pointer is over, turns presses and releases into clicks, moves the
/// keyboard focus, and draws the UI above the world. Canvases draw by their sort order, then in hierarchy order;
/// within a canvas later siblings draw above earlier ones and take input before them.
/// </summary>
/// <remarks>
/// The layout is kept between frames and computed again only where something it depends on changed: a
/// rectangle, a canvas or a group's flags place that object's subtree again and nothing else (its parent and
/// siblings do not depend on it); user-interface objects that come, go or move, a new window size or a form
/// lay out everything. The frame's pointer hit is found once, in the UI step, and the game's question whether a
/// touch is over the UI reads it.
/// </remarks>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<SceneObject> _canvases = [];
    private Component? _pressed;
    private Component? _hovered;
    private SceneObject? _hit;
    private Vector2 _hitPoint;

    // What the current layout was computed from; _changedParts: some subtree is marked to be placed again.
    private bool _changedParts;
    private int _laidOutTree = -1;
    private Vector2 _laidOutScreen;
    private ModalForm? _laidOutForm;
    private int _layouts;
    private int _drawOrder;
    private int _placed;

    // The pointer's hit of this frame, and the layout it was found in.
    private long _frameHitFrame = -1;
    private int _frameHitLayout = -1;
    private int _frameHitStructure = -1;
    private Vector2 _frameHitPoint;
    private SceneObject? _frameHit;

    private bool _handCursor;
    // This frame's fills over the world, each with an optional word centred in it; a fixed set, so asking costs nothing.
    private readonly (RectangleF Rect, Color Fill, string? Text, Color TextColor)[] _highlights = new (RectangleF, Color, string?, Color)[MaxHighlights];
    private int _highlightCount;

    internal UiSystem(World world)
    {
        _world = world;
        Notices = new NoticeBoard(world);
        Forms = new ModalForms(world);
        Focus = new UiFocus(this, world);
        Accessibility = new UiAccessibility(this, world);
    }

    /// <summary>Short messages drawn above everything, the open form included; they take no input.</summary>
    public NoticeBoard Notices { get; }

    /// <summary>The form that, while open, stands above every canvas and takes all pointer input.</summary>
    public ModalForms Forms { get; }

    /// <summary>The keyboard focus: its order, its groups and its ring.</summary>
    public UiFocus Focus { get; }

    /// <summary>The screen as assistive technology reads it, read only while something wants it.</summary>
    public UiAccessibility Accessibility { get; }

    /// <summary>The control (button or toggle) the primary pointer went down on, until it is released.</summary>
    public Component? PressedControl => _pressed;

    /// <summary>The control under the pointer, as of this frame's UI step.</summary>
    public Component? HoveredControl => _hovered;

    /// <summary>
    /// Whether the pointer should show a hand: over a control that can be pressed, or where the game asked for
    /// one in this frame (<see cref="RequestHandCursor"/>).
    /// </summary>
    public bool WantsHandCursor => _handCursor;

    /// <summary>Asks for the hand cursor for the rest of this frame, for something pressable outside the UI.</summary>
    public void RequestHandCursor() => _handCursor = true;

    /// <summary>
    /// A faint fill drawn above the world and below every canvas for the rest of this frame, such as the board
    /// field that a press would mark.
    /// </summary>
    public void Highlight(RectangleF windowRect, Color color) => Highlight(windowRect, color, null, default);

    /// <summary>The most fills one frame can ask for; later ones are left out.</summary>
    public const int MaxHighlights = 16;

    /// <summary>
    /// A fill as <see cref="Highlight(RectangleF, Color)"/> gives, with <paramref name="text"/> centred in it in bold,
    /// sized to the fill, in <paramref name="textColor"/>: a word that says what the colour means.
    /// </summary>
    public void Highlight(RectangleF windowRect, Color color, string? text, Color textColor)
    {
        if (_highlightCount < MaxHighlights)
            _highlights[_highlightCount++] = (windowRect, color, text, textColor);
    }

    internal ListView<SceneObject> Canvases => new(_canvases);

    // ---- layout ----

    /// <summary>Marks <paramref name="o"/>'s subtree to be placed again, and the way down to it from its root.</summary>
    internal void InvalidateLayout(SceneObject o)
    {
        _changedParts = true;
        if (o.UiDirty)
            return;
        o.UiDirty = true;
        for (var p = o.Parent; p is not null && !p.UiChildDirty; p = p.Parent)
            p.UiChildDirty = true;
    }

    /// <summary>Lays everything out afresh for the current window size.</summary>
    public void Layout()
    {
        _canvases.Clear();
        _drawOrder = 0;
        _placed = 0;
        var screen = _world.ScreenSize;
        foreach (var r in _world.Roots)
            LayoutWorld(r, screen);
        SortCanvases();
        if (Forms.Current is { } form)
            LayoutUi(form.Root, screen, default, 1f, 1f, true, true, UiRects.Unclipped);
        _changedParts = false;
        _laidOutTree = _world.UiTreeVersion;
        _laidOutScreen = screen;
        _laidOutForm = Forms.Current;
        Laid();
    }

    /// <summary>
    /// Lays out what changed since the last layout: everything after a change of the UI's objects, the window's
    /// size or the form, else only the subtrees marked since. An object under a canvas without a rectangle of
    /// its own takes its parent's; inactive objects are laid out too, so that their rectangles are known.
    /// </summary>
    public void EnsureLayout()
    {
        if (_laidOutTree != _world.UiTreeVersion || _laidOutScreen != _world.ScreenSize || _laidOutForm != Forms.Current)
            Layout();
        else if (_changedParts)
            LayoutChangedParts();
    }

    /// <summary>How many layouts have been computed, whole or in part; a frame that changes nothing adds none.</summary>
    public int LayoutCount => _layouts;

    /// <summary>How many objects the last layout placed: all of the UI's, or those of the subtrees that changed.</summary>
    public int LastLayoutObjects { get; private set; }

    /// <summary>How many objects all layouts so far have placed.</summary>
    public long ObjectsLaidOut { get; private set; }

    private void Laid()
    {
        _layouts++;
        LastLayoutObjects = _placed;
        ObjectsLaidOut += _placed;
    }

    private void LayoutChangedParts()
    {
        _changedParts = false;
        _placed = 0;
        var screen = _world.ScreenSize;
        foreach (var r in _world.Roots)
            LayoutMarked(r, screen);
        if (Forms.Current is { } form)
            LayoutMarked(form.Root, screen);
        // A canvas's sort order is one of the things a mark stands for.
        SortCanvases();
        Laid();
    }

    /// <summary>Places the marked subtrees again from where their parents were placed; clears the marks on the way.</summary>
    private void LayoutMarked(SceneObject o, Vector2 screen)
    {
        if (o.UiDirty && o.UiLaidOut)
        {
            // Numbered as before: the subtree holds the same objects, or the whole UI would have been laid out.
            _drawOrder = o.UiOrder;
            // A canvas takes the window as its area and its own scale; what groups above it say still holds.
            if (o.Parent is { UiLaidOut: true } p)
            {
                var (area, clip) = ChildPlace(p, o);
                LayoutUi(o, screen, area, p.UiScale, p.UiAlpha, p.UiInteractable, p.UiBlocksInput, clip);
            }
            else
                LayoutUi(o, screen, default, 1f, 1f, true, true, UiRects.Unclipped);
            return;
        }
        // Outside every canvas a rectangle places nothing; canvases further down may still be marked.
        o.UiDirty = false;
        if (!o.UiChildDirty)
            return;
        o.UiChildDirty = false;
        foreach (var c in o.Children)
            LayoutMarked(c, screen);
    }

    private void LayoutWorld(SceneObject o, Vector2 screen)
    {
        if (o.Has<Canvas>())
        {
            _canvases.Add(o);
            LayoutUi(o, screen, default, 1f, 1f, true, true, UiRects.Unclipped);
            return;
        }
        o.UiLaidOut = false;
        o.UiDirty = o.UiChildDirty = false;
        foreach (var c in o.Children)
            LayoutWorld(c, screen);
    }

    private void LayoutUi(SceneObject o, Vector2 screen, RectangleF parentArea, float scale, float alpha, bool interactable, bool blocks, RectangleF clip)
    {
        var canvas = o.Get<Canvas>();
        var rect = o.Get<UiRect>();
        RectangleF area;
        if (canvas is not null)
        {
            // A canvas covers the window at its own scale; groups above a nested canvas still apply to it.
            scale = canvas.ComputeScale(screen);
            canvas.ScaleFactor = scale;
            area = new RectangleF(0, 0, screen.X, screen.Y);
        }
        else
        {
            area = rect is not null ? Place(rect, parentArea, scale) : parentArea;
        }

        var group = o.Get<CanvasGroup>();
        if (group is not null)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksInput;
        }

        o.UiLaidOut = true;
        o.UiDirty = o.UiChildDirty = false;
        o.UiOrder = _drawOrder++;
        _placed++;
        o.UiArea = area;
        o.UiScale = scale;
        o.UiAlpha = alpha;
        o.UiInteractable = interactable;
        o.UiBlocksInput = blocks;
        o.UiClip = clip;
        o.UiChildArea = area;
        o.UiChildClip = clip;
        if (o.Get<ScrollView>() is { } view)
        {
            // The children lie in the content, moved up by the offset, and show only inside the view.
            o.UiChildArea = view.Place(area, scale, alpha > 0f && o.IsActiveInHierarchy);
            o.UiChildClip = UiRects.Meet(clip, view.Viewport);
        }
        if (rect is not null)
        {
            rect.ScreenRect = area;
            rect.CanvasScale = scale;
            rect.EffectiveAlpha = alpha;
            rect.EffectiveInteractable = interactable;
            rect.EffectiveBlocksInput = blocks;
        }
        foreach (var child in o.Children)
        {
            var (childArea, childClip) = ChildPlace(o, child);
            LayoutUi(child, screen, childArea, scale, alpha, interactable, blocks, childClip);
        }
    }

    /// <summary>Where a child is laid out and clipped: in its parent's content and view, unless pinned in place.</summary>
    private static (RectangleF Area, RectangleF Clip) ChildPlace(SceneObject parent, SceneObject child) =>
        child.Has<Pinned>() ? (parent.UiArea, parent.UiClip) : (parent.UiChildArea, parent.UiChildClip);

    /// <summary>Stable insertion sort by sort order: equal orders keep hierarchy order, and nothing is allocated.</summary>
    private void SortCanvases()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            var order = item.Require<Canvas>().SortOrder;
            var j = i - 1;
            while (j >= 0 && _canvases[j].Require<Canvas>().SortOrder > order)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = item;
        }
    }

    private static RectangleF Place(UiRect r, RectangleF parent, float scale)
    {
        var aMin = new Vector2(parent.X + r.AnchorMin.X * parent.Width, parent.Y + r.AnchorMin.Y * parent.Height);
        var aMax = new Vector2(parent.X + r.AnchorMax.X * parent.Width, parent.Y + r.AnchorMax.Y * parent.Height);
        var size = aMax - aMin + r.Size * scale;
        var reference = Vector2.Lerp(aMin, aMax, r.Pivot);
        var topLeft = reference + r.Position * scale - r.Pivot * size;
        return new RectangleF(topLeft.X, topLeft.Y, MathF.Max(0, size.X), MathF.Max(0, size.Y));
    }

    /// <summary>Where the layout puts an object under a canvas, in window pixels; null for other objects.</summary>
    public RectangleF? ScreenRectOf(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        EnsureLayout();
        return o.Exists && o.UiLaidOut ? o.UiArea : null;
    }

    // ---- hit test ----

    /// <summary>The topmost element under the pixel that catches input, honouring canvas groups; null if none.</summary>
    public SceneObject? HitTest(Vector2 pixel)
    {
        EnsureLayout();
        return HitTestLaidOut(pixel);
    }

    private SceneObject? HitTestLaidOut(Vector2 pixel)
    {
        _hit = null;
        _hitPoint = pixel;
        // An open form is modal: what lies behind it cannot be hit at all.
        if (Forms.Current is { } form)
        {
            HitTree(form.Root);
            return _hit;
        }
        // Canvases later in drawing order are on top; so is a later object within one canvas.
        foreach (var c in _canvases)
        {
            if (c.IsActiveInHierarchy)
                HitTree(c);
        }
        return _hit;
    }

    private void HitTree(SceneObject o)
    {
        if (!o.IsActive)
            return;
        // What a view has scrolled out of sight takes no input.
        if (o.UiBlocksInput && UiRects.Inside(o.UiClip, _hitPoint) && CatchesInput(o, _hitPoint))
            _hit = o;
        foreach (var child in o.Children)
            HitTree(child);
    }

    /// <summary>
    /// The scroll view the pixel lies over and nothing covers there, front-most first (the one the wheel turns and
    /// a drag moves); null when none, or when something drawn above every view there catches the pixel.
    /// </summary>
    public ScrollView? ScrollViewAt(Vector2 pixel)
    {
        EnsureLayout();
        _scrollHit = null;
        _hitPoint = pixel;
        if (Forms.Current is { } form)
        {
            ScrollTree(form.Root, null);
            return _scrollHit;
        }
        foreach (var c in _canvases)
        {
            if (c.IsActiveInHierarchy)
                ScrollTree(c, null);
        }
        return _scrollHit;
    }

    private ScrollView? _scrollHit;

    private void ScrollTree(SceneObject o, ScrollView? around)
    {
        if (!o.IsActive || o.UiAlpha <= 0f)
            return;
        var p = _hitPoint;
        // In drawing order, the last thing at the pixel decides: a view it lies in, or something that catches input
        // there, which belongs to the innermost view around it (none: it covers every view behind).
        if (o.UiBlocksInput && UiRects.Inside(o.UiClip, p) && CatchesInput(o, p))
            _scrollHit = around;
        // The whole of a view's object turns it, its pinned title included.
        if (o.Get<ScrollView>() is { } view && o.UiBlocksInput && o.UiInteractable && UiRects.Inside(o.UiClip, p) && UiRects.Inside(o.UiArea, p))
        {
            around = view;
            _scrollHit = view;
        }
        foreach (var child in o.Children)
            ScrollTree(child, around);
    }

    private static bool CatchesInput(SceneObject o, Vector2 point)
    {
        foreach (var c in o.Components)
        {
            if (c is IGraphic g && g.CatchesInput && g.Enabled && g.Contains(o.UiArea, point))
                return true;
        }
        return false;
    }

    /// <summary>Whether the pixel lies over a UI element that catches input.</summary>
    public bool IsOverUi(Vector2 pixel) => HitTest(pixel) is not null;

    /// <summary>
    /// Whether the touch with this finger id, in the current frame's input, lies over a UI element. For the
    /// primary pointer this is the hit the UI step found, unless the UI changed since.
    /// </summary>
    public bool IsTouchOverUi(int fingerId)
    {
        if (!_world.Input.TryGetTouch(fingerId, out var t))
            return false;
        EnsureLayout();
        if (_frameHitFrame == _world.Frame && _frameHitLayout == _layouts && _frameHitStructure == _world.StructureVersion && _frameHitPoint == t.Position)
            return _frameHit is not null;
        return HitTestLaidOut(t.Position) is not null;
    }

    /// <summary>Whether the pointer lies over a UI element that catches input; this frame's hit when nothing changed since.</summary>
    public bool IsPointerOverUi
    {
        get
        {
            var p = _world.Input.PointerPosition;
            EnsureLayout();
            if (_frameHitFrame == _world.Frame && _frameHitLayout == _layouts && _frameHitStructure == _world.StructureVersion && _frameHitPoint == p)
                return _frameHit is not null;
            return HitTestLaidOut(p) is not null;
        }
    }

    /// <summary>The button or toggle that would take a press at the pixel, or null.</summary>
    public Component? ControlAt(Vector2 pixel)
    {
        EnsureLayout();
        var hit = HitTestLaidOut(pixel);
        return hit is null ? null : ControlOf(hit);
    }

    /// <summary>The nearest control on or above the object, within its canvas.</summary>
    internal static Component? ControlOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (ControlOn(p) is { } c)
                return c;
            if (p.Has<Canvas>())
                return null;
        }
        return null;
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

    /// <summary>Whether the control responds: its own flag, and every canvas group above it (or on it) interactable.</summary>
    public static bool IsInteractable(Component control)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (control is not IUiControl ui || !control.Exists || !control.Object.IsActiveInHierarchy || !ui.Interactable)
            return false;
        for (var p = control.Object; p is not null; p = p.Parent)
        {
            if (p.Get<CanvasGroup>() is { Interactable: false })
                return false;
        }
        return true;
    }

    /// <summary>Whether a control can take the keyboard focus: it responds, and it is laid out and visible.</summary>
    public static bool CanFocus(Component control)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (!IsInteractable(control))
            return false;
        var o = control.Object;
        return o.UiLaidOut && o.UiAlpha > 0f && o.UiArea.Width > 0 && o.UiArea.Height > 0;
    }

    // ---- events ----

    internal void Dispatch()
    {
        var input = _world.Input;
        _handCursor = false;
        _highlightCount = 0;
        Forms.HandleKeys(input);
        if (input.Wheel != 0f && ScrollViewAt(input.PointerPosition) is { } turned)
            turned.ScrollBy(-input.Wheel * turned.WheelStep);
        ScrollKeys(input);
        EnsureLayout();
        var over = HitTestLaidOut(input.PointerPosition);
        _frameHit = over;
        _frameHitPoint = input.PointerPosition;
        _frameHitFrame = _world.Frame;
        _frameHitLayout = _layouts;
        _frameHitStructure = _world.StructureVersion;
        _hovered = over is null ? null : ControlOf(over);
        if (input.TryGetTouch(0, out var touch))
        {
            if (touch.Phase == TouchPhase.Began)
            {
                var c = _hovered;
                _pressed = c is not null && IsInteractable(c) ? c : null;
                Focus.OnPointerPressed(_pressed as IFocusable);
                _drag = ScrollViewAt(touch.Position);
                _dragFrom = touch.Position.Y;
                _dragOffset = _drag?.Offset ?? 0f;
                _dragging = false;
                _draggingBar = false;
                if (_drag is { } onBar && onBar.BarAt(touch.Position) is { } thumb)
                {
                    // The bar: its thumb is taken at once and follows the pointer; a press on the track beside the
                    // thumb turns a page towards it first.
                    if (!thumb)
                        onBar.ScrollBy(touch.Position.Y < onBar.Bar().Thumb.Top ? -onBar.PageHeight : onBar.PageHeight);
                    _dragOffset = onBar.Offset;
                    _dragging = _draggingBar = true;
                    _pressed = null;
                }
            }
            else if (touch.Phase != TouchPhase.Ended)
            {
                Drag(touch.Position);
            }
            else
            {
                _drag = null;
                _dragging = false;
                var pressed = _pressed;
                _pressed = null;
                if (pressed is IUiControl control && ControlAt(touch.Position) == pressed && IsInteractable(pressed))
                    control.Press();
            }
        }
        else
        {
            _pressed = null;
            _drag = null;
            _dragging = false;
        }
        Focus.Dispatch(input);
        RevealFocus();
        // A press or a key may have changed what lies under the pointer.
        if (_changedParts || _laidOutTree != _world.UiTreeVersion || _frameHitStructure != _world.StructureVersion)
            _hovered = ControlAt(input.PointerPosition);
        if (_hovered is not null && IsInteractable(_hovered))
            _handCursor = true;
    }

    // ---- scrolling ----

    /// <summary>Window pixels a press must move before it drags the view it went down on instead of pressing.</summary>
    public const float DragSlop = 10f;

    private ScrollView? _drag;
    private float _dragFrom;
    private float _dragOffset;
    private bool _dragging;
    private IFocusable? _revealed;
    private SceneObject? _revealedScope;

    /// <summary>Whether the primary pointer is dragging a scroll view's content.</summary>
    public bool Dragging => _dragging;

    private void Drag(Vector2 at)
    {
        if (_drag is not { Exists: true } view)
            return;
        var moved = at.Y - _dragFrom;
        if (!_dragging)
        {
            if (MathF.Abs(moved) < DragSlop || !view.CanScroll)
                return;
            // From here the press scrolls: the control it went down on is not pressed by its release.
            _dragging = true;
            _pressed = null;
        }
        // The content moves with the pointer; the thumb does, and the content by as much more as it is longer.
        view.Offset = _draggingBar ? _dragOffset + moved * view.ThumbTravelRatio : _dragOffset - moved / view.Scale;
    }

    private bool _draggingBar;

    /// <summary>
    /// Page Up and Page Down turn a page, Home and End go to the top and the bottom of the view the focus is in,
    /// or of the one in the panel in front; the key is taken only where there is such a view that scrolls.
    /// </summary>
    private void ScrollKeys(InputSnapshot input)
    {
        var keys = input.KeysDown;
        for (var i = 0; i < keys.Count;)
        {
            var code = keys[i] & KeyCodes.CodeMask;
            if (code is KeyCodes.PageUp or KeyCodes.PageDown or KeyCodes.Home or KeyCodes.End && KeyView() is { } view)
            {
                if (code == KeyCodes.PageUp)
                    view.ScrollBy(-view.PageHeight);
                else if (code == KeyCodes.PageDown)
                    view.ScrollBy(view.PageHeight);
                else
                    view.Offset = code == KeyCodes.Home ? 0f : view.MaxOffset;
                input.RemoveKeyAt(i);
                EnsureLayout();
                continue;
            }
            i++;
        }
    }

    private ScrollView? KeyView()
    {
        EnsureLayout();
        if (Focus.Focused is Component { Exists: true } c && ViewAround(c.Object) is { CanScroll: true } around)
            return around;
        var scope = Focus.ActiveScope;
        return scope is null ? null : FirstView(scope);
    }

    /// <summary>The innermost scroll view the object lies in, or null.</summary>
    internal static ScrollView? ViewAround(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.Get<ScrollView>() is { } v)
                return v;
        }
        return null;
    }

    private static ScrollView? FirstView(SceneObject o)
    {
        if (!o.IsActive || (o.UiLaidOut && o.UiAlpha <= 0f))
            return null;
        if (o.Get<ScrollView>() is { CanScroll: true } v)
            return v;
        foreach (var c in o.Children)
        {
            if (FirstView(c) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>
    /// A control the focus moves to by a key is scrolled into view, in each view it lies in, innermost first. Not
    /// the control a panel gives the focus to as it opens: a panel opens at its top, where its reading begins.
    /// </summary>
    private void RevealFocus()
    {
        var focused = Focus.Focused;
        if (ReferenceEquals(focused, _revealed))
            return;
        _revealed = focused;
        if (Focus.ActiveScope != _revealedScope)
        {
            _revealedScope = Focus.ActiveScope;
            return;
        }
        if (!Focus.RingVisible || focused is not Component { Exists: true } c || !focused.CanFocus)
            return;
        for (var p = c.Object.Parent; p is not null; p = p.Parent)
        {
            if (p.Get<ScrollView>() is { } view)
            {
                EnsureLayout();
                view.Reveal(focused.FocusRect);
            }
        }
        EnsureLayout();
    }

    // ---- drawing ----

    internal void Draw(IRenderer r)
    {
        EnsureLayout();
        var measure = _world.Services.Text;
        for (var i = 0; i < _highlightCount; i++)
        {
            var (rect, fill, text, textColor) = _highlights[i];
            r.FillRect(rect, fill);
            if (string.IsNullOrEmpty(text))
                continue;
            var size = MathF.Max(10f, rect.Height * 0.2f);
            var width = measure.MeasureWidth(text, size, FontStyle.Bold);
            if (width > rect.Width * 0.9f && width > 0)
            {
                size *= rect.Width * 0.9f / width;
                width = rect.Width * 0.9f;
            }
            r.DrawText(text, new Vector2(rect.X + (rect.Width - width) * 0.5f, rect.Y + (rect.Height - size) * 0.5f), size, FontStyle.Bold, textColor);
        }
        foreach (var c in _canvases)
        {
            if (c.IsActiveInHierarchy)
                DrawTree(r, measure, c, DrawPlacement.Identity, UiControlState.Normal);
        }
        if (Forms.Current is { } form)
            DrawTree(r, measure, form.Root, DrawPlacement.Identity, UiControlState.Normal);
        _drawClip = UiRects.Unclipped;
        Focus.DrawRing(r);
        // A passing message stays readable over the form's backdrop, and takes no input from it.
        Notices.Draw(r, measure);
    }

    /// <summary>
    /// Where tweens move what is drawn: window pixels p are drawn at p * Scale + Shift, with the alpha of the
    /// canvas groups above multiplied in. Layout never sees it, so hit tests use the state's own rectangles.
    /// </summary>
    private readonly record struct DrawPlacement(float Scale, Vector2 Shift, float Alpha, bool Leaving)
    {
        public static DrawPlacement Identity => new(1f, Vector2.Zero, 1f, false);

        public RectangleF Map(RectangleF a) =>
            Scale == 1f && Shift == Vector2.Zero ? a : new RectangleF(a.X * Scale + Shift.X, a.Y * Scale + Shift.Y, a.Width * Scale, a.Height * Scale);

        /// <summary>This placement with a tween's scale about <paramref name="center"/> and its offset applied inside it.</summary>
        public DrawPlacement With(Tween t, Vector2 center, float canvasScale)
        {
            var s = t.DrawScale;
            var inner = center - center * s + t.DrawOffset * canvasScale;
            return this with { Scale = Scale * s, Shift = inner * Scale + Shift };
        }
    }

    private void DrawTree(IRenderer r, ITextMeasurer measure, SceneObject o, DrawPlacement place, UiControlState state)
    {
        if (!o.IsActive)
            return;
        var tween = TweenOf(o);
        if (o.Get<CanvasGroup>() is { } group)
        {
            var groupAlpha = group.Alpha;
            // A panel just closed is already transparent to input; its picture fades out over the tween.
            if (groupAlpha <= 0f && tween is not null && tween.IsLeaving)
            {
                groupAlpha = tween.ShownAlpha;
                place = place with { Leaving = true };
            }
            place = place with { Alpha = place.Alpha * groupAlpha };
        }
        if (tween is not null)
        {
            var a = o.UiArea;
            place = place.With(tween, new Vector2(a.X + a.Width * 0.5f, a.Y + a.Height * 0.5f), o.UiScale);
            place = place with { Alpha = place.Alpha * tween.DrawAlpha };
        }
        var alpha = place.Alpha;
        // Groups only multiply alpha, so nothing below a transparent object shows either.
        if (alpha <= 0f)
            return;
        // Every image of a control's subtree shows its state, wherever the scene put them.
        if (ControlOn(o) is { } control)
            state = StateOf(control, place.Leaving);
        var args = new UiDrawArgs(r, measure, place.Map(o.UiArea), o.UiScale * place.Scale, alpha, state);
        foreach (var c in o.Components)
        {
            if (c is IUiDrawable d)
                d.DrawUi(in args);
        }
        if (o.Get<ScrollView>() is { } view)
        {
            DrawScrolled(r, measure, o, view, place, state, args.Area);
            return;
        }
        foreach (var child in o.Children)
            DrawTree(r, measure, child, place, state);
    }

    // The clip the drawing is under now; UiRects.Unclipped outside every scroll view.
    private RectangleF _drawClip = UiRects.Unclipped;

    /// <summary>A view's children, clipped to the view as drawn (moved and scaled with a tween), then its bar over them.</summary>
    private void DrawScrolled(IRenderer r, ITextMeasurer measure, SceneObject o, ScrollView view, DrawPlacement place, UiControlState state, RectangleF shown)
    {
        var outer = _drawClip;
        var top = shown.Height - place.Map(view.Viewport).Height;
        var inner = UiRects.Meet(outer, new RectangleF(shown.X, shown.Y + top, shown.Width, shown.Height - top));
        var clipped = false;
        foreach (var child in o.Children)
        {
            // The clip changes only between a pinned child and a scrolled one.
            var scrolls = !child.Has<Pinned>();
            if (scrolls != clipped && child.IsActive)
            {
                clipped = scrolls;
                _drawClip = clipped ? inner : outer;
                r.SetClip(UiRects.IsUnclipped(_drawClip) ? null : _drawClip);
            }
            DrawTree(r, measure, child, place, state);
        }
        if (clipped)
        {
            _drawClip = outer;
            r.SetClip(UiRects.IsUnclipped(outer) ? null : outer);
        }
        var (track, thumb) = view.Bar();
        if (thumb.Height <= 0f)
            return;
        var radius = track.Width * 0.5f * place.Scale;
        var trackColor = view.TrackShown;
        var thumbColor = view.ThumbShown;
        RoundedShapes.Fill(r, place.Map(track), radius, trackColor.WithAlpha(trackColor.A * place.Alpha));
        RoundedShapes.Fill(r, place.Map(thumb), radius, thumbColor.WithAlpha(thumbColor.A * place.Alpha));
    }

    private static Tween? TweenOf(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is Tween t)
                return t;
        }
        return null;
    }

    private UiControlState StateOf(Component control, bool leaving)
    {
        // A panel fading out has already turned its controls off; they keep the look they had while it was open.
        if (leaving)
            return control is IUiControl { Interactable: true } ? UiControlState.Normal : UiControlState.Disabled;
        if (!IsInteractable(control))
            return UiControlState.Disabled;
        if (control == _hovered)
            return control == _pressed ? UiControlState.Pressed : UiControlState.Hovered;
        return UiControlState.Normal;
    }
}
