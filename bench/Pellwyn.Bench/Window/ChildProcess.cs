using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pellwyn.Bench;

/// <summary>
/// A child process whose standard error is read line by line, each line stamped with the time since the bench
/// started the process, so "how long until it said X" is measured the same way for every program.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly Stopwatch _clock;
    private readonly BlockingCollection<(TimeSpan At, string Line)> _lines = [];
    private readonly List<string> _seen = [];
    private bool _disposed;
    private volatile Action<TimeSpan, string>? _observer;

    public ChildProcess(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment, int? core = null)
    {
        if (core is { } c)
            (file, args) = Cores.Pinned(c, file, args);
        var psi = new ProcessStartInfo(file, args)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var (k, v) in environment)
            psi.Environment[k] = v;
        _clock = Stopwatch.StartNew();
        _process = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        _process.ErrorDataReceived += (_, e) =>
        {
            lock (_lines)
            {
                if (_disposed)
                    return;
                if (e.Data is null)
                    _lines.CompleteAdding();
                else if (!_lines.IsAddingCompleted)
                {
                    var at = _clock.Elapsed;
                    _observer?.Invoke(at, e.Data);
                    _lines.Add((at, e.Data));
                }
            }
        };
        _process.OutputDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public int Id => _process.Id;

    public TimeSpan Elapsed => _clock.Elapsed;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>
    /// Called with every line from now on as it is read, with its time, on the reading thread: for lines that come
    /// too thick and fast to wait for one by one (a line per frame).
    /// </summary>
    public void Observe(Action<TimeSpan, string> observer) => _observer = observer;

    /// <summary>Everything read so far, for reports when a run goes wrong.</summary>
    public IReadOnlyList<string> Seen => _seen;

    /// <summary>Waits for a line that satisfies the test; the time it was read, or null at end of output or timeout.</summary>
    public (TimeSpan At, string Line)? WaitFor(Func<string, bool> test, TimeSpan timeout)
    {
        var deadline = _clock.Elapsed + timeout;
        while (true)
        {
            var left = deadline - _clock.Elapsed;
            if (left <= TimeSpan.Zero)
                return null;
            try
            {
                if (!_lines.TryTake(out var item, left))
                    return null;
                _seen.Add(item.Line);
                if (test(item.Line))
                    return item;
            }
            catch (InvalidOperationException)
            {
                return null; // the child closed its standard error
            }
        }
    }

    /// <summary>Asks the process to end as a player's desktop would (SIGTERM) and waits for it.</summary>
    public bool Terminate(TimeSpan timeout)
    {
        if (_process.HasExited)
            return true;
        Signals.Send(_process.Id, Signals.Term);
        return _process.WaitForExit(timeout);
    }

    public void Stop()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
    }

    public void Dispose()
    {
        Stop();
        lock (_lines)
        {
            _disposed = true;
            _process.Dispose();
            _lines.Dispose();
        }
    }
}
