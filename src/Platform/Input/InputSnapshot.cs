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

/// <summary>
/// Key codes the game reads: ASCII where there is one (letters in lower case, the number row's digits as '0' to
/// '9'), above that the keys without one. A key that went down with Shift or Control held carries that flag
/// above <see cref="CodeMask"/>. Escape is the back key.
/// </summary>
public static class KeyCodes
{
    public const int Tab = 9;
    public const int Enter = 13;
    public const int Escape = 27;
    public const int Space = 32;

    public const int Right = 262;
    public const int Left = 263;
    public const int Down = 264;
    public const int Up = 265;
    public const int PageUp = 266;
    public const int PageDown = 267;
    public const int Home = 268;
    public const int End = 269;
    public const int F1 = 290;
    public const int F11 = 300;

    /// <summary>The keypad's 0; its 1 to 9 follow.</summary>
    public const int Keypad0 = 320;

    public const int CodeMask = 0xFFFF;
    public const int Shift = 1 << 16;
    public const int Control = 1 << 17;

    /// <summary>The key of the number row or the keypad with this digit.</summary>
    public static int Digit(int digit) => '0' + digit;

    public static int KeypadDigit(int digit) => Keypad0 + digit;
}

/// <summary>What the input devices did in one frame. The host fills it before the frame runs.</summary>
public sealed class InputSnapshot
{
    private readonly List<Touch> _touches = [];
    private readonly List<int> _keysDown = [];

    public ListView<Touch> Touches => new(_touches);

    public int TouchCount => _touches.Count;

    /// <summary>Keys that went down in this frame, in the order they were pressed, with their modifier flags.</summary>
    public ListView<int> KeysDown => new(_keysDown);

    /// <summary>
    /// How far the mouse wheel turned in this frame, in notches: positive away from the player (towards the top
    /// of what scrolls), negative towards them.
    /// </summary>
    public float Wheel { get; set; }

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

    /// <summary>Whether the key went down in this frame, whatever modifiers were held.</summary>
    public bool KeyWentDown(int code)
    {
        foreach (var k in _keysDown)
        {
            if ((k & KeyCodes.CodeMask) == code)
                return true;
        }
        return false;
    }

    /// <summary>Takes one press of the key out of this frame, so that what runs later in the frame does not see it.</summary>
    internal bool ConsumeKey(int code)
    {
        for (var i = 0; i < _keysDown.Count; i++)
        {
            if ((_keysDown[i] & KeyCodes.CodeMask) == code)
            {
                _keysDown.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    internal void RemoveKeyAt(int index) => _keysDown.RemoveAt(index);

    public void Clear()
    {
        _touches.Clear();
        _keysDown.Clear();
        Wheel = 0f;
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
