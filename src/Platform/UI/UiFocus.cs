using System.Drawing;
using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>
/// Marks a dialog or panel whose controls take the keyboard focus among themselves while it is open (shown,
/// interactable and blocking input). The topmost open scope with a control that can take the focus owns the
/// keyboard; with none open, the controls outside every scope and the world's focus stops do.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>The control that takes the focus when the scope opens; the first in reading order when unset.</summary>
    public Component? Default { get; set; }

    /// <summary>
    /// While set, the open scope keeps the keyboard even when none of its controls can take the focus at the
    /// moment (a dialog whose controls are briefly off): keys then press nothing, rather than reach the screen behind.
    /// </summary>
    public bool HoldsKeyboard { get; set; }

    protected override void OnCreate() => World.Ui.Focus.AddScope(this);

    protected override void OnDestroyed() => World.Ui.Focus.RemoveScope(this);
}

/// <summary>
/// The keyboard focus. Tab and Shift+Tab move through the controls of the frontmost scope in reading order
/// (top to bottom, then left to right within a row); Enter and Space press the focused control; the arrow keys
/// move between the controls of one group (the controls under one parent, by their places on screen) or move
/// within a focus stop that has its own cursor. An opening scope gives the focus to its main control and a
/// closing one gives it back to the control that had it before. The ring shows once a key was used, and a press
/// of the pointer hides it again.
/// </summary>
public sealed class UiFocus
{
    private const float RingGap = 6f;
    private const float RingWidth = 6f;

    private readonly UiSystem _ui;
    private readonly World _world;
    private readonly List<FocusScope> _scopes = [];
    private readonly List<IFocusable> _stops = [];
    private readonly List<IFocusable> _order = [];
    private readonly List<(SceneObject? Scope, IFocusable? Opener)> _openers = [];
    private IFocusable? _focused;
    private SceneObject? _scope;
    private RectangleF _focusedRect;
    private bool _focusedRectKnown;
    private bool _started;

    internal UiFocus(UiSystem ui, World world)
    {
        _ui = ui;
        _world = world;
    }

    /// <summary>What has the focus; null when nothing on the screen can take it.</summary>
    public IFocusable? Focused => _focused;

    /// <summary>Whether the ring is drawn: a key was used since the pointer was last pressed.</summary>
    public bool RingVisible { get; private set; }

    /// <summary>The object of the scope that owns the keyboard; null for the main screen.</summary>
    public SceneObject? ActiveScope => _scope;

    /// <summary>The ring takes this material's colour (the theme's) when set, else <see cref="RingColor"/>.</summary>
    public Material? RingMaterial { get; set; }

    public Color RingColor { get; set; } = new(0.106f, 0.129f, 0.188f);

    /// <summary>
    /// When set, the ring is edged on both sides with this colour, so that it stands out even where it crosses a
    /// face of its own colour (a chosen segment beside the focused one).
    /// </summary>
    public Color? RingHalo { get; set; }

    private const float HaloWidth = 3f;

    /// <summary>What takes the focus on the main screen when nothing else has it; the first control when unset.</summary>
    public IFocusable? MainDefault { get; set; }

    /// <summary>Adds a focus stop outside the UI (such as the board) to the main screen's order.</summary>
    public void AddStop(IFocusable stop)
    {
        ArgumentNullException.ThrowIfNull(stop);
        if (!_stops.Contains(stop))
            _stops.Add(stop);
    }

    public void RemoveStop(IFocusable stop)
    {
        _stops.Remove(stop);
        if (MainDefault == stop)
            MainDefault = null;
        if (_focused == stop)
            _focused = null;
    }

    internal void AddScope(FocusScope scope)
    {
        if (!_scopes.Contains(scope))
            _scopes.Add(scope);
    }

    internal void RemoveScope(FocusScope scope) => _scopes.Remove(scope);

    /// <summary>Gives the focus to something, as a click on it does (the ring keeps its visibility).</summary>
    public void Focus(IFocusable? target) => _focused = target;

    /// <summary>The Tab order of the scope that owns the keyboard now.</summary>
    public void CollectOrder(List<IFocusable> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        _ui.EnsureLayout();
        Collect(_scope, into);
    }

    internal void OnPointerPressed(IFocusable? control)
    {
        RingVisible = false;
        if (control is not null)
            _focused = control;
    }

    internal void Dispatch(InputSnapshot input)
    {
        UpdateScope();
        var keys = input.KeysDown;
        for (var i = 0; i < keys.Count;)
        {
            if (HandleKey(keys[i]))
            {
                input.RemoveKeyAt(i);
                // A pressed control may have opened or closed a panel: the next key goes to what is in front now.
                UpdateScope();
            }
            else
            {
                i++;
            }
        }
    }

