namespace Pellwyn.Platform;

/// <summary>
/// The world's running timed sequences: a sequence runs its first step when started, then one step in each frame
/// whose time has reached its wait, and ends with its routine or when its owner is stopped, sleeps or is destroyed.
/// </summary>
internal sealed class TimedSequences(World world)
{
    private readonly List<TimedSequence> _running = [];

    public TimedSequence Start(Component owner, IEnumerator<Wait> routine)
    {
        var seq = new TimedSequence(owner, routine);
        if (IsRunning(routine))
        {
            // The same iterator stepped from two places (or from inside itself) would interleave its steps.
            world.Services.Log.Error($"A timed sequence of {owner.GetType().Name} on '{owner.Object.Path}' was started while it is already running; it was not started again.");
            seq.Refuse();
            return seq;
        }
        if (!owner.Object.IsActiveInHierarchy || owner.Stage == ComponentStage.Destroyed)
        {
            // Like a routine started on a sleeping object: it never runs.
            seq.Stop();
            return seq;
        }
        _running.Add(seq);
        try
        {
            seq.Step(world);
        }
        catch (Exception e)
        {
            world.ReportFault(e, owner, "timed sequence");
        }
        return seq;
    }

    private bool IsRunning(IEnumerator<Wait> routine)
    {
        foreach (var s in _running)
        {
            if (s.IsRunning && ReferenceEquals(s.Routine, routine))
                return true;
        }
        return false;
    }

    public void StopOf(Component c)
    {
        // By index: ending a routine runs its finally blocks, which may start another sequence.
        for (var i = 0; i < _running.Count; i++)
        {
            if (_running[i].Owner == c)
                _running[i].Stop();
        }
    }

    public void StopBelow(SceneObject o)
    {
        foreach (var c in o.Components)
            StopOf(c);
        foreach (var child in o.Children)
            StopBelow(child);
    }

    /// <summary>The earliest time at which a waiting sequence resumes; infinity when none waits.</summary>
    public double NextResume
    {
        get
        {
            var next = double.PositiveInfinity;
            for (var i = 0; i < _running.Count; i++)
            {
                var s = _running[i];
                if (s.IsRunning && s.ResumeAt < next)
                    next = s.ResumeAt;
            }
            return next;
        }
    }

    /// <summary>Steps every sequence whose wait has ended, once, and forgets those that ended.</summary>
    public void Run()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning || s.SuspendedInFrame >= world.Frame || s.ResumeAt > world.Time)
                continue;
            try
            {
                s.Step(world);
            }
            catch (Exception e)
            {
                world.ReportFault(e, s.Owner, "timed sequence");
            }
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }
}
