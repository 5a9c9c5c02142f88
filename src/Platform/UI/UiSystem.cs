using System.Drawing;
using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>
/// Lays out every canvas, finds what the pointer is over, turns presses and releases into clicks, and draws
/// the UI above the world. Later siblings draw above earlier ones and take input before them.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private Component? _pressed;
    private Component? _hovered;
    private SceneObject? _hit;
    private Vector2 _hitPoint;

    internal UiSystem(World world)
    {
        _world = world;
        Notices = new NoticeBoard(world);
    }

    /// <summary>Short messages drawn above everything.</summary>
    public NoticeBoard Notices { get; }

    /// <summary>The control (button or toggle) the primary pointer went down on, until it is released.</summary>
    public Component? PressedControl => _pressed;

    /// <summary>The control under the pointer, as of the last frame.</summary>
    public Component? HoveredControl => _hovered;

    // ---- layout ----

    /// <summary>Lays out every canvas for the current window size.</summary>
    public void Layout()
    {
        var screen = _world.ScreenSize;
        var roots = _world.Roots;
        for (var i = 0; i < roots.Count; i++)
            LayoutTree(roots[i], screen, null, 1f, 1f, true, true);
    }

    private static void LayoutTree(SceneObject o, Vector2 screen, UiRect? parentRect, float scale, float alpha, bool interactable, bool blocks)
    {
        if (!o.IsActive)
            return;
        var canvas = o.Get<Canvas>();
        RectangleF parentArea;
        if (canvas is not null)
        {
            scale = canvas.ComputeScale(screen);
            canvas.ScaleFactor = scale;
            parentArea = new RectangleF(0, 0, screen.X, screen.Y);
            alpha = 1f;
            interactable = true;
            blocks = true;
        }
        else if (parentRect is not null)
        {
            parentArea = parentRect.ScreenRect;
        }
        else
        {
            // Not under a canvas: world objects may still hold canvases below them.
            var children = o.Children;
            for (var i = 0; i < children.Count; i++)
                LayoutTree(children[i], screen, null, scale, alpha, interactable, blocks);
            return;
        }

        var group = o.Get<CanvasGroup>();
        if (group is not null)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksInput;
        }

        var rect = o.Get<UiRect>();
        if (rect is not null)
        {
            rect.ScreenRect = canvas is not null ? parentArea : Place(rect, parentArea, scale);
            rect.CanvasScale = scale;
            rect.EffectiveAlpha = alpha;
            rect.EffectiveInteractable = interactable;
            rect.EffectiveBlocksInput = blocks;
        }
        var next = rect ?? canvas?.Root ?? parentRect;
        if (rect is null && canvas is not null)
        {
            // A canvas without a rectangle of its own still lays its children out over the window.
            canvas.Root.ScreenRect = parentArea;
            canvas.Root.CanvasScale = scale;
        }
        var kids = o.Children;
        for (var i = 0; i < kids.Count; i++)
            LayoutTree(kids[i], screen, next, scale, alpha, interactable, blocks);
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

    // ---- hit test ----

    /// <summary>The topmost element under the pixel that catches input, honouring canvas groups; null if none.</summary>
    public SceneObject? HitTest(Vector2 pixel)
    {
        _hit = null;
        _hitPoint = pixel;
        var roots = _world.Roots;
        for (var i = 0; i < roots.Count; i++)
            HitTree(roots[i], false);
        return _hit;
    }

    private void HitTree(SceneObject o, bool underCanvas)
    {
        if (!o.IsActive)
            return;
        underCanvas |= o.Has<Canvas>();
        if (underCanvas)
        {
            var rect = o.Get<UiRect>();
            if (rect is not null && rect.EffectiveBlocksInput && CatchesInput(o) && rect.ScreenRect.Contains(_hitPoint.X, _hitPoint.Y))
            {
                // Later in the walk is drawn later, so it is the one on top.
                _hit = o;
            }
        }
        var kids = o.Children;
        for (var i = 0; i < kids.Count; i++)
            HitTree(kids[i], underCanvas);
    }

    private static bool CatchesInput(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IGraphic g && g.CatchesInput && g.Enabled)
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
        var hit = HitTest(pixel);
        return hit is null ? null : ControlOf(hit);
    }

    private static Component? ControlOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var comps = p.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Button or Toggle)
                    return comps[i];
            }
            if (p.Has<Canvas>())
                return null;
        }
        return null;
    }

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
        var rect = control.Object.Get<UiRect>();
        return own && (rect is null || rect.EffectiveInteractable);
    }

    // ---- events ----

    internal void Dispatch()
    {
        Layout();
        var input = _world.Input;
        _hovered = ControlAt(input.PointerPosition);
        if (!input.TryGetTouch(0, out var touch))
        {
            _pressed = null;
            return;
        }
        if (touch.Phase == TouchPhase.Began)
        {
            var c = ControlAt(touch.Position);
            _pressed = c is not null && IsInteractable(c) ? c : null;
        }
        else if (touch.Phase == TouchPhase.Ended)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is not null && ControlAt(touch.Position) == pressed && IsInteractable(pressed))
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
        var roots = _world.Roots;
        for (var i = 0; i < roots.Count; i++)
            DrawTree(r, measure, roots[i], false);
        Notices.Draw(r, measure);
    }

    private void DrawTree(IRenderer r, ITextMeasurer measure, SceneObject o, bool underCanvas)
    {
        if (!o.IsActive)
            return;
        underCanvas |= o.Has<Canvas>();
        var rect = underCanvas ? o.Get<UiRect>() : null;
        if (rect is not null)
        {
            var alpha = rect.EffectiveAlpha;
            if (alpha <= 0f)
                return;
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case UiImage img when img.Enabled:
                        img.Draw(r, rect, alpha * StateAlpha(o, img), StateShade(o, img));
                        break;
                    case TextLabel label when label.Enabled:
                        label.Draw(r, measure, rect, alpha);
                        break;
                    case VideoPlayer video:
                        video.Draw(r, rect, alpha);
                        break;
                }
            }
        }
        var kids = o.Children;
        for (var i = 0; i < kids.Count; i++)
            DrawTree(r, measure, kids[i], underCanvas);
    }

    private Component? TargetOwner(SceneObject o, UiImage img)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b && b.TargetImage == img)
                return b;
            if (comps[i] is Toggle t && t.TargetImage == img)
                return t;
        }
        return null;
    }

    private float StateAlpha(SceneObject o, UiImage img)
    {
        var owner = TargetOwner(o, img);
        return owner is not null && !IsInteractable(owner) ? 0.45f : 1f;
    }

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
