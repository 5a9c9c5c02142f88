/*
 * Binds libX11 functions through generated marshalling; the handle from XOpenDisplay goes into the
 * other calls, except XFree, until XCloseDisplay ends it.
 */
using System.Runtime.InteropServices;

namespace Pellwyn.Platform.Desktop;

/// <summary>The libX11 calls both of the game's own X clients (the button listener and the work-area query) make.</summary>
internal static unsafe partial class Xlib
{
    public const string Library = "libX11.so.6";

    /// <summary>
    /// A null name makes Xlib read the DISPLAY environment variable; a zero result means no
    /// connection was opened.
    /// </summary>
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string? name);

    [LibraryImport(Library)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(Library)]
    public static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    /// <summary>
    /// Returns 0 on success. Offset and length count 32-bit units, yet format 32 data arrives as C
    /// longs, 8 bytes each on 64-bit Linux. Release the data with XFree.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint requestedType, nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);

    [LibraryImport(Library)]
    public static partial int XFree(void* data);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, int* opcode, int* firstEvent, int* firstError);
}