    private bool HandleKey(int key)
    {
        var code = key & KeyCodes.CodeMask;
        switch (code)
        {
            case KeyCodes.Tab:
                RingVisible = true;
                MoveInOrder((key & KeyCodes.Shift) != 0 ? -1 : 1);
                return true;
            case KeyCodes.Enter:
            case KeyCodes.Space:
                if (_focused is null || !_focused.CanFocus)
                    return _scope is not null; // a panel in front takes the key even with nothing to press
                RingVisible = true;
                _focused.PressFromKey();
                return true;
            case KeyCodes.Left:
                return Arrow(-1, 0);
            case KeyCodes.Right:
                return Arrow(1, 0);
            case KeyCodes.Up:
                return Arrow(0, -1);
            case KeyCodes.Down:
                return Arrow(0, 1);
            default:
                return false;
        }
    }

    private bool Arrow(int dx, int dy)
    {
        if (_focused is null || !_focused.CanFocus)
            return _scope is not null;
        RingVisible = true;
        if (!_focused.MoveWithin(dx, dy))
            MoveInGroup(dx, dy);
        return true;
    }

    /// <summary>The keyboard goes to the scope in front; an opening one gives the focus to its main control.</summary>
    private void UpdateScope()
    {
        _ui.EnsureLayout();
        var top = TopScope();
        var sameScope = _started && top == _scope;
        if (!_started || top != _scope)
        {
            _started = true;
            IFocusable? restore = null;
            var closed = false;
            while (_openers.Count > 0 && _openers[^1].Scope != top && !IsOpen(_openers[^1].Scope))
            {
                restore = _openers[^1].Opener;
                _openers.RemoveAt(_openers.Count - 1);
                closed = true;
            }
            var below = _openers.Count > 0 ? _openers[^1].Scope : null;
            if (top is not null && top != below)
            {
                _openers.Add((top, closed ? restore : _focused));
                _focused = DefaultOf(top);
            }
            else if (closed)
            {
                _focused = restore is not null && restore.CanFocus && InScope(restore, top) ? restore : DefaultOf(top);
            }
            _scope = top;
        }
        if (_focused is null || !_focused.CanFocus || !InScope(_focused, _scope))
        {
            // A control that went away under the focus (a bar swapped for another by the control itself) hands
            // it to the control nearest to where it was, not back to the start of the screen.
            var lost = sameScope && _focused is not null && _focusedRectKnown;
            _focused = (lost ? NearestTo(_focusedRect) : null) ?? DefaultOf(_scope);
        }
        _focusedRectKnown = _focused is { CanFocus: true };
        if (_focusedRectKnown)
            _focusedRect = _focused!.FocusRect;
    }

    /// <summary>The control of the scope in front whose middle is nearest to the middle of <paramref name="place"/>.</summary>
    private IFocusable? NearestTo(RectangleF place)
    {
        _order.Clear();
        Collect(_scope, _order);
        IFocusable? best = null;
        var bestDistance = float.MaxValue;
        var from = Centre(place);
        foreach (var f in _order)
        {
            var d = Vector2.DistanceSquared(Centre(f.FocusRect), from);
            if (d < bestDistance)
            {
                best = f;
                bestDistance = d;
            }
        }
        _order.Clear();
        return best;
    }

    private SceneObject? TopScope()
    {
        if (_ui.Forms.Current is { } form)
            return form.Root;
        SceneObject? best = null;
        long bestRank = long.MinValue;
        foreach (var s in _scopes)
        {
            if (!s.Exists || !IsOpen(s.Object))
                continue;
            var rank = DrawRank(s.Object);
            if (rank > bestRank)
            {
                best = s.Object;
                bestRank = rank;
            }
        }
        return best;
    }

    private bool IsOpen(SceneObject? scope)
    {
        if (scope is null)
            return true;
        if (_ui.Forms.Current is { } form && form.Root == scope)
            return true;
        if (!scope.Exists || !scope.IsActiveInHierarchy || !scope.UiLaidOut || scope.UiAlpha <= 0f || !scope.UiInteractable || !scope.UiBlocksInput)
            return false;
        return HasFocusable(scope) || scope.Get<FocusScope>() is { HoldsKeyboard: true };
    }

    private static bool HasFocusable(SceneObject o)
    {
        if (!o.IsActive)
            return false;
        foreach (var c in o.Components)
        {
            if (c is IFocusable f && f.CanFocus)
                return true;
        }
        foreach (var child in o.Children)
        {
            if (HasFocusable(child))
                return true;
        }
        return false;
    }

