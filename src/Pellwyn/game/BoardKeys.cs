using System.Numerics;
using Pellwyn.Platform;
using RectangleF = System.Drawing.RectangleF;

namespace Pellwyn.Game;

/// <summary>
/// The board at the keyboard and under the pointer. The keypad's 1 to 9 mark the field in the keypad's own
/// layout (7, 8, 9 is the top row), the number row's 1 to 9 read like a phone's dial (1, 2, 3 is the top row), and
/// while the board has the focus the arrows move its cursor and Enter or Space press the field under it. Every
/// key becomes a press at the middle of its field, which the controller takes through the very steps of a tap:
/// the UI test, the hit test, the log line and the rules' guards. Under the pointer, an empty field that would
/// take a mark shows the hand cursor and a faint wash of the theme's colour.
/// </summary>
public sealed class BoardKeys : Component, IFocusable, IAccessibleSource
{
    private const float HoverAlpha = 0.14f;
    private const float CursorInset = 0.1f;

    /// <summary>The nine fields in board order.</summary>
    public SceneObject[] Polja = [];

    /// <summary>The theme's colour, for the wash over the field under the pointer.</summary>
    public Material? accent;

    private int _cursor = 4;
    private int _pressed = -1;
    private long _pressedFrame = -1;
    private long _keysFrame = -1;
    private int _keyIndex;
    private bool _keysInUse;
    private Vector2 _pointerAtKeys;
    private int[]? _contents;
    private bool _takesMarks;

    /// <summary>The field the arrows move over and Enter presses.</summary>
    public int Cursor => _cursor;

    /// <summary>The field a digit key marks, or −1 for another key. Shift and Control do not change it.</summary>
    public static int FieldOfKey(int key)
    {
        var code = key & KeyCodes.CodeMask;
        if (code >= KeyCodes.Digit(1) && code <= KeyCodes.Digit(9))
            return code - KeyCodes.Digit(1);
        if (code >= KeyCodes.KeypadDigit(1) && code <= KeyCodes.KeypadDigit(9))
        {
            var d = code - KeyCodes.KeypadDigit(1);
            return (2 - d / 3) * 3 + d % 3;
        }
        return -1;
    }

    protected override void OnCreate()
    {
        World.Ui.Focus.AddStop(this);
        World.Ui.Focus.MainDefault = this;
        World.Ui.Accessibility.AddSource(this);
    }

    protected override void OnDestroyed()
    {
        World.Ui.Focus.RemoveStop(this);
        World.Ui.Accessibility.RemoveSource(this);
    }

    /// <summary>
    /// The next press the keys made in this frame, as the world point of its field's middle. A field that the UI
    /// covers gives nothing, as a tap there reaches no board.
    /// </summary>
    public bool TryTakePress(out Vector2 worldPoint)
    {
        worldPoint = default;
        if (_keysFrame != World.Frame)
        {
            _keysFrame = World.Frame;
            _keyIndex = 0;
        }
        var cam = World.MainCamera;
        var keys = World.Input.KeysDown;
        while (true)
        {
            int field;
            if (_pressedFrame == World.Frame && _pressed >= 0)
            {
                field = _pressed;
                _pressed = -1;
            }
            else
            {
                field = -1;
                while (field < 0 && _keyIndex < keys.Count)
                    field = FieldOfKey(keys[_keyIndex++]);
                if (field < 0)
                    return false;
            }
            if (cam is null || field >= Polja.Length || Polja[field] is not { Exists: true } target)
                continue;
            _cursor = field;
            var p = target.Transform.WorldPosition;
            var point = new Vector2(p.X, p.Y);
            if (World.Ui.IsOverUi(cam.WorldToScreen(point)))
                continue;
            worldPoint = point;
            return true;
        }
    }

    /// <summary>
    /// The hand cursor and the wash over the field under the pointer, when a press there would mark it:
    /// nothing of the UI in front, the field empty, and the controller taking marks.
    /// </summary>
    public void ShowPointerFeel(int[]? stanje, bool mozeDaIgra)
    {
        // What the board holds, for the screen reader's reading after this frame.
        _contents = stanje;
        _takesMarks = mozeDaIgra;
        var ui = World.Ui;
        var cam = World.MainCamera;
        // Once the keys are in use (the focus ring shows) a pointer left resting on the board is not what the
        // player is using, and its wash would read as a second cursor next to the focus; it comes back as soon
        // as the pointer moves.
        var keys = ui.Focus.RingVisible;
        if (keys && !_keysInUse)
            _pointerAtKeys = World.Input.PointerPosition;
        _keysInUse = keys;
        if (keys && World.Input.PointerPosition == _pointerAtKeys)
            return;
        if (!mozeDaIgra || stanje is null || cam is null || ui.IsPointerOverUi)
            return;
        var hit = World.HitTestPoint(cam.ScreenToWorld(World.Input.PointerPosition));
        if (hit is null)
            return;
        var n = Board.FieldIndexOf(hit.Object.Name);
        if (n < 0 || n >= stanje.Length || stanje[n] != Board.Empty)
            return;
        ui.RequestHandCursor();
        var color = accent?.MainColor ?? Color.Black;
        ui.Highlight(ScreenRectOfField(hit), color.WithAlpha(HoverAlpha));
    }

