using System.Runtime.InteropServices;

namespace Pellwyn.WindowTests;

/// <summary>
/// Asks a window to close the way a window manager does when its close button is pressed: a WM_DELETE_WINDOW
/// message. A bare X server has no window manager to send it, and xdotool's windowclose destroys the window
/// instead of asking, so the tests send the message themselves.
/// </summary>
public static unsafe partial class X11
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Lib)]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint eventMask, byte* e);

    [LibraryImport(Lib)]
    private static partial int XFlush(nint display);

    public static void RequestClose(string displayName, ulong window)
    {
        var display = XOpenDisplay(displayName);
        if (display == 0)
            throw new InvalidOperationException($"cannot open display {displayName}");
        try
        {
            var protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            // XClientMessageEvent inside the 192-byte XEvent union, as laid out on 64-bit systems.
            var e = stackalloc byte[192];
            new Span<byte>(e, 192).Clear();
            *(int*)e = ClientMessage;
            *(nint*)(e + 24) = display;
            *(ulong*)(e + 32) = window;
            *(nuint*)(e + 40) = protocols;
            *(int*)(e + 48) = 32;
            *(nuint*)(e + 56) = delete;
            if (XSendEvent(display, (nuint)window, 0, 0, e) == 0)
                throw new InvalidOperationException("XSendEvent refused the close request");
            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }
}
