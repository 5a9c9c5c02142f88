using System.Numerics;
using Raylib_cs;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// The mouse as touch 0 and the keyboard, from raylib. Raylib keeps only the button state of its last event poll,
/// so the host polls several times per frame and calls <see cref="Sample"/> after each poll; the transitions seen
/// are queued here and handed out one per frame, so a click whose press and release fall into one frame still
/// gives the game a frame with the press and a later one with the release. Keys come from raylib's key queue,
/// which keeps a key pressed and released between two polls.
/// </summary>
/// <remarks>A press and its release inside one single poll leave no trace in raylib's state; at a few
/// milliseconds between polls only a synthetic click does that.</remarks>
public sealed class RaylibInput : IInputSource
{
    private readonly PointerQueue _pointer = new();
    private readonly Queue<int> _keys = new();

    /// <summary>Framebuffer pixels per raylib mouse unit (above 1 on high-DPI screens).</summary>
    public Vector2 PixelScale { get; set; } = Vector2.One;

    /// <summary>Whether a key or a press or release waits for the next frame (mere movement does not count).</summary>
    public bool HasPressOrKey => _keys.Count > 0 || _pointer.HasTransition;

    /// <summary>Reads what raylib's last poll saw. Call after every poll of the window's events.</summary>
    public void Sample()
    {
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var code = KeyMap.ToCode((KeyboardKey)key);
            if (code != 0)
                _keys.Enqueue(code);
        }
        var pos = Raylib.GetMousePosition() * PixelScale;
        _pointer.Observe(pos, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
    }

    public void Poll(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        snapshot.Clear();
        while (_keys.Count > 0)
            snapshot.AddKeyDown(_keys.Dequeue());
        _pointer.Deliver(snapshot);
    }
}

/// <summary>
/// Pointer transitions in arrival order, delivered one per frame. Between transitions a held pointer is
/// Moved or Stationary, a free one only moves the pointer position.
/// </summary>
public sealed class PointerQueue
{
    private readonly Queue<(TouchPhase Phase, Vector2 Position)> _events = new();
    private Vector2 _latest;
    private Vector2 _delivered;
    private bool _down;

    public bool HasPending => _events.Count > 0 || (_down && _latest != _delivered);

    public bool HasTransition => _events.Count > 0;

    /// <summary>
    /// One observation of the pointer after an event poll: where it is now, and whether the button went down or
    /// up during the poll. A poll gives no order to what happened in it, so each edge takes the likelier place:
    /// a press where the pointer is now (one moves to a control, then presses), a release where it was before
    /// (one lets go, then moves on to the next thing).
    /// </summary>
    public void Observe(Vector2 position, bool pressed, bool released)
    {
        var before = _latest;
        _latest = position;
        if (pressed)
            _events.Enqueue((TouchPhase.Began, position));
        if (released)
            _events.Enqueue((TouchPhase.Ended, before));
    }

    public void Deliver(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (_events.TryDequeue(out var e))
        {
            // A release with no press before it (the press landed before the window had focus) is dropped.
            if (e.Phase == TouchPhase.Ended && !_down)
            {
                snapshot.PointerPosition = _latest;
                return;
            }
            // A second press without a release (the release was lost outside the window) ends the first.
            if (e.Phase == TouchPhase.Began && _down)
            {
                snapshot.AddTouch(new Touch(0, TouchPhase.Ended, e.Position));
                _delivered = e.Position;
                _down = false;
                // The press itself goes out in the next frame.
                RequeueFront(e);
                return;
            }
            _down = e.Phase == TouchPhase.Began;
            _delivered = e.Position;
            snapshot.AddTouch(new Touch(0, e.Phase, e.Position));
            return;
        }
        if (_down)
        {
            var phase = _latest != _delivered ? TouchPhase.Moved : TouchPhase.Stationary;
            _delivered = _latest;
            snapshot.AddTouch(new Touch(0, phase, _latest));
        }
        else
        {
            _delivered = _latest;
            snapshot.PointerPosition = _latest;
        }
    }

    private void RequeueFront((TouchPhase, Vector2) e)
    {
        var rest = _events.Count;
        _events.Enqueue(e);
        for (var i = 0; i < rest; i++)
            _events.Enqueue(_events.Dequeue());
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
        KeyboardKey.Tab => 9,
        >= KeyboardKey.A and <= KeyboardKey.Z => 'a' + (key - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => '0' + (key - KeyboardKey.Zero),
        _ => 0,
    };
}
