using System.Numerics;

namespace Pellwyn.Platform;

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

    /// <summary>
    /// A press, release or move whose place is known exactly: from the window system's own button events, or
    /// from a test script. A move while the pointer is up only moves the pointer position.
    /// </summary>
    public void Add(TouchPhase phase, Vector2 position)
    {
        _latest = position;
        _events.Enqueue((phase, position));
    }

    public void Deliver(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (_events.TryDequeue(out var e))
        {
            if (e.Phase is TouchPhase.Moved or TouchPhase.Stationary)
            {
                _delivered = e.Position;
                if (_down)
                    snapshot.AddTouch(new Touch(0, TouchPhase.Moved, e.Position));
                else
                    snapshot.PointerPosition = e.Position;
                return;
            }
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
