namespace Pellwyn.Platform.Desktop;

/// <summary>
/// When the run loop's next frame is due, and the wait for it. Frames come one period apart on a steady
/// cadence; a still screen steps at the slower idle period. A press or a key cuts any wait short, so it is
/// stepped and drawn the moment it arrives, not at the next deadline; other wake-ups (work handed to the main
/// thread, a timed wait ending) cut only an idle wait short, since the cadence comes soon enough for them.
/// A frame that starts early (woken by input) starts the cadence again from itself: counting the next period
/// from the deadline it never reached would push the deadline further ahead of the clock with every early
/// frame, until a burst of clicks left the window waiting seconds for its next frame.
/// </summary>
public sealed class FramePacer
{
    private readonly Func<double> _now;
    private readonly Action<double> _sleep;
    private readonly Func<bool> _woken;
    private readonly Func<bool> _input;
    private readonly Func<bool> _stopping;
    private double _next;

    /// <param name="period">Seconds between frames while something changes.</param>
    /// <param name="idlePeriod">Seconds between frames of a still screen.</param>
    /// <param name="now">The monotonic clock, in seconds.</param>
    /// <param name="sleep">Sleeps about this many seconds and polls the window's events.</param>
    /// <param name="input">Whether a press or a key arrived that no frame has taken yet: any wait ends for it.</param>
    /// <param name="woken">Whether something else arrived that an idle wait should answer at once.</param>
    /// <param name="stopping">Whether the loop is ending, so no wait should go on.</param>
    /// <param name="idleSlice">How long an idle wait sleeps between looks at <paramref name="woken"/>; longer when a
    /// press wakes the sleep itself.</param>
    public FramePacer(double period, double idlePeriod, Func<double> now, Action<double> sleep, Func<bool> input, Func<bool> woken, Func<bool> stopping,
        double idleSlice = DefaultIdlePollSliceSeconds)
    {
        IdlePollSliceSeconds = idleSlice;
        if (!(period > 0) || !(idlePeriod >= period))
            throw new ArgumentOutOfRangeException(nameof(idlePeriod), "the periods must be positive, the idle one no shorter");
        Period = period;
        IdlePeriod = idlePeriod;
        _now = now ?? throw new ArgumentNullException(nameof(now));
        _sleep = sleep ?? throw new ArgumentNullException(nameof(sleep));
        _input = input ?? throw new ArgumentNullException(nameof(input));
        _woken = woken ?? throw new ArgumentNullException(nameof(woken));
        _stopping = stopping ?? throw new ArgumentNullException(nameof(stopping));
        _next = now();
    }

    // Short enough that no click by hand (tens of milliseconds at the least) falls within one poll; each poll
    // costs tens of microseconds, so a still window polls less often.
    public const double PollSliceSeconds = 0.005;
    public const double DefaultIdlePollSliceSeconds = 0.010;

    public double IdlePollSliceSeconds { get; }

    public double Period { get; }

    public double IdlePeriod { get; }

    /// <summary>When the next frame is due, on the same clock.</summary>
    public double Next => _next;

    /// <summary>
    /// Sets the deadline of the frame after the one that began at <paramref name="frameStart"/> and waits for
    /// it, or until a press or a key arrives; while <paramref name="idle"/>, also until anything else wakes it.
    /// </summary>
    public void WaitForNextFrame(double frameStart, bool idle)
    {
        var now = _now();
        var step = idle ? IdlePeriod : Period;
        _next = Math.Min(_next, frameStart) + step;
        if (_next < now - Period)
            _next = now; // fell behind (a stall, a debugger): do not rush frames to catch up
        var slice = idle ? IdlePollSliceSeconds : PollSliceSeconds;
        while (!_stopping())
        {
            var remaining = _next - _now();
            if (remaining <= 0 || _input() || (idle && _woken()))
                return;
            _sleep(Math.Min(remaining, slice));
        }
    }
}
