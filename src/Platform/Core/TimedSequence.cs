namespace Pellwyn.Platform;

/// <summary>A resumable routine owned by a component and stepped by the engine once its wait has elapsed.</summary>
public sealed class TimedSequence
{
    private readonly IEnumerator<Wait> _routine;
    private bool _inStep;

    internal TimedSequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        _routine = routine;
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal IEnumerator<Wait> Routine => _routine;

    /// <summary>The earliest game time at which the sequence resumes.</summary>
    internal double ResumeAt { get; private set; }

    internal long SuspendedInFrame { get; private set; }

    /// <summary>Ends the sequence without its remaining steps.</summary>
    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        // A step that stops its own sequence (by deactivating its object) is still inside the iterator, which
        // cannot be disposed from within; it is disposed when that step returns.
        if (!_inStep)
            _routine.Dispose();
    }

    /// <summary>Not running, and leaves the routine alone: it belongs to the sequence that is running it.</summary>
    internal void Refuse() => IsRunning = false;

    internal void Step(World world)
    {
        if (!IsRunning)
            return;
        if (_inStep)
            throw new InvalidOperationException("A timed sequence cannot resume itself from inside its own step.");
        _inStep = true;
        try
        {
            if (!_routine.MoveNext())
            {
                IsRunning = false;
                return;
            }
            ResumeAt = WaitEnd(world.Time, _routine.Current.Seconds);
            SuspendedInFrame = world.Frame;
        }
        catch
        {
            IsRunning = false;
            throw;
        }
        finally
        {
            _inStep = false;
            if (!IsRunning)
                _routine.Dispose();
        }
    }

    /// <summary>
    /// The end of a wait, less the float's own rounding: 0.2f is a little more than 0.2, and without the allowance
    /// a sequence would resume a frame late on a clock that reaches 0.2 s exactly. One float step is far below a frame.
    /// </summary>
    private static double WaitEnd(double now, float seconds)
    {
        if (!(seconds > 0f))
            return now;
        if (float.IsPositiveInfinity(seconds))
            return double.PositiveInfinity;
        return now + seconds - (1e-9 + seconds * 1.2e-7);
    }
}
