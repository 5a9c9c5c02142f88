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

    internal double ResumeAt { get; private set; }

    internal long SuspendedInFrame { get; private set; }

    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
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
            ResumeAt = world.Time + Math.Max(0f, _routine.Current.Seconds);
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
        }
    }
}
