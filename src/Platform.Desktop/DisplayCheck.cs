using System.Runtime.InteropServices;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Whether a window can be opened at all. Raylib's window call crashes the process outright when there is no
/// display to talk to, which no handler can catch, so the host asks first and leaves with a message instead.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "no display: set DISPLAY or run under xvfb-run";

    /// <summary>What stands in the way of opening a window, or null when nothing does.</summary>
    public static string? Problem() =>
        Problem(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), Environment.GetEnvironmentVariable, CanOpenX11Display);

    /// <param name="usesX11">Whether windows go through an X server on this system.</param>
    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="canOpen">Tries to connect to the named X display.</param>
    public static string? Problem(bool usesX11, Func<string, string?> environment, Func<string, bool> canOpen)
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
        return canOpen(display) ? null : $"no display: cannot open display \"{display}\"; set DISPLAY or run under xvfb-run";
    }

    /// <summary>Connects to the X display and disconnects again; false when the server or libX11 is missing.</summary>
    public static unsafe bool CanOpenX11Display(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
            return false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return false;
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                var handle = ((delegate* unmanaged<nint, nint>)open)(name);
                if (handle == 0)
                    return false;
                ((delegate* unmanaged<nint, int>)close)(handle);
                return true;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
