using System.Runtime.InteropServices;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Whether a window can be opened at all. Raylib's window call crashes the process outright when there is no
/// display to talk to, which no handler can catch, so the host asks first and leaves with a message instead.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "no display: set DISPLAY or run under xvfb-run";

    /// <summary>
    /// What stands in the way of opening a window, or null when nothing does. On X11 the connection the check made
    /// comes back open in <paramref name="connection"/>: hold it until the window is open (see
    /// <see cref="DisplayConnection"/>).
    /// </summary>
    public static string? Problem(out DisplayConnection? connection)
    {
        DisplayConnection? opened = null;
        var problem = Problem(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), Environment.GetEnvironmentVariable,
            display => (opened = DisplayConnection.TryOpen(display)) is not null, () => opened!.HasExtension("GLX"));
        if (problem is not null)
        {
            opened?.Dispose();
            opened = null;
        }
        connection = opened;
        return problem;
    }

    /// <param name="usesX11">Whether windows go through an X server on this system.</param>
    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="canOpen">Tries to connect to the named X display.</param>
    /// <param name="serverHasGlx">Whether the X server that answered offers GLX, through which the window gets OpenGL;
    /// without it the window library crashes the process as it opens the window.</param>
    public static string? Problem(bool usesX11, Func<string, string?> environment, Func<string, bool> canOpen, Func<bool>? serverHasGlx = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(canOpen);
        if (!usesX11)
            return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            // The window library is built for X11 only; a Wayland session offers X11 through XWayland's DISPLAY.
            return string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))
                ? NoDisplayMessage
                : NoDisplayMessage + " (a Wayland session needs XWayland, which sets DISPLAY)";
        }
        if (!canOpen(display))
            return $"no display: cannot open display \"{display}\"; set DISPLAY or run under xvfb-run";
        return serverHasGlx is null || serverHasGlx()
            ? null
            : $"[error] no OpenGL: the X server of display \"{display}\" lacks the GLX extension, which the window needs to draw";
    }

    /// <summary>Connects to the X display and disconnects again; false when the server or libX11 is missing.</summary>
    public static bool CanOpenX11Display(string display)
    {
        using var connection = DisplayConnection.TryOpen(display);
        return connection is not null;
    }
}

/// <summary>
/// A connection to the X server made before the window's own. An X server whose last client leaves resets itself,
/// which takes it tens of milliseconds; a check that connected and left at once, with no other client about (a
/// virtual server started for the game), had the window wait for that reset. Held until the window is open, it
/// also answers the questions asked before the window is placed.
/// </summary>
public sealed unsafe class DisplayConnection : IDisposable
{
    private nint _display;

    private DisplayConnection(nint display) => _display = display;

    /// <summary>A connection to the named display, or null when the server or libX11 is missing.</summary>
    public static DisplayConnection? TryOpen(string display)
    {
        // Loaded by hand first: a missing libX11 is an answer here, not a crash.
        if (!NativeLibrary.TryLoad(Xlib.Library, out _))
            return null;
        var handle = Xlib.XOpenDisplay(display);
        return handle == 0 ? null : new DisplayConnection(handle);
    }

    /// <summary>Whether the X server offers the named extension.</summary>
    public bool HasExtension(string name)
    {
        ObjectDisposedException.ThrowIf(_display == 0, this);
        int opcode, firstEvent, firstError;
        return Xlib.XQueryExtension(_display, name, &opcode, &firstEvent, &firstError) != 0;
    }

    /// <summary>The desktop's work area, or null where none is published (see <see cref="X11WorkArea"/>).</summary>
    public System.Drawing.Rectangle? WorkArea()
    {
        ObjectDisposedException.ThrowIf(_display == 0, this);
        return X11WorkArea.Query(_display);
    }

    public void Dispose()
    {
        if (_display == 0)
            return;
        _ = Xlib.XCloseDisplay(_display);
        _display = 0;
    }
}