    /// <summary>Canvases in drawing order, then the object's place in its canvas's drawing order.</summary>
    private long DrawRank(SceneObject o)
    {
        var canvas = o;
        while (canvas.Parent is not null && !canvas.Has<Canvas>())
            canvas = canvas.Parent;
        var canvases = _ui.Canvases;
        var index = 0;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i] == canvas)
                index = i;
        }
        return ((long)index << 32) + o.UiOrder;
    }

    private IFocusable? DefaultOf(SceneObject? scope)
    {
        if (scope is null && MainDefault is { CanFocus: true } main)
            return main;
        if (scope?.Get<FocusScope>()?.Default is IFocusable chosen && chosen.CanFocus)
            return chosen;
        _order.Clear();
        Collect(scope, _order);
        var first = _order.Count > 0 ? _order[0] : null;
        _order.Clear();
        return first;
    }

    private bool InScope(IFocusable f, SceneObject? scope)
    {
        if (_stops.Contains(f))
            return scope is null;
        if (f is not Component c || !c.Exists)
            return false;
        for (var p = c.Object; p is not null; p = p.Parent)
        {
            if (scope is not null && p == scope)
                return true;
            if (scope is null && p.Has<FocusScope>())
                return false;
        }
        return scope is null;
    }

    private void Collect(SceneObject? scope, List<IFocusable> into)
    {
        into.Clear();
        if (scope is not null)
        {
            CollectTree(scope, into, skipScopes: false);
        }
        else
        {
            var canvases = _ui.Canvases;
            for (var i = 0; i < canvases.Count; i++)
            {
                if (canvases[i].IsActiveInHierarchy)
                    CollectTree(canvases[i], into, skipScopes: true);
            }
            foreach (var s in _stops)
            {
                if (s.CanFocus)
                    into.Add(s);
            }
        }
        SortReadingOrder(into);
    }

    private static void CollectTree(SceneObject o, List<IFocusable> into, bool skipScopes)
    {
        if (!o.IsActive || (skipScopes && o.Has<FocusScope>()))
            return;
        foreach (var c in o.Components)
        {
            if (c is IFocusable f && f.CanFocus)
            {
                into.Add(f);
                break;
            }
        }
        foreach (var child in o.Children)
            CollectTree(child, into, skipScopes);
    }

    /// <summary>Insertion sort (stable, allocation-free): rows top to bottom, each row left to right.</summary>
    private static void SortReadingOrder(List<IFocusable> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && ReadsAfter(OrderRectOf(list[j]), OrderRectOf(item)))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    /// <summary>
    /// Where a stop stands in the reading order: where it would be with every view around it scrolled to its top,
    /// so that scrolling never reorders the stops of a panel against its fixed ones (its title's close button).
    /// </summary>
    private static RectangleF OrderRectOf(IFocusable f)
    {
        var r = f.OrderRect;
        if (f is not Component { Exists: true } c)
            return r;
        for (var p = c.Object.Parent; p is not null; p = p.Parent)
        {
            if (p.Get<ScrollView>() is { } view)
                r.Y += view.Offset * view.Scale;
        }
        return r;
    }

    /// <summary>Whether a comes after b in reading order. Two rectangles whose middles lie within each other's height share a row.</summary>
    private static bool ReadsAfter(RectangleF a, RectangleF b)
    {
        var ay = a.Y + a.Height * 0.5f;
        var by = b.Y + b.Height * 0.5f;
        var sameRow = MathF.Abs(ay - by) < MathF.Min(a.Height, b.Height) * 0.5f;
        return sameRow ? a.X > b.X : ay > by;
    }

    private void MoveInOrder(int step)
    {
        _order.Clear();
        Collect(_scope, _order);
        if (_order.Count > 0)
        {
            var i = _focused is null ? -1 : _order.IndexOf(_focused);
            _focused = i < 0
                ? _order[step > 0 ? 0 : _order.Count - 1]
                : _order[(i + step + _order.Count) % _order.Count];
        }
        _order.Clear();
    }

    /// <summary>The nearest control of the same group in the arrow's direction; none there keeps the focus where it is.</summary>
    private void MoveInGroup(int dx, int dy)
    {
        if (_focused is not Component { Object.Parent: { } parent })
            return;
        _order.Clear();
        Collect(_scope, _order);
        var from = Centre(_focused.FocusRect);
        var direction = new Vector2(dx, dy);
        IFocusable? best = null;
        var bestScore = float.MaxValue;
        foreach (var f in _order)
        {
            if (f == _focused || f is not Component c || c.Object.Parent != parent)
                continue;
            var d = Centre(f.FocusRect) - from;
            var along = Vector2.Dot(d, direction);
            if (along < 1f)
                continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                best = f;
                bestScore = score;
            }
        }
        _order.Clear();
        if (best is not null)
            _focused = best;
    }

    private static Vector2 Centre(RectangleF r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

    internal void DrawRing(IRenderer r)
    {
        if (!RingVisible || _focused is null || !_focused.CanFocus)
            return;
        var scale = MathF.Max(0.25f, _focused.FocusScale);
        var gap = RingGap * scale;
        var width = MathF.Max(2f, RingWidth * scale);
        var a = _focused.FocusRect;
        var outer = new RectangleF(a.X - gap - width, a.Y - gap - width, a.Width + 2 * (gap + width), a.Height + 2 * (gap + width));
        var color = RingMaterial is { } m ? m.MainColor : RingColor;
        var radius = _focused.FocusCornerRadius;
        // A control partly scrolled out of its view shows its ring only where the control shows.
        var clip = _focused is Component { Exists: true } c ? c.Object.UiClip : UiRects.Unclipped;
        if (!UiRects.IsUnclipped(clip))
            r.SetClip(clip);
        DrawRingAt(r, outer, width, gap, color, radius, scale);
        if (!UiRects.IsUnclipped(clip))
            r.SetClip(null);
    }

    private void DrawRingAt(IRenderer r, RectangleF outer, float width, float gap, Color color, float radius, float scale)
    {
        if (RingHalo is { } halo)
        {
            var edge = HaloWidth * scale;
            var around = RectangleF.Inflate(outer, edge, edge);
            if (radius <= 0f)
                DrawSquareRing(r, around, width + 2 * edge, halo);
            else
                DrawRoundRing(r, around, MathF.Min(radius + gap + width + edge, MathF.Min(around.Width, around.Height) * 0.5f), width + 2 * edge, halo);
        }
        if (radius <= 0f)
        {
            DrawSquareRing(r, outer, width, color);
            return;
        }
        DrawRoundRing(r, outer, MathF.Min(radius + gap + width, MathF.Min(outer.Width, outer.Height) * 0.5f), width, color);
    }

    private static void DrawSquareRing(IRenderer r, RectangleF outer, float width, Color color)
    {
        r.FillRect(new RectangleF(outer.X, outer.Y, outer.Width, width), color);
        r.FillRect(new RectangleF(outer.X, outer.Bottom - width, outer.Width, width), color);
        r.FillRect(new RectangleF(outer.X, outer.Y + width, width, outer.Height - 2 * width), color);
        r.FillRect(new RectangleF(outer.Right - width, outer.Y + width, width, outer.Height - 2 * width), color);
    }

    /// <summary>
    /// A ring of <paramref name="width"/> around a rounded rectangle, its corners quarter circles of
    /// <paramref name="radius"/> outside and of the radius less the width inside: straight sides as two bars
    /// each, the rounded ends a pixel row at a time.
    /// </summary>
    internal static void DrawRoundRing(IRenderer r, RectangleF outer, float radius, float width, Color color)
    {
        var inner = RectangleF.Inflate(outer, -width, -width);
        var innerRadius = MathF.Max(0f, radius - width);
        // The straight middle, where neither edge bends.
        var top = outer.Top + radius;
        var bottom = outer.Bottom - radius;
        if (bottom > top)
        {
            r.FillRect(new RectangleF(outer.Left, top, width, bottom - top), color);
            r.FillRect(new RectangleF(outer.Right - width, top, width, bottom - top), color);
        }
        var rows = (int)MathF.Ceiling(radius);
        for (var i = 0; i < rows; i++)
        {
            var y0 = outer.Top + i;
            var h = MathF.Min(1f, top - y0);
            RingRow(r, outer, inner, radius, innerRadius, y0, h, color);
            var y1 = outer.Bottom - i - h;
            RingRow(r, outer, inner, radius, innerRadius, y1, h, color);
        }
    }

    private static void RingRow(IRenderer r, RectangleF outer, RectangleF inner, float radius, float innerRadius, float y, float h, Color color)
    {
        if (h <= 0f)
            return;
        var middle = y + h * 0.5f;
        var outerInset = RoundedShapes.Inset(outer, radius, middle);
        var left = outer.Left + outerInset;
        var right = outer.Right - outerInset;
        if (right <= left)
            return;
        if (middle <= inner.Top || middle >= inner.Bottom)
        {
            r.FillRect(new RectangleF(left, y, right - left, h), color);
            return;
        }
        var innerInset = RoundedShapes.Inset(inner, innerRadius, middle);
        var innerLeft = inner.Left + innerInset;
        var innerRight = inner.Right - innerInset;
        r.FillRect(new RectangleF(left, y, MathF.Max(0f, innerLeft - left), h), color);
        r.FillRect(new RectangleF(innerRight, y, MathF.Max(0f, right - innerRight), h), color);
    }


}
