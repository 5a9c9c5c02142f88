using System.Diagnostics;

namespace Pellwyn.Bench;

/// <summary>The X display the children open their windows on: the current one, or an Xvfb of our own.</summary>
internal sealed class XDisplay : IDisposable
{
    private readonly Process? _xvfb;

    private XDisplay(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    public string Name { get; }

    public bool OwnServer => _xvfb is not null;

    /// <summary>How many display numbers from the first one given are tried.</summary>
    public const int Range = 50;

    /// <summary>The current display, or (forced, or with none) an Xvfb of our own on the first free number from <paramref name="from"/>.</summary>
    public static XDisplay Open(bool forceOwn, int from, int? core = null)
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!forceOwn && !string.IsNullOrEmpty(current))
            return new XDisplay(current, null);
        for (var n = from; n < from + Range; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
                continue;
            // Tall enough for a 1080x1920 window.
            string[] xvfb = [$":{n}", "-screen", "0", "2200x2200x24", "-nolisten", "tcp"];
            var (file, args) = core is { } c ? Cores.Pinned(c, "Xvfb", xvfb) : ("Xvfb", xvfb);
            var psi = new ProcessStartInfo(file, args)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            var until = Stopwatch.StartNew();
            while (until.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
            {
                // Ours only when the lock names our server: another run may have taken the number a moment before.
                if (File.Exists($"/tmp/.X11-unix/X{n}") && LockHolder(n) == p.Id)
                    return new XDisplay($":{n}", p);
                Thread.Sleep(20);
            }
            if (!p.HasExited)
                p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException($"no free display number for Xvfb in :{from}-:{from + Range - 1}");
    }

    private static int LockHolder(int n)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) ? pid : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    public void Dispose()
    {
        if (_xvfb is null)
            return;
        // Asked to end, it removes its lock file and socket; killed outright it leaves them, and once every display
        // number the suite may take is locked by a server long gone, no run can start one.
        if (!_xvfb.HasExited)
        {
            Signals.Send(_xvfb.Id, Signals.Term);
            if (!_xvfb.WaitForExit(5000))
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        _xvfb.Dispose();
    }
}
