using System.Drawing;
using System.Runtime.InteropServices;
using static Pellwyn.Platform.Desktop.Xlib;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// The part of the desktop that windows may cover, without the panels and docks the window manager keeps free,
/// as the window manager publishes it on the root window (the <c>_NET_WORKAREA</c> property: x, y, width and
/// height for each virtual desktop). Without a window manager, or off X11, there is none.
/// </summary>
public static unsafe partial class X11WorkArea
{
    private const nuint Cardinal = 6;

    /// <summary>The work area of the current virtual desktop in desktop coordinates, or null where none is published.</summary>
    public static Rectangle? Query()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } name)
            return null;
        using var connection = DisplayConnection.TryOpen(name);
        return connection?.WorkArea();
    }

    /// <summary>The same, asked on a connection that is open already.</summary>
    public static Rectangle? Query(nint display)
    {
        var root = XDefaultRootWindow(display);
        var areas = Cardinals(display, root, "_NET_WORKAREA", 64);
        var current = Cardinals(display, root, "_NET_CURRENT_DESKTOP", 1);
        return Pick(areas, current.Length > 0 ? current[0] : 0);
    }

    /// <summary>
    /// The rectangle of desktop <paramref name="desktop"/> among the published ones (the first when that one is not
    /// there); null when none is whole or it has no area.
    /// </summary>
    public static Rectangle? Pick(ReadOnlySpan<long> values, long desktop)
    {
        var count = values.Length / 4;
        if (count == 0)
            return null;
        var i = desktop >= 0 && desktop < count ? (int)desktop : 0;
        var (x, y, w, h) = (values[4 * i], values[4 * i + 1], values[4 * i + 2], values[4 * i + 3]);
        if (w <= 0 || h <= 0 || w > int.MaxValue || h > int.MaxValue)
            return null;
        // Coordinates are 32-bit values in a long; a negative origin arrives as a large unsigned number.
        return new Rectangle(unchecked((int)x), unchecked((int)y), (int)w, (int)h);
    }

    /// <summary>A CARDINAL property of a window, at most <paramref name="most"/> values; empty when it is not set.</summary>
    private static long[] Cardinals(nint display, nuint window, string name, int most)
    {
        var atom = XInternAtom(display, name, 1);
        if (atom == 0)
            return [];
        nuint type, items, after;
        int format;
        byte* data = null;
        if (XGetWindowProperty(display, window, atom, 0, most, 0, Cardinal, &type, &format, &items, &after, &data) != 0)
            return [];
        try
        {
            if (data is null || type != Cardinal || format != 32)
                return [];
            // Xlib hands out 32-bit items as C longs.
            var values = new long[(int)items];
            for (var i = 0; i < values.Length; i++)
                values[i] = ((nint*)data)[i];
            return values;
        }
        finally
        {
            if (data is not null)
                _ = XFree(data);
        }
    }

}
