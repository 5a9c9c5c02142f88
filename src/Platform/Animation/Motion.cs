namespace Pellwyn.Platform;

/// <summary>
/// The world's animation state: whether motion is wanted at all, and whether anything is moving. Motion only
/// ever changes how a frame is drawn; it reads the world's clock and never writes to a scene object, a canvas
/// group or a stored value, so a game plays out the same with it on or off.
/// </summary>
public sealed class Motion
{
    private readonly World _world;
    private readonly List<IMotionObserver> _watchers = [];
    private double _movingUntil = double.NegativeInfinity;
    private double _lastDrawTime = double.NegativeInfinity;

    internal Motion(World world) => _world = world;

    /// <summary>Set by the host for the whole run (a command-line switch); every animation shows its end at once.</summary>
    public bool ReducedByHost { get; set; }

    /// <summary>Set by the game from the player's stored choice.</summary>
    public bool ReducedBySetting { get; set; }

    public bool Reduced => ReducedByHost || ReducedBySetting;

    /// <summary>
    /// Whether the picture is moving by itself: a tween runs now, or ran at the last draw, so this frame shows
    /// something the last one did not even when nothing in the scene changed. A host that redraws only on change
    /// reads it after stepping a frame.
    /// </summary>
    public bool IsAnimating => !Reduced && (_world.Time < _movingUntil || _lastDrawTime < _movingUntil);

    /// <summary>
    /// While true, a host keeps the picture it shows and draws nothing new: a change that arrives in parts (a new
    /// theme's colours now, its art when it has been decoded) is seen all at once when it is complete.
    /// </summary>
    public bool PictureHeld => _world.Time < _heldUntil;

    private double _heldUntil = double.NegativeInfinity;

    /// <summary>Holds the picture until <see cref="ReleasePicture"/>, and never longer than <paramref name="seconds"/>.</summary>
    public void HoldPicture(double seconds) => _heldUntil = _world.Time + seconds;

    public void ReleasePicture() => _heldUntil = double.NegativeInfinity;

    /// <summary>
    /// Tells that the picture will change by itself by <paramref name="until"/> without a tween (a control that turns
    /// on after a moment): until then the picture does not count as at rest, with motion reduced or not.
    /// </summary>
    public void ChangeDue(double until)
    {
        if (until > _dueUntil)
            _dueUntil = until;
    }

    /// <summary>Whether a change told by <see cref="ChangeDue"/> is still to come.</summary>
    public bool ChangeIsDue => _world.Time < _dueUntil;

    private double _dueUntil = double.NegativeInfinity;

    internal void Moving(double until)
    {
        if (until > _movingUntil)
            _movingUntil = until;
    }

    /// <summary>Asks the observer to look at the scene before every draw, in the order observers were added.</summary>
    public void Watch(IMotionObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (!_watchers.Contains(observer))
            _watchers.Add(observer);
    }

    public void Unwatch(IMotionObserver observer) => _watchers.Remove(observer);

    /// <summary>Before a frame is drawn: observers see the state this frame ends with and start what it calls for.</summary>
    internal void BeforeDraw()
    {
        for (var i = 0; i < _watchers.Count; i++)
            _watchers[i].BeforeDraw();
    }

    internal void AfterDraw() => _lastDrawTime = _world.Time;
}

/// <summary>
/// Starts animations from what changed in the scene. Called just before each frame is drawn, after every step of
/// the frame, so a change made anywhere in the frame (a tap, a timed sequence) is seen in the frame that makes it.
/// </summary>
public interface IMotionObserver
{
    void BeforeDraw();
}
