using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>What starts a tween.</summary>
public enum TweenTrigger
{
    /// <summary>Only <see cref="Tween.Play()"/>, <see cref="Tween.Show"/> and <see cref="Tween.Hide"/>.</summary>
    Manual,

    /// <summary>
    /// Follows whether the object is seen: active, and every canvas group at or above it not transparent. It plays
    /// in when the object comes into view and, while the object stays active, out when a group hides it.
    /// </summary>
    WhenShown,
}

/// <summary>
/// A short animation between an object's hidden look and its shown look, applied only when the object is drawn:
/// a scale about its centre, an alpha, an offset and a reveal along its length. It never writes to the object,
/// its transform or its canvas group, so the state the game sets is the state it keeps; the picture catches up
/// within <see cref="Seconds"/>. Time is the world's clock, and reduced motion shows every end state at once.
/// </summary>
public sealed class Tween : Component, IMotionObserver
{
    public float Seconds = 0.15f;

    public Ease Ease = Ease.OutCubic;

    public TweenTrigger Trigger = TweenTrigger.Manual;

    /// <summary>Scale of the hidden look, about the object's centre (1 keeps the size).</summary>
    public float HiddenScale = 1f;

    /// <summary>Alpha of the hidden look, multiplied into what is drawn (1 keeps it opaque).</summary>
    public float HiddenAlpha = 1f;

    /// <summary>Where the hidden look sits relative to the shown one: canvas units in the UI, world units in the world.</summary>
    public Vector2 HiddenOffset;

    /// <summary>Draws a sprite from its start along its own x axis up to the progress, as a pen would.</summary>
    public bool Reveal;

    /// <summary>
    /// For <see cref="TweenTrigger.WhenShown"/>: the first draw plays the tween in even when the object is already in
    /// view as the tween comes to life (an object first activated to be shown). Otherwise the tween starts from
    /// what the scene shows when it is created, so what a scene is built showing does not animate.
    /// </summary>
    public bool StartHidden;

    private float _from = 1f;
    private float _to = 1f;
    private double _start = double.NegativeInfinity;
    private double _span;
    private bool _seen;
    private bool _wasShown;
    private float _shownAlpha = 1f;

    private Motion Motion => World.Motion;

    protected override void OnCreate()
    {
        if (Trigger != TweenTrigger.WhenShown)
            return;
        _seen = true;
        _wasShown = !StartHidden && IsInView();
        Snap(_wasShown);
        Motion.Watch(this);
    }

    protected override void OnDestroyed() => Motion.Unwatch(this);

    protected internal override Component CloneForCopy()
    {
        var copy = (Tween)base.CloneForCopy();
        copy._from = copy._to = 1f;
        copy._start = double.NegativeInfinity;
        copy._seen = false;
        return copy;
    }

    /// <summary>How far towards the shown look, 0 to 1, before easing.</summary>
    public float Progress
    {
        get
        {
            if (!IsAttached || Motion.Reduced || _span <= 0)
                return _to;
            // Game time adds up frame steps, so an end a rounding error away counts as reached.
            var t = (World.Time - _start) / _span;
            if (t >= 1 - 1e-6)
                return _to;
            return t <= 0 ? _from : _from + (_to - _from) * (float)t;
        }
    }

    /// <summary>Whether the picture still moves towards where the state says it is.</summary>
    public bool IsPlaying => IsAttached && !Motion.Reduced && Progress != _to;

    /// <summary>Heading for the hidden look and not there yet: what a closed panel shows while it fades out.</summary>
    public bool IsLeaving => _to == 0f && Progress > 0f;

    private float Eased => Easing.Apply(Ease, Progress);

    public float DrawScale => HiddenScale + (1f - HiddenScale) * Eased;

    public float DrawAlpha => Math.Clamp(HiddenAlpha + (1f - HiddenAlpha) * Eased, 0f, 1f);

    public Vector2 DrawOffset => HiddenOffset * (1f - Eased);

    public float DrawReveal => Reveal ? Math.Clamp(Eased, 0f, 1f) : 1f;

    /// <summary>The group alpha the object had when last seen; a panel fading out is drawn from it.</summary>
    public float ShownAlpha => _shownAlpha;

    /// <summary>Plays from the hidden look to the shown one, starting now.</summary>
    public void Play() => PlayFrom(World.Time);

    /// <summary>
    /// Plays from the hidden look to the shown one as if started at <paramref name="startTime"/>; a time long
    /// past shows the end at once. A copy that replaces an object mid-way goes on where the other was.
    /// </summary>
    public void PlayFrom(double startTime)
    {
        _from = 0f;
        _to = 1f;
        StartAt(startTime, Seconds);
    }

    public void Show() => Go(1f);

    public void Hide() => Go(0f);

    /// <summary>Jumps to the shown or the hidden look.</summary>
    public void Snap(bool shown)
    {
        _from = _to = shown ? 1f : 0f;
        _span = 0;
        _start = double.NegativeInfinity;
    }

    private void Go(float target)
    {
        var now = Progress;
        if (now == target && _to == target)
            return;
        _from = now;
        _to = target;
        // Turning back half-way takes half the time.
        StartAt(World.Time, Seconds * Math.Abs(target - now));
    }

    private void StartAt(double start, double span)
    {
        _start = start;
        _span = span;
        if (span > 0)
            Motion.Moving(start + span * (1 - 1e-6));
    }

    private bool IsInView() => Object.IsActiveInHierarchy && GroupsShow(Object);

    /// <summary>Before each draw: compares what is in view now with what was at the last draw.</summary>
    void IMotionObserver.BeforeDraw()
    {
        if (!Exists || Trigger != TweenTrigger.WhenShown)
            return;
        var active = Object.IsActiveInHierarchy;
        var shown = active && GroupsShow(Object);
        if (shown)
            _shownAlpha = GroupAlpha(Object);
        if (!_seen)
        {
            _seen = true;
            _wasShown = shown;
            Snap(shown);
            return;
        }
        if (shown == _wasShown)
            return;
        _wasShown = shown;
        if (shown)
            Show();
        else if (active)
            Hide();
        else
            Snap(false); // an inactive object is not drawn at all, so there is nothing to fade
    }

    private static bool GroupsShow(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.Get<CanvasGroup>() is { Alpha: <= 0f })
                return false;
        }
        return true;
    }

    private static float GroupAlpha(SceneObject o) => o.Get<CanvasGroup>()?.Alpha ?? 1f;
}
