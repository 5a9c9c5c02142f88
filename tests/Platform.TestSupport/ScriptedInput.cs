using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>
/// A test script's pointer and keys, delivered where a window's would be: the pointer through the same queue the
/// desktop fills, one transition per frame, so that a press and its release are never seen in the same frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly PointerQueue _pointer = new();
    private readonly Queue<int> _keys = new();

    public void Press(Vector2 pixel) => _pointer.Add(TouchPhase.Began, pixel);

    public void Release(Vector2 pixel) => _pointer.Add(TouchPhase.Ended, pixel);

    public void Move(Vector2 pixel) => _pointer.Add(TouchPhase.Moved, pixel);

    /// <summary>A key going down, with <see cref="KeyCodes.Shift"/> or <see cref="KeyCodes.Control"/> added when held.</summary>
    public void PressKey(int code) => _keys.Enqueue(code);

    /// <summary>The wheel turned by <paramref name="notches"/> (positive away from the player), seen by the next frame.</summary>
    public void Turn(float notches) => _wheel += notches;

    private float _wheel;

    public bool IsIdle => !_pointer.HasPending && _keys.Count == 0 && _wheel == 0f;

    public void Poll(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        snapshot.Clear();
        while (_keys.Count > 0)
            snapshot.AddKeyDown(_keys.Dequeue());
        _pointer.Deliver(snapshot);
        snapshot.Wheel = _wheel;
        _wheel = 0f;
    }
}
