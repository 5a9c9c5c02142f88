using System.Globalization;
using Pellwyn.Platform;

namespace Pellwyn.Desktop;

/// <summary>
/// With PELLWYN_FRAME_MARKERS=1, writes "frame-marker first-frame scene=NAME frame=N" to standard error right
/// after the first drawn frame of each scene, so that a launch can be timed from outside without a screenshot.
/// After that first frame, each frame of the scene that takes the main thread longer than every one before it
/// writes "frame-marker longest-frame scene=NAME frame=N ms=T": the last such line is the scene's worst stall.
/// With PELLWYN_FRAME_MARKERS=frames, every frame also writes "frame-marker frame scene=NAME frame=N ms=T drawn=D"
/// (D is 1 when the frame put a new picture on screen), for timing each frame of a stretch of play from outside.
/// Once the picture has stood unchanged for <see cref="StillSeconds"/> (and two frames) it writes
/// "frame-marker still scene=NAME frame=N at-ms=T since-frame=K since-ms=S", K and S being the last frame that
/// changed it and its game time, and at the next change "frame-marker moving scene=NAME frame=N at-ms=T": whoever
/// looks at the window from outside waits for those rather than for a time that a busy machine may not keep.
/// </summary>
public sealed class FrameMarkers(TextWriter output, Func<long> framesDrawn, Func<double>? frameSeconds = null, bool everyFrame = false,
    Func<bool>? pictureChanged = null)
{
    /// <summary>How long the picture stands unchanged before it counts as still: past any pause within a motion.</summary>
    public const double StillSeconds = 0.25;

    public const string Variable = "PELLWYN_FRAME_MARKERS";

    /// <summary>The value of <see cref="Variable"/> that asks for every frame's line as well.</summary>
    public const string EveryFrame = "frames";

    private string? _scene;
    private long _drawn;
    private double _longest;

    // The longest-frame line is written piece by piece, its numbers through a buffer of its own: the markers measure
    // a loop whose frames must not allocate, and a new longest frame (a still screen's periodic redraw, say) can
    // come at any time.
    private readonly char[] _number = new char[32];

    private bool _still;
    private double _changedAt = double.NegativeInfinity;
    private long _changedFrame;

    /// <summary>The after-frame step with the markers first, when the variable asks for them.</summary>
    public static Action<World>? Wrap(Action<World>? next, Func<long> framesDrawn, Func<double>? frameSeconds = null, Func<bool>? pictureChanged = null)
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (value is not ("1" or EveryFrame))
            return next;
        var markers = new FrameMarkers(Console.Error, framesDrawn, frameSeconds, everyFrame: value == EveryFrame, pictureChanged);
        return next is null ? markers.AfterFrame : w =>
        {
            markers.AfterFrame(w);
            next(w);
        };
    }

    public void AfterFrame(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var drawn = framesDrawn();
        var sameScene = string.Equals(_scene, world.SceneName, StringComparison.Ordinal);
        if (pictureChanged is not null)
            TrackStillness(world, !sameScene || pictureChanged());
        if (sameScene && frameSeconds is not null)
        {
            var seconds = frameSeconds();
            if (seconds > _longest)
            {
                _longest = seconds;
                WriteFrame("frame-marker longest-frame scene=", world.Frame, seconds, "F1");
                output.WriteLine();
                output.Flush();
            }
            if (everyFrame)
            {
                WriteFrame("frame-marker frame scene=", world.Frame, seconds, "F2");
                output.Write(drawn == _drawn ? " drawn=0" : " drawn=1");
                output.WriteLine();
                output.Flush();
            }
        }
        if (drawn == _drawn)
            return; // a still frame that was not redrawn
        _drawn = drawn;
        if (sameScene)
            return;
        _scene = world.SceneName;
        _longest = 0;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame-marker first-frame scene={_scene} frame={world.Frame}"));
        output.Flush();
    }

    private void WriteFrame(string start, long frame, double seconds, string format)
    {
        output.Write(start);
        output.Write(_scene);
        output.Write(" frame=");
        if (frame.TryFormat(_number, out var length, default, CultureInfo.InvariantCulture))
            output.Write(_number.AsSpan(0, length));
        output.Write(" ms=");
        if ((seconds * 1000).TryFormat(_number, out length, format, CultureInfo.InvariantCulture))
            output.Write(_number.AsSpan(0, length));
    }

    private void TrackStillness(World world, bool changed)
    {
        if (changed)
        {
            _changedAt = world.Time;
            _changedFrame = world.Frame;
            if (!_still)
                return;
            _still = false;
            Begin("moving", world);
            output.WriteLine();
            output.Flush();
            return;
        }
        if (_still || world.Time - _changedAt < StillSeconds || world.Frame - _changedFrame < 2)
            return;
        _still = true;
        Begin("still", world);
        output.Write(" since-frame=");
        WriteNumber(_changedFrame);
        output.Write(" since-ms=");
        WriteNumber((long)(_changedAt * 1000));
        output.WriteLine();
        output.Flush();
    }

    private void Begin(string what, World world)
    {
        output.Write("frame-marker ");
        output.Write(what);
        output.Write(" scene=");
        output.Write(world.SceneName);
        output.Write(" frame=");
        WriteNumber(world.Frame);
        output.Write(" at-ms=");
        WriteNumber((long)(world.Time * 1000));
    }

    private void WriteNumber(long n)
    {
        if (n.TryFormat(_number, out var length, default, CultureInfo.InvariantCulture))
            output.Write(_number.AsSpan(0, length));
    }
}
