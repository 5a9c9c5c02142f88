using System.Globalization;
using Pellwyn.Platform;

namespace Pellwyn.Desktop;

/// <summary>
/// With PELLWYN_FRAME_MARKERS=1, writes "frame-marker first-frame scene=NAME frame=N" to standard error right
/// after the first drawn frame of each scene, so that a launch can be timed from outside without a screenshot.
/// After that first frame, each frame of the scene that takes the main thread longer than every one before it
/// writes "frame-marker longest-frame scene=NAME frame=N ms=T": the last such line is the scene's worst stall.
/// </summary>
public sealed class FrameMarkers(TextWriter output, Func<long> framesDrawn, Func<double>? frameSeconds = null)
{
    public const string Variable = "PELLWYN_FRAME_MARKERS";

    private string? _scene;
    private long _drawn;
    private double _longest;

    // The longest-frame line is written piece by piece, its numbers through a buffer of its own: the markers measure
    // a loop whose frames must not allocate, and a new longest frame (a still screen's periodic redraw, say) can
    // come at any time.
    private readonly char[] _number = new char[32];

    /// <summary>The after-frame step with the markers first, when the variable asks for them.</summary>
    public static Action<World>? Wrap(Action<World>? next, Func<long> framesDrawn, Func<double>? frameSeconds = null)
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1")
            return next;
        var markers = new FrameMarkers(Console.Error, framesDrawn, frameSeconds);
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
        if (sameScene && frameSeconds is not null)
        {
            var seconds = frameSeconds();
            if (seconds > _longest)
            {
                _longest = seconds;
                output.Write("frame-marker longest-frame scene=");
                output.Write(_scene);
                output.Write(" frame=");
                if (world.Frame.TryFormat(_number, out var length, default, CultureInfo.InvariantCulture))
                    output.Write(_number.AsSpan(0, length));
                output.Write(" ms=");
                if ((seconds * 1000).TryFormat(_number, out length, "F1", CultureInfo.InvariantCulture))
                    output.Write(_number.AsSpan(0, length));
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
}
