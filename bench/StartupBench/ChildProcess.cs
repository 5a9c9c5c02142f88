using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pellwyn.StartupBench;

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

    public ChildProcess(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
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
            if (e.Data is null)
                _lines.CompleteAdding();
            else
                _lines.Add((_clock.Elapsed, e.Data));
        };
        _process.OutputDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public int Id => _process.Id;

    public TimeSpan Elapsed => _clock.Elapsed;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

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
        _process.Dispose();
        _lines.Dispose();
    }
}
