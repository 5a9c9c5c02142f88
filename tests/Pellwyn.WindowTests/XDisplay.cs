using System.Diagnostics;

namespace Pellwyn.WindowTests;

/// <summary>
/// The X server the tests use: an Xvfb of their own on a free display number when Xvfb is installed (so the
/// tests neither show windows on a developer's desktop nor move its pointer), else the display already set.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process? _xvfb;

    /// <param name="serverOptions">More of Xvfb's options (such as "-extension GLX", a server without OpenGL); they need
    /// an Xvfb of the tests' own.</param>
    public XDisplay(params string[] serverOptions)
    {
        if (WindowEnvironment.Unavailable is { } reason)
            throw new InvalidOperationException(reason);
        var xvfb = WindowEnvironment.XvfbPath;
        if (xvfb is null && serverOptions.Length > 0)
            throw new InvalidOperationException("an X server with options of its own needs Xvfb");
        if (xvfb is null)
        {
            Name = Environment.GetEnvironmentVariable("DISPLAY")!;
            return;
        }
        // -displayfd makes the server pick a free display number and write it to standard output.
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", "1280x2000x24", "-nolisten", "tcp", "-noreset", .. serverOptions])
            start.ArgumentList.Add(a);
        _xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        var log = new LineBuffer();
        _xvfb.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                log.Add(e.Data);
        };
        _xvfb.BeginErrorReadLine();
        var number = _xvfb.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report its display number: " + log);
        }
        Name = ":" + number.Result.Trim();
    }

    /// <summary>The display name to put in DISPLAY, such as ":3".</summary>
    public string Name { get; }

    public void Dispose()
    {
        if (_xvfb is null)
            return;
        try
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _xvfb.Dispose();
    }
}

/// <summary>Window tests share one X server and run one after another, so their windows never meet.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Window";
}

/// <summary>Starts the X server on first use only, so a run where every window test is skipped starts none.</summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Lazy<XDisplay> _display = new(() => new XDisplay());

    public XDisplay Display => _display.Value;

    public void Dispose()
    {
        if (_display.IsValueCreated)
            _display.Value.Dispose();
    }
}
