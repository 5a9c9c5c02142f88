using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Pellwyn.Platform.Desktop.Xlib;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Every press and release of the left mouse button on the game's window, as the X server reports them, on a
/// connection and a thread of its own. Raylib keeps only the button state of its last event poll, so a press and
/// its release that reach one poll (a quick click during a slow frame) leave no trace there. The X input
/// extension's raw button events are delivered to every client that asks, beside the window's own events, and
/// each one is read here within a millisecond, where the pointer is read too.
/// </summary>
/// <remarks>Raw events carry the physical button, before a left-handed button mapping is applied.</remarks>
public sealed unsafe partial class X11PointerButtons : IDisposable
{
    private const string X11 = Xlib.Library;
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    // X reports the wheel as buttons 4 (up) and 5 (down).
    private const int WheelUp = 4;
    private const int WheelDown = 5;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;
    private const short PollIn = 1;

    private readonly ConcurrentQueue<(bool Down, Vector2 Position)> _events = new();
    private readonly nint _display;
    private readonly nuint _root;
    private readonly int _opcode;
    private readonly Thread _thread;
    private readonly byte* _event;
    private volatile bool _stop;
    private readonly nuint _window;
    private nuint _topLevel;

    private X11PointerButtons(nint display, nuint root, int opcode, nuint window)
    {
        _display = display;
        _root = root;
        _opcode = opcode;
        _window = window;
        _event = (byte*)NativeMemory.AllocZeroed(192);
        _thread = new Thread(Listen) { IsBackground = true, Name = "pointer buttons" };
        _thread.Start();
    }

