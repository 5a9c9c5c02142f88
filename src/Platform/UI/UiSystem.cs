using System.Drawing;
using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>
/// Lays out every canvas, finds what the pointer is over, turns presses and releases into clicks, and draws
/// the UI above the world. Canvases draw by their sort order, then in hierarchy order; within a canvas later
/// siblings draw above earlier ones and take input before them.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<SceneObject> _canvases = [];
    private Component? _pressed;
    private Component? _hovered;
    private SceneObject? _hit;
    private Vector2 _hitPoint;

    internal UiSystem(World world)
    {
        _world = world;
        Notices = new NoticeBoard(world);
        Forms = new ModalForms(world);
    }

    /// <summary>Short messages drawn above everything, the open form included; they take no input.</summary>
    public NoticeBoard Notices { get; }

    /// <summary>The form that, while open, stands above every canvas and takes all pointer input.</summary>
    public ModalForms Forms { get; }

    /// <summary>The control (button or toggle) the primary pointer went down on, until it is released.</summary>
    public Component? PressedControl => _pressed;

    /// <summary>The control under the pointer, as of the last frame.</summary>
    public Component? HoveredControl => _hovered;

    // ---- layout ----

    /// <summary>
    /// Lays out every canvas for the current window size. An object under a canvas without a rectangle of its
    /// own takes its parent's; inactive objects are laid out too, so that their rectangles are known.
    /// </summary>
    public void Layout()
    {
        _canvases.Clear();
        var screen = _world.ScreenSize;
        foreach (var r in _world.Roots)
            LayoutWorld(r, screen);
        SortCanvases();
        if (Forms.Current is { } form)
            LayoutUi(form.Root, screen, default, 1f, 1f, true, true);
    }

    private void LayoutWorld(SceneObject o, Vector2 screen)
    {
        if (o.Has<Canvas>())
        {
            _canvases.Add(o);
            LayoutUi(o, screen, default, 1f, 1f, true, true);
            return;
        }
        o.UiLaidOut = false;
        foreach (var c in o.Children)
            LayoutWorld(c, screen);
    }

    private static void LayoutUi(SceneObject o, Vector2 screen, RectangleF parentArea, float scale, float alpha, bool interactable, bool blocks)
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
        o.UiArea = area;
        o.UiScale = scale;
        o.UiAlpha = alpha;
        o.UiInteractable = interactable;
        o.UiBlocksInput = blocks;
        if (rect is not null)
        {
            rect.ScreenRect = area;
            rect.CanvasScale = scale;
            rect.EffectiveAlpha = alpha;
            rect.EffectiveInteractable = interactable;
            rect.EffectiveBlocksInput = blocks;
        }
        foreach (var child in o.Children)
            LayoutUi(child, screen, area, scale, alpha, interactable, blocks);
    }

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

    /// <summary>Where the last layout put an object under a canvas, in window pixels; null for other objects.</summary>
    public RectangleF? ScreenRectOf(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o.Exists && o.UiLaidOut ? o.UiArea : null;
    }

    // ---- hit test ----

    /// <summary>The topmost element under the pixel that catches input, honouring canvas groups; null if none.</summary>
    public SceneObject? HitTest(Vector2 pixel)
    {
        Layout();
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
        if (o.UiBlocksInput && CatchesInput(o) && o.UiArea.Contains(_hitPoint.X, _hitPoint.Y))
            _hit = o;
        foreach (var child in o.Children)
            HitTree(child);
    }

    private static bool CatchesInput(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is IGraphic g && g.CatchesInput && g.Enabled)
                return true;
        }
        return false;
    }

    /// <summary>Whether the pixel lies over a UI element that catches input.</summary>
    public bool IsOverUi(Vector2 pixel) => HitTest(pixel) is not null;

    /// <summary>Whether the touch with this finger id, in the current frame's input, lies over a UI element.</summary>
    public bool IsTouchOverUi(int fingerId) =>
        _world.Input.TryGetTouch(fingerId, out var t) && IsOverUi(t.Position);

    /// <summary>The button or toggle that would take a press at the pixel, or null.</summary>
    public Component? ControlAt(Vector2 pixel)
    {
        Layout();
        return ControlAtLaidOut(pixel);
    }

    private Component? ControlAtLaidOut(Vector2 pixel)
    {
        var hit = HitTestLaidOut(pixel);
        return hit is null ? null : ControlOf(hit);
    }

    private static Component? ControlOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            foreach (var c in p.Components)
            {
                if (c is Button or Toggle)
                    return c;
            }
            if (p.Has<Canvas>())
                return null;
        }
        return null;
    }

    /// <summary>Whether the control responds: its own flag, and every canvas group above it (or on it) interactable.</summary>
    public static bool IsInteractable(Component control)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (!control.Exists || !control.Object.IsActiveInHierarchy)
            return false;
        var own = control switch
        {
            Button b => b.Interactable,
            Toggle t => t.Interactable,
            _ => false,
        };
        if (!own)
            return false;
        for (var p = control.Object; p is not null; p = p.Parent)
        {
            if (p.Get<CanvasGroup>() is { Interactable: false })
                return false;
        }
        return true;
    }

    // ---- events ----

    internal void Dispatch()
    {
        var input = _world.Input;
        Forms.HandleKeys(input);
        Layout();
        _hovered = ControlAtLaidOut(input.PointerPosition);
        if (!input.TryGetTouch(0, out var touch))
        {
            _pressed = null;
            return;
        }
        if (touch.Phase == TouchPhase.Began)
        {
            var c = ControlAtLaidOut(touch.Position);
            _pressed = c is not null && IsInteractable(c) ? c : null;
        }
        else if (touch.Phase == TouchPhase.Ended)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is not null && ControlAtLaidOut(touch.Position) == pressed && IsInteractable(pressed))
            {
                if (pressed is Button b)
                    b.RaiseClick();
                else if (pressed is Toggle t)
                    t.Click();
            }
        }
    }

    // ---- drawing ----

    internal void Draw(IRenderer r)
    {
        Layout();
        var measure = _world.Services.Text;
        foreach (var c in _canvases)
        {
            if (c.IsActiveInHierarchy)
                DrawTree(r, measure, c, DrawPlacement.Identity);
        }
        if (Forms.Current is { } form)
            DrawTree(r, measure, form.Root, DrawPlacement.Identity);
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

    private void DrawTree(IRenderer r, ITextMeasurer measure, SceneObject o, DrawPlacement place)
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
        var area = place.Map(o.UiArea);
        var scale = o.UiScale * place.Scale;
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case UiImage img when img.Enabled:
                    img.Draw(r, area, scale, alpha * StateAlpha(o, img, place.Leaving), place.Leaving ? 1f : StateShade(o, img));
                    break;
                case TextLabel label when label.Enabled:
                    label.Draw(r, measure, area, scale, alpha);
                    break;
                case VideoPlayer video:
                    video.Draw(r, area, alpha);
                    break;
            }
        }
        foreach (var child in o.Children)
            DrawTree(r, measure, child, place);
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

    private static Component? TargetOwner(SceneObject o, UiImage img)
    {
        foreach (var c in o.Components)
        {
            if (c is Button b && b.TargetImage == img)
                return b;
            if (c is Toggle t && t.TargetImage == img)
                return t;
        }
        return null;
    }

    private static float StateAlpha(SceneObject o, UiImage img, bool leaving)
    {
        var owner = TargetOwner(o, img);
        if (owner is null)
            return 1f;
        // A panel fading out has already turned its controls off; they keep the look they had while it was open.
        var on = leaving ? OwnFlag(owner) : IsInteractable(owner);
        return on ? 1f : 0.45f;
    }

    private static bool OwnFlag(Component control) => control switch
    {
        Button b => b.Interactable,
        Toggle t => t.Interactable,
        _ => false,
    };

    private float StateShade(SceneObject o, UiImage img)
    {
        var owner = TargetOwner(o, img);
        if (owner is null || !IsInteractable(owner))
            return 1f;
        if (owner == _pressed && owner == _hovered)
            return 0.82f;
        return owner == _hovered ? 0.93f : 1f;
    }
}
