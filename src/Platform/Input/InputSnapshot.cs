using System.Numerics;

namespace Pellwyn.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One finger (or the mouse, as finger 0) in one frame. Positions are window pixels, y down.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>Key codes the game reads. Escape is the back key.</summary>
public static class KeyCodes
{
    public const int Escape = 27;
    public const int Enter = 13;
    public const int Space = 32;
}

/// <summary>What the input devices did in one frame. The host fills it before the frame runs.</summary>
public sealed class InputSnapshot
{
    private readonly List<Touch> _touches = [];
    private readonly List<int> _keysDown = [];

    public ListView<Touch> Touches => new(_touches);

    public int TouchCount => _touches.Count;

    /// <summary>Keys that went down in this frame, in the order they were pressed.</summary>
    public ListView<int> KeysDown => new(_keysDown);

    /// <summary>Where the primary pointer is (the last known position when no finger is down).</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerPressed
    {
        get
        {
            foreach (var t in _touches)
            {
                if (t.FingerId == 0 && t.Phase == TouchPhase.Began)
                    return true;
            }
            return false;
        }
    }

    public bool PointerReleased
    {
        get
        {
            foreach (var t in _touches)
            {
                if (t.FingerId == 0 && t.Phase == TouchPhase.Ended)
                    return true;
            }
            return false;
        }
    }

    public bool PointerHeld
    {
        get
        {
            foreach (var t in _touches)
            {
                if (t.FingerId == 0)
                    return true;
            }
            return false;
        }
    }

    public Touch GetTouch(int index) => _touches[index];

    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        foreach (var t in _touches)
        {
            if (t.FingerId == fingerId)
            {
                touch = t;
                return true;
            }
        }
        touch = default;
        return false;
    }

    public bool KeyWentDown(int code)
    {
        foreach (var k in _keysDown)
        {
            if (k == code)
                return true;
        }
        return false;
    }

    /// <summary>Takes one press of the key out of this frame, so that what runs later in the frame does not see it.</summary>
    internal bool ConsumeKey(int code)
    {
        var i = _keysDown.IndexOf(code);
        if (i < 0)
            return false;
        _keysDown.RemoveAt(i);
        return true;
    }

    public void Clear()
    {
        _touches.Clear();
        _keysDown.Clear();
    }

    public void AddTouch(Touch touch)
    {
        _touches.Add(touch);
        if (touch.FingerId == 0)
            PointerPosition = touch.Position;
    }

    public void AddKeyDown(int code) => _keysDown.Add(code);
}

/// <summary>A source of input for the frame: a window, or a test script.</summary>
public interface IInputSource
{
    /// <summary>Clears the snapshot and fills it with what happened since the last call.</summary>
    void Poll(InputSnapshot snapshot);
}

/// <summary>
/// Turns press/release/move events of a pointer and key presses into per-frame snapshots, one event per frame
/// for the pointer so that a press and its release are never seen in the same frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<(TouchPhase Phase, Vector2 Position)> _pointer = new();
    private readonly Queue<int> _keys = new();
    private bool _down;
    private Vector2 _position;

    public void Press(Vector2 pixel) => _pointer.Enqueue((TouchPhase.Began, pixel));

    public void Release(Vector2 pixel) => _pointer.Enqueue((TouchPhase.Ended, pixel));

    public void Move(Vector2 pixel) => _pointer.Enqueue((TouchPhase.Moved, pixel));

    public void PressKey(int code) => _keys.Enqueue(code);

    public bool IsIdle => _pointer.Count == 0 && _keys.Count == 0;

    public void Poll(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        snapshot.Clear();
        while (_keys.Count > 0)
            snapshot.AddKeyDown(_keys.Dequeue());
        if (_pointer.Count > 0)
        {
            var (phase, pos) = _pointer.Dequeue();
            _position = pos;
            if (phase == TouchPhase.Began)
                _down = true;
            if (phase == TouchPhase.Moved && !_down)
            {
                snapshot.PointerPosition = pos;
                return;
            }
            snapshot.AddTouch(new Touch(0, phase, pos));
            if (phase == TouchPhase.Ended)
                _down = false;
        }
        else if (_down)
        {
            snapshot.AddTouch(new Touch(0, TouchPhase.Stationary, _position));
        }
        else
        {
            snapshot.PointerPosition = _position;
        }
    }
}
