using System.Numerics;
using Raylib_cs;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// The mouse as touch 0 and the keyboard, from raylib. The host calls <see cref="Sample"/> after every poll of the
/// window's events; the pointer's transitions are queued here and handed out one per frame, so a click whose
/// press and release fall into one frame still gives the game a frame with the press and a later one with the
/// release. Keys come from raylib's key queue, which keeps a key pressed and released between two polls.
/// </summary>
/// <remarks>
/// Raylib keeps only the button state of its last poll, so a press and its release that reach one poll (a quick
/// click while a slow frame is drawn) leave no trace there. Where the X server can tell every button event
/// (<see cref="X11PointerButtons"/>), the buttons come from it and raylib gives only the pointer's position.
/// </remarks>
public sealed class RaylibInput : IInputSource
{
    private readonly PointerQueue _pointer = new();

    /// <summary>Where a pointer that has left the window is said to be: far from every control.</summary>
    private static readonly Vector2 Outside = new(-100_000f, -100_000f);
    private readonly Queue<int> _keys = new();
    private X11PointerButtons? _buttons;
    private readonly Action<int> _enqueueKey;

    public RaylibInput() => _enqueueKey = _keys.Enqueue;

    /// <summary>The pads, read after every poll as the keyboard is; none until the host is given them.</summary>
    public GamepadKeys? Gamepads { get; set; }

    /// <summary>Reads the buttons from this source instead of raylib's per-poll state; null goes back to raylib.</summary>
    public void UseButtons(X11PointerButtons? buttons) => _buttons = buttons;

    /// <summary>Whether the buttons come from the X server's own events.</summary>
    public bool HasExactButtons => _buttons is not null;

    /// <summary>F11 went down since the host last asked: the window goes to or from fullscreen.</summary>
    public bool TakeFullscreenToggle()
    {
        var requested = _fullscreenToggle;
        _fullscreenToggle = false;
        return requested;
    }

    /// <summary>Ctrl+Q went down: the program ends as it does from the window's close button.</summary>
    public bool QuitRequested { get; private set; }

    private bool _fullscreenToggle;
    private bool _shiftWasDown;
    private bool _controlWasDown;

    /// <summary>Framebuffer pixels per raylib mouse unit (above 1 on high-DPI screens).</summary>
    public Vector2 PixelScale { get; set; } = Vector2.One;

    /// <summary>Whether a key or a press or release waits for the next frame (mere movement does not count).</summary>
    public bool HasPressOrKey => _keys.Count > 0 || _pointer.HasTransition || _buttons is { HasPending: true } || _wheel != 0f;

    // Notches the wheel turned since the last frame took them.
    private float _wheel;

    /// <summary>Reads what raylib's last poll saw. Call after every poll of the window's events.</summary>
    public void Sample()
    {
        // A modifier and the key it goes with can both reach one poll, already released: the modifier's own place
        // in the queue, ahead of the key, says it was held.
        var shiftNow = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var controlNow = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        // So can the key and the modifier's release, when the modifier went down in the poll before (a slow frame
        // between two polls): held at the last poll counts as held.
        var shift = shiftNow || _shiftWasDown;
        var control = controlNow || _controlWasDown;
        _shiftWasDown = shiftNow;
        _controlWasDown = controlNow;
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var k = (KeyboardKey)key;
            if (k is KeyboardKey.LeftShift or KeyboardKey.RightShift)
                shift = true;
            else if (k is KeyboardKey.LeftControl or KeyboardKey.RightControl)
                control = true;
            var code = KeyMap.ToCode(k);
            if (code == 0)
                continue;
            if (code == KeyCodes.F11)
                _fullscreenToggle = true;
            else if (code == 'q' && control)
                QuitRequested = true;
            else
                _keys.Enqueue(code | (shift ? KeyCodes.Shift : 0) | (control ? KeyCodes.Control : 0));
        }
        Gamepads?.Sample(_enqueueKey);
        _wheel += Raylib.GetMouseWheelMove();
        // Raylib keeps the last place the pointer had in the window after it leaves; a pointer gone from the
        // window hovers nothing, so it is reported far outside it.
        var pos = Raylib.IsCursorOnScreen() ? Raylib.GetMousePosition() * PixelScale : Outside;
        if (_buttons is null)
        {
            _pointer.Observe(pos, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
            return;
        }
        _pointer.Observe(pos, false, false);
        while (_buttons.TryTake(out var down, out var at))
            _pointer.Add(down ? TouchPhase.Began : TouchPhase.Ended, at * PixelScale);
    }

    /// <summary>Whether the last <see cref="Poll"/> handed the game a key, a press or a release: its frame answers one.</summary>
    public bool DeliveredPressOrKey { get; private set; }

    public void Poll(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        snapshot.Clear();
        while (_keys.Count > 0)
            snapshot.AddKeyDown(_keys.Dequeue());
        _pointer.Deliver(snapshot);
        snapshot.Wheel = _wheel;
        _wheel = 0f;
        DeliveredPressOrKey = snapshot.KeysDown.Count > 0 || snapshot.PointerPressed || snapshot.PointerReleased || snapshot.Wheel != 0f;
    }
}

/// <summary>Raylib's key numbers to the game's key codes: ASCII where there is one, letters in lower case.</summary>
public static class KeyMap
{
    public static int ToCode(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => KeyCodes.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => KeyCodes.Enter,
        KeyboardKey.Space => KeyCodes.Space,
        KeyboardKey.Backspace => 8,
        KeyboardKey.Tab => KeyCodes.Tab,
        KeyboardKey.Left => KeyCodes.Left,
        KeyboardKey.Right => KeyCodes.Right,
        KeyboardKey.Up => KeyCodes.Up,
        KeyboardKey.Down => KeyCodes.Down,
        KeyboardKey.F1 => KeyCodes.F1,
        KeyboardKey.F11 => KeyCodes.F11,
        KeyboardKey.PageUp => KeyCodes.PageUp,
        KeyboardKey.PageDown => KeyCodes.PageDown,
        KeyboardKey.Home => KeyCodes.Home,
        KeyboardKey.End => KeyCodes.End,
        KeyboardKey.Comma => ',',
        >= KeyboardKey.A and <= KeyboardKey.Z => 'a' + (key - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => KeyCodes.Digit(key - KeyboardKey.Zero),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => KeyCodes.KeypadDigit(key - KeyboardKey.Kp0),
        _ => 0,
    };
}
