using System.Globalization;
using Pellwyn.Platform;

namespace Pellwyn.Desktop;

/// <summary>
/// With PELLWYN_FRAME_MARKERS=1, writes "frame-marker first-frame scene=NAME frame=N" to standard error right
/// after the first drawn frame of each scene, so that a launch can be timed from outside without a screenshot.
/// </summary>
public sealed class FrameMarkers(TextWriter output, Func<long> framesDrawn)
{
    public const string Variable = "PELLWYN_FRAME_MARKERS";

    private string? _scene;
    private long _drawn;

    /// <summary>The after-frame step with the markers first, when the variable asks for them.</summary>
    public static Action<World>? Wrap(Action<World>? next, Func<long> framesDrawn)
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1")
            return next;
        var markers = new FrameMarkers(Console.Error, framesDrawn);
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
        if (drawn == _drawn)
            return; // a still frame that was not redrawn
        _drawn = drawn;
        if (string.Equals(_scene, world.SceneName, StringComparison.Ordinal))
            return;
        _scene = world.SceneName;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame-marker first-frame scene={_scene} frame={world.Frame}"));
        output.Flush();
    }
}
