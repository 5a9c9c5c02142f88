using Pellwyn.Platform;

namespace Pellwyn.Screens;

/// <summary>
/// Decides which marks on the board are new, so that only they grow in. The board reuses its mark objects, so
/// which object a field shows says little: a field that had no mark at the last draw and has one now is new, and
/// so is every mark after the board was cleared (fewer marks than before: a new game, whose opening mark may stand
/// where the last game had one, even as the same object). A new mark is also heard. Sits on the object that holds
/// the nine fields.
/// </summary>
public sealed class MarkMotion : Component, IMotionObserver
{
    private const int Fields = 9;

    private readonly SceneObject?[] _marks = new SceneObject?[Fields];
    private readonly double[] _since = new double[Fields];
    private int _count;

    protected override void OnCreate() => World.Motion.Watch(this);

    protected override void OnDestroyed() => World.Motion.Unwatch(this);

    void IMotionObserver.BeforeDraw()
    {
        var fields = Object.Children;
        var n = Math.Min(Fields, fields.Count);
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            if (MarkOn(fields[i]) is not null)
                count++;
        }
        var cleared = count < _count;
        _count = count;
        var placed = false;
        for (var i = 0; i < n; i++)
        {
            var mark = MarkOn(fields[i]);
            if (mark is null)
            {
                _marks[i] = null;
                continue;
            }
            if (ReferenceEquals(mark, _marks[i]) && !cleared)
                continue;
            if (_marks[i] is null || cleared)
            {
                _since[i] = World.Time;
                placed = true;
            }
            // A redrawn mark goes on growing where the one it replaces was, or stands at once if that one had grown.
            mark.Get<Tween>()?.PlayFrom(_since[i]);
            _marks[i] = mark;
        }
        if (cleared)
        {
            for (var i = n; i < Fields; i++)
                _marks[i] = null;
        }
        // One sound for the marks of one moment: the bot answers within the player's tap.
        if (placed)
            Services.Sound.Play(SoundCue.Mark);
    }

    private static SceneObject? MarkOn(SceneObject field)
    {
        var children = field.Children;
        for (var c = 0; c < children.Count; c++)
        {
            if (children[c].IsActive && children[c].Has<Tween>())
                return children[c];
        }
        return null;
    }
}