    /// <summary>
    /// Starts listening on the display the window is on, or returns null where there is no X server or no input
    /// extension (the caller then reads the buttons from raylib's state).
    /// </summary>
    public static X11PointerButtons? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        if (!NativeLibrary.TryLoad(X11, out _) || !NativeLibrary.TryLoad(Xi, out _))
            return null;
        // Without a handler of our own, Xlib ends the process on any error, such as a window that went away
        // between two of our requests. Errors on this connection only ever mean "not our window".
        _ = XSetErrorHandler(&IgnoreError);
        var display = XOpenDisplay(null);
        if (display == 0)
            return null;
        int opcode, firstEvent, firstError;
        int major = 2, minor = 2;
        if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0
            || XIQueryVersion(display, &major, &minor) != 0 || major < 2)
        {
            _ = XCloseDisplay(display);
            return null;
        }
        var root = XDefaultRootWindow(display);
        var mask = stackalloc byte[4];
        new Span<byte>(mask, 4).Clear();
        mask[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
        mask[XiRawButtonRelease >> 3] |= 1 << (XiRawButtonRelease & 7);
        var select = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = mask };
        _ = XISelectEvents(display, root, &select, 1);
        _ = XFlush(display);
        // Without the window in hand every press would be dropped; raylib's state is better than that.
        var window = FindWindow(display, root);
        if (window == 0)
        {
            _ = XCloseDisplay(display);
            return null;
        }
        return new X11PointerButtons(display, root, opcode, window);
    }

    /// <summary>Takes the oldest press (Down) or release not yet taken, with the pointer in window pixels.</summary>
    public bool TryTake(out bool down, out Vector2 position)
    {
        if (_events.TryDequeue(out var e))
        {
            down = e.Down;
            position = e.Position;
            return true;
        }
        down = false;
        position = default;
        return false;
    }

    public bool HasPending => !_events.IsEmpty;

    private const int Expose = 12;
    private const int DestroyNotify = 17;
    private const nint ExposureMask = 1 << 15;
    private const nint StructureNotifyMask = 1 << 17;
    private int _exposures;
    private volatile bool _watchesExposure;
    private volatile bool _windowDestroyed;

    /// <summary>
    /// Whether another client destroyed the window (a task manager, <c>xdotool windowclose</c>). Nothing else tells
    /// the window library: the game would run on with no window.
    /// </summary>
    public bool WindowDestroyed => _windowDestroyed;

    /// <summary>
    /// How many times the X server said part of the window must be drawn again (it was covered, or moved on a
    /// desktop without a compositor). A host that redraws only on change redraws when this moves.
    /// </summary>
    public int Exposures => Volatile.Read(ref _exposures);

    /// <summary>Whether <see cref="Exposures"/> is being counted (the window was found and asked for them).</summary>
    public bool WatchesExposure => _watchesExposure;

    /// <summary>Set when a press or release arrives, so a loop waiting for input can wake at once; the waiter resets it.</summary>
    public ManualResetEventSlim Arrived { get; } = new(false, spinCount: 0);

    private void Listen()
    {
        var fd = new PollFd { Fd = XConnectionNumber(_display), Events = PollIn };
        while (!_stop)
        {
            if (!_watchesExposure && _window != 0)
            {
                // Each client chooses its own events on a window; the window's own connection keeps its choice.
                _ = XSelectInput(_display, _window, ExposureMask | StructureNotifyMask);
                _watchesExposure = true;
            }
            fd.ReturnedEvents = 0;
            _ = Poll(&fd, 1, 100);
            while (!_stop && XPending(_display) > 0)
            {
                _ = XNextEvent(_display, _event);
                var cookie = (XGenericEventCookie*)_event;
                if (cookie->Type == Expose)
                {
                    Interlocked.Increment(ref _exposures);
                    Arrived.Set();
                    continue;
                }
                if (cookie->Type == DestroyNotify && ((XDestroyWindowEvent*)_event)->Window == _window)
                {
                    _windowDestroyed = true;
                    Arrived.Set();
                    continue;
                }
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0)
                    continue;
                var type = cookie->EventType;
                var button = ((XIRawEvent*)cookie->Data)->Detail;
                XFreeEventData(_display, cookie);
                if (button == LeftButton && type is XiRawButtonPress or XiRawButtonRelease)
                    OnButton(type == XiRawButtonPress);
                else if (button is >= WheelUp and <= WheelDown && type == XiRawButtonPress)
                    Arrived.Set(); // the wheel: raylib's poll reads how far; the wait between frames ends for it

            }
        }
    }

    private void OnButton(bool down)
    {
        nuint rootReturn, child;
        int rootX, rootY, x, y;
        uint mask;
        if (XQueryPointer(_display, _window, &rootReturn, &child, &rootX, &rootY, &x, &y, &mask) == 0)
            return;
        if (down)
        {
            // A press counts when it lands on the window where nothing covers it; a release always reaches the
            // window that had the press.
            uint width, height, border, depth;
            int wx, wy;
            nuint geometryRoot;
            if (XGetGeometry(_display, _window, &geometryRoot, &wx, &wy, &width, &height, &border, &depth) == 0)
                return;
            if (x < 0 || y < 0 || x >= width || y >= height || TopLevelUnderPointer() != TopLevel())
                return;
        }
        _events.Enqueue((down, new Vector2(x, y)));
        Arrived.Set();
    }

    private nuint TopLevelUnderPointer()
    {
        nuint rootReturn, child;
        int rootX, rootY, x, y;
        uint mask;
        return XQueryPointer(_display, _root, &rootReturn, &child, &rootX, &rootY, &x, &y, &mask) == 0 ? 0 : child;
    }

    /// <summary>The window's ancestor just below the root: itself, or the frame a window manager put it in.</summary>
    private nuint TopLevel()
    {
        var w = _window;
        for (var depth = 0; depth < 16; depth++)
        {
            nuint rootReturn, parent;
            nuint* children;
            uint count;
            if (XQueryTree(_display, w, &rootReturn, &parent, &children, &count) == 0)
                return _topLevel;
            if (children is not null)
                _ = XFree(children);
            if (parent == _root || parent == 0)
                return _topLevel = w;
            w = parent;
        }
        return _topLevel;
    }

    /// <summary>The window of this process: the one whose _NET_WM_PID is ours, at the top or inside a frame.</summary>
    private static nuint FindWindow(nint display, nuint root)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        return pidAtom == 0 ? 0 : Search(display, root, pidAtom, (ulong)Environment.ProcessId, 0);
    }

    private static nuint Search(nint display, nuint parent, nuint pidAtom, ulong pid, int depth)
    {
        nuint rootReturn, parentReturn;
        nuint* children;
        uint count;
        if (XQueryTree(display, parent, &rootReturn, &parentReturn, &children, &count) == 0 || children is null)
            return 0;
        nuint found = 0;
        for (var i = 0; i < count && found == 0; i++)
        {
            if (PidOf(display, children[i], pidAtom) == pid)
                found = children[i];
        }
        for (var i = 0; i < count && found == 0 && depth < 3; i++)
            found = Search(display, children[i], pidAtom, pid, depth + 1);
        _ = XFree(children);
        return found;
    }

    private static ulong PidOf(nint display, nuint window, nuint pidAtom)
    {
        nuint type;
        int format;
        nuint items, after;
        byte* data;
        const nuint cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, cardinal, &type, &format, &items, &after, &data) != 0 || data is null)
            return 0;
        var pid = items > 0 && format == 32 ? (ulong)*(nuint*)data : 0;
        _ = XFree(data);
        return pid;
    }

    public void Dispose()
    {
        if (_stop)
            return;
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(1));
        _ = XCloseDisplay(_display);
        NativeMemory.Free(_event);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreError(nint display, nint error) => 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XDestroyWindowEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Event;
        public nuint Window;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short ReturnedEvents;
    }

    [LibraryImport(X11)]
    private static partial int XSelectInput(nint display, nuint window, nint mask);

    [LibraryImport(X11)]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, byte* e);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(nint display, nuint window, nuint* root, nuint* child, int* rootX, int* rootY, int* x, int* y, uint* mask);

    [LibraryImport(X11)]
    private static partial int XGetGeometry(nint display, nuint drawable, nuint* root, int* x, int* y, uint* width, uint* height, uint* border, uint* depth);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, int* major, int* minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    [LibraryImport("libc", EntryPoint = "poll")]
    private static partial int Poll(PollFd* fds, nuint count, int timeout);
}
