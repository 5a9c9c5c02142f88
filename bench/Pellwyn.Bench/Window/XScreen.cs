using System.Runtime.InteropServices;

namespace Pellwyn.Bench;

/// <summary>
/// A direct line to the bench's X server: reads a few pixels of a window and sends pointer presses through the
/// XTest extension, with no helper process in between, so a click-to-pixel time is not swamped by the tools.
/// </summary>
internal sealed unsafe partial class XScreen : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private readonly nint _display;
    private readonly nuint _root;

    public XScreen(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == 0)
            throw new InvalidOperationException($"cannot open display {display}");
        _root = XDefaultRootWindow(_display);
    }

    /// <summary>The sum of the RGB channels of the pixels of a square around a point of the window.</summary>
    public long[] Pixels(nuint window, int x, int y, int half)
    {
        var size = 2 * half + 1;
        var image = XGetImage(_display, window, x - half, y - half, (uint)size, (uint)size, ~0UL, 2 /* ZPixmap */);
        if (image == 0)
            throw new InvalidOperationException("XGetImage failed");
        var result = new long[size * size];
        for (var j = 0; j < size; j++)
        {
            for (var i = 0; i < size; i++)
                result[j * size + i] = (long)XGetPixel(image, i, j);
        }
        _ = XDestroyImage(image);
        return result;
    }

    /// <summary>Whether two pixel reads differ by more than a little in any channel of any pixel.</summary>
    public static bool Differ(long[] a, long[] b, int tolerance = 24)
    {
        for (var i = 0; i < a.Length; i++)
        {
            for (var shift = 0; shift < 24; shift += 8)
            {
                if (Math.Abs((int)((a[i] >> shift) & 0xff) - (int)((b[i] >> shift) & 0xff)) > tolerance)
                    return true;
            }
        }
        return false;
    }

    public void MoveTo(nuint window, int x, int y)
    {
        _ = XTranslateCoordinates(_display, window, _root, x, y, out var rx, out var ry, out _);
        if (XTestFakeMotionEvent(_display, -1, rx, ry, 0) == 0)
            throw new InvalidOperationException("the X server has no XTest extension");
        _ = XSync(_display, 0);
    }

    public void Button(bool down)
    {
        if (XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0) == 0)
            throw new InvalidOperationException("the X server has no XTest extension");
        _ = XSync(_display, 0);
    }

    /// <summary>The screen's root window: given the focus, it takes it from every window on it.</summary>
    public nuint Root => _root;

    /// <summary>Gives the keyboard focus to a window, as a window manager does between windows.</summary>
    public void Focus(nuint window)
    {
        _ = XSetInputFocus(_display, window, 2 /* RevertToParent */, 0 /* CurrentTime */);
        _ = XSync(_display, 0);
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    [LibraryImport(X11)]
    private static partial int XSetInputFocus(nint display, nuint focus, int revertTo, nuint time);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport(X11)]
    private static partial nuint XGetPixel(nint image, int x, int y);

    [LibraryImport(X11)]
    private static partial int XDestroyImage(nint image);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial int XTranslateCoordinates(nint display, nuint src, nuint dst, int x, int y, out int rx, out int ry, out nuint child);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
}