    private RectangleF ScreenRectOfField(Collider field)
    {
        var cam = World.MainCamera!;
        var b = field.Bounds;
        var a = cam.WorldToScreen(b.Min);
        var c = cam.WorldToScreen(b.Max);
        return RectangleF.FromLTRB(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Max(a.X, c.X), MathF.Max(a.Y, c.Y));
    }

    // ---- the board as a focus stop ----

    bool IFocusable.CanFocus =>
        Object.IsActiveInHierarchy && World.MainCamera is not null && _cursor < Polja.Length && Polja[_cursor] is { Exists: true } f
        && f.Get<Collider>() is not null;

    /// <summary>Inside the cursor's field, so that the ring around it stays within the cell.</summary>
    RectangleF IFocusable.FocusRect
    {
        get
        {
            var r = ScreenRectOfField(Polja[_cursor].Require<Collider>());
            r.Inflate(-r.Width * CursorInset, -r.Height * CursorInset);
            return r;
        }
    }

    /// <summary>The whole board, so that its place in the Tab order does not move with the cursor.</summary>
    RectangleF IFocusable.OrderRect
    {
        get
        {
            var a = ScreenRectOfField(Polja[0].Require<Collider>());
            var b = ScreenRectOfField(Polja[Polja.Length - 1].Require<Collider>());
            return RectangleF.Union(a, b);
        }
    }

    float IFocusable.FocusScale => ScreenRectOfField(Polja[_cursor].Require<Collider>()).Width / 300f;

    void IFocusable.PressFromKey()
    {
        _pressed = _cursor;
        _pressedFrame = World.Frame;
    }

    bool IFocusable.MoveWithin(int dx, int dy)
    {
        var column = Math.Clamp(_cursor % 3 + dx, 0, 2);
        var row = Math.Clamp(_cursor / 3 + dy, 0, 2);
        _cursor = row * 3 + column;
        return true;
    }

    // ---- the board for a screen reader ----

    /// <summary>
    /// A table of three rows and three columns. A cell's action is a key on its field: the same press, log line
    /// and guards as a tap; only an empty field offers it while the game takes marks.
    /// </summary>
    void IAccessibleSource.Describe(AccessibleNode into, bool focused)
    {
        var self = (IFocusable)this;
        if (!self.CanFocus || Polja.Length < Board.Fields)
            return;
        var table = into.Add(new AccessibleNode(AccessibleRole.Table, Translation.Tr("Board"))
        {
            Key = this,
            Bounds = self.OrderRect,
            Row = 3,
            Column = 3,
            States = AccessibleStates.Enabled | AccessibleStates.Showing | AccessibleStates.Visible,
        });
        for (var i = 0; i < Board.Fields; i++)
        {
            var field = i;
            var content = _contents is { Length: Board.Fields } c ? c[i] : Board.Empty;
            var states = AccessibleStates.Enabled | AccessibleStates.Focusable | AccessibleStates.Showing | AccessibleStates.Visible;
            if (focused && _cursor == i)
                states |= AccessibleStates.Focused;
            table.Add(new AccessibleNode(AccessibleRole.TableCell, BoardWords.Cell(i, content))
            {
                Key = Polja[i],
                Row = i / 3,
                Column = i % 3,
                Bounds = ScreenRectOfField(Polja[i].Require<Collider>()),
                States = states,
                Click = content == Board.Empty && _takesMarks ? () => PressField(field) : null,
                TakeFocus = () => FocusField(field),
            });
        }
    }

    private void FocusField(int field)
    {
        if (!((IFocusable)this).CanFocus)
            return;
        _cursor = field;
        World.Ui.Focus.Focus(this);
    }

    /// <summary>Presses a field in this frame, as Enter on it would; the controller takes it in its frame step.</summary>
    private void PressField(int field)
    {
        FocusField(field);
        _pressed = field;
        _pressedFrame = World.Frame;
    }
}
