using System.Diagnostics;

namespace Pellwyn.WindowTests;

/// <summary>
/// A desktop session of the test's own for assistive technology: a private session bus (dbus-daemon), the
/// accessibility bus started on it by at-spi2-core's launcher, and the session's switch turned on as a screen
/// reader's settings turn it on. The game and the screen reader's client are started with its address.
/// </summary>
public sealed class AccessibilityBus : IDisposable
{
    public const string Launcher = "/usr/libexec/at-spi-bus-launcher";
    public const string Python = "/usr/bin/python3";

    private readonly Process _daemon;
    private readonly Process? _launcher;

    /// <summary>What is missing on this machine for these tests, or null.</summary>
    public static string? Unavailable
    {
        get
        {
            if (WindowEnvironment.Unavailable is { } x)
                return x;
            var missing = new List<string>();
            if (WindowEnvironment.Which("dbus-daemon") is null || WindowEnvironment.Which("dbus-send") is null)
                missing.Add("dbus-daemon and dbus-send (package dbus)");
            if (!File.Exists(Launcher))
                missing.Add(Launcher + " (package at-spi2-core)");
            if (!File.Exists(Python) || !Directory.Exists("/usr/lib/python3/dist-packages/pyatspi"))
                missing.Add("pyatspi (package python3-pyatspi)");
            return missing.Count == 0 ? null : "the accessibility tests need " + string.Join(", ", missing);
        }
    }

    public AccessibilityBus()
    {
        var home = Directory.CreateTempSubdirectory("pellwyn-a11y-").FullName;
        Home = home;
        var daemon = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1" })
            daemon.ArgumentList.Add(a);
        _daemon = Process.Start(daemon) ?? throw new InvalidOperationException("dbus-daemon did not start");
        Address = _daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon gave no address");
        _daemon.BeginErrorReadLine();

        var launcher = new ProcessStartInfo(Launcher) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        launcher.ArgumentList.Add("--launch-immediately");
        Environment(launcher);
        _launcher = Process.Start(launcher) ?? throw new InvalidOperationException("at-spi-bus-launcher did not start");
        _launcher.BeginOutputReadLine();
        _launcher.BeginErrorReadLine();
        // The launcher owns org.a11y.Bus once it answers; then the switch goes on.
        var deadline = DateTime.UtcNow + GameProcess.Patience;
        while (DBusSend("--print-reply", "--dest=org.a11y.Bus", "/org/a11y/bus", "org.a11y.Bus.GetAddress") != 0)
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the accessibility bus did not come up");
            Thread.Sleep(50);
        }
    }

    /// <summary>The private session bus's address.</summary>
    public string Address { get; }

    /// <summary>A home folder of the session's own, so no user setting of this machine plays a part.</summary>
    public string Home { get; }

    /// <summary>What a process of this session needs: the bus's address, the home, and nothing of the machine's session.</summary>
    public Dictionary<string, string> Variables => new()
    {
        ["DBUS_SESSION_BUS_ADDRESS"] = Address,
        ["HOME"] = Home,
        ["XDG_RUNTIME_DIR"] = Home,
    };

    private void Environment(ProcessStartInfo start)
    {
        foreach (var (k, v) in Variables)
            start.Environment[k] = v;
        start.Environment.Remove("AT_SPI_BUS_ADDRESS");
        start.Environment.Remove("DISPLAY");
    }

    /// <summary>Sets one of the session's switches (IsEnabled, ScreenReaderEnabled) as a desktop's settings would.</summary>
    public void Switch(string property, bool on)
    {
        if (DBusSend("--print-reply", "--dest=org.a11y.Bus", "/org/a11y/bus", "org.freedesktop.DBus.Properties.Set",
                "string:org.a11y.Status", "string:" + property, "variant:boolean:" + (on ? "true" : "false")) != 0)
            throw new InvalidOperationException("could not set " + property);
    }

    private int DBusSend(params string[] args)
    {
        var start = new ProcessStartInfo("dbus-send") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("--session");
        foreach (var a in args)
            start.ArgumentList.Add(a);
        Environment(start);
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>Starts the screen reader's client (pyatspi) on this session and waits until it has found the game.</summary>
    public ScreenReaderClient Reader(string app = "Pellwyn")
    {
        var script = Path.Combine(AppContext.BaseDirectory, "atspi_client.py");
        var start = new ProcessStartInfo(Python) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(app);
        Environment(start);
        return new ScreenReaderClient(Process.Start(start) ?? throw new InvalidOperationException("the client did not start"));
    }

    public void Dispose()
    {
        foreach (var p in new[] { _launcher, _daemon })
        {
            if (p is null)
                continue;
            try
            {
                if (!p.HasExited)
                    p.Kill();
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // already gone
            }
            p.Dispose();
        }
        try
        {
            Directory.Delete(Home, recursive: true);
        }
        catch (IOException)
        {
            // a process of the session may still hold a file; the folder is in the temporary directory
        }
    }
}

/// <summary>The screen reader's side: commands in, answers and events out, each line as it comes.</summary>
public sealed class ScreenReaderClient : IDisposable
{
    private readonly Process _process;
    private readonly LineBuffer _errors = new();

    internal ScreenReaderClient(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                Lines.Close();
            else
                Lines.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                _errors.Add(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (Lines.WaitForLine(l => l.StartsWith("ready|", StringComparison.Ordinal) || l.StartsWith("no application", StringComparison.Ordinal), TimeSpan.FromSeconds(90)) is var i && (i < 0 || !Lines.Snapshot()[i].StartsWith("ready|", StringComparison.Ordinal)))
            throw new InvalidOperationException($"the screen reader's client did not find the game:\n{Lines}\n{_errors}");
    }

    public LineBuffer Lines { get; } = new();

    /// <summary>Sends a command and gives its answer's lines (events that came meanwhile are left out).</summary>
    public List<string> Ask(string command)
    {
        var from = Lines.Count;
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
        var end = Lines.WaitForLine(l => l == "end", GameProcess.Patience, from);
        if (end < 0)
            throw new TimeoutException($"no answer to {command}:\n{Lines}\n{_errors}");
        return Lines.Snapshot().Skip(from).Take(end - from).Where(l => !l.StartsWith("event|", StringComparison.Ordinal)).ToList();
    }

    /// <summary>Waits for an event line from <paramref name="from"/> on that matches; its index.</summary>
    public int WaitForEvent(Func<string, bool> match, int from = 0)
    {
        var i = Lines.WaitForLine(l => l.StartsWith("event|", StringComparison.Ordinal) && match(l), GameProcess.Patience, from);
        if (i < 0)
            throw new TimeoutException($"the event did not come:\n{string.Join('\n', Lines.Snapshot().Skip(from))}\n{_errors}");
        return i;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.StandardInput.WriteLine("quit");
                _process.StandardInput.Flush();
                if (!_process.WaitForExit(3000))
                    _process.Kill();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            // the client has already gone
        }
        _process.Dispose();
    }
}

/// <summary>A fact that needs a window and the accessibility bus; skipped with the reason when the machine has neither.</summary>
public sealed class AccessibilityFactAttribute : FactAttribute
{
    public AccessibilityFactAttribute()
    {
        if (AccessibilityBus.Unavailable is { } reason && !WindowEnvironment.Required)
            Skip = reason;
    }
}
