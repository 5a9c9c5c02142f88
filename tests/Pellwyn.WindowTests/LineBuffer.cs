namespace Pellwyn.WindowTests;

/// <summary>Lines of a process's output as they arrive, safe to fill from one thread and wait on from another.</summary>
public sealed class LineBuffer
{
    private readonly List<string> _lines = [];
    private bool _closed;

    public int Count
    {
        get
        {
            lock (_lines)
                return _lines.Count;
        }
    }

    public IReadOnlyList<string> Snapshot()
    {
        lock (_lines)
            return _lines.ToArray();
    }

    public void Add(string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
            Monitor.PulseAll(_lines);
        }
    }

    /// <summary>No more lines will come (the process ended).</summary>
    public void Close()
    {
        lock (_lines)
        {
            _closed = true;
            Monitor.PulseAll(_lines);
        }
    }

    /// <summary>
    /// The index of the first line at or after <paramref name="from"/> that matches, waiting up to the timeout
    /// for it to arrive; -1 when it did not come in time or the output ended without it.
    /// </summary>
    public int WaitForLine(Func<string, bool> predicate, TimeSpan timeout, int from = 0)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        var deadline = DateTime.UtcNow + timeout;
        lock (_lines)
        {
            var next = from;
            while (true)
            {
                for (; next < _lines.Count; next++)
                {
                    if (predicate(_lines[next]))
                        return next;
                }
                var left = deadline - DateTime.UtcNow;
                if (_closed || left <= TimeSpan.Zero)
                    return -1;
                Monitor.Wait(_lines, left);
            }
        }
    }

    public override string ToString()
    {
        lock (_lines)
            return string.Join('\n', _lines);
    }
}
