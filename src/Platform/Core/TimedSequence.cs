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
            ResumeAt = world.Time + WaitSeconds(_routine.Current.Seconds);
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
    /// The wait as the number the game wrote: 0.2f is a little more than 0.2 as a double, which would make the
    /// sequence resume a frame late on a clock that reaches 0.2 exactly. Seven significant digits are all a float has.
    /// </summary>
    private static double WaitSeconds(float seconds)
    {
        if (!(seconds > 0f))
            return 0;
        if (seconds > 1e9f)
            return seconds;
        return (double)(decimal)seconds;
    }
}
