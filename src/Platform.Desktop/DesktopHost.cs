using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pellwyn.Platform.Desktop;

public sealed class DesktopHostOptions
{
    /// <summary>The window's size at launch, in screen units (pixels unless the desktop scales windows).</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Pellwyn";

    public required string RegularFontPath { get; init; }

    public required string BoldFontPath { get; init; }

    /// <summary>Faces for the words the two above have no letters for (other scripts); none when null.</summary>
    public string? WideRegularFontPath { get; init; }

    public string? WideBoldFontPath { get; init; }

    /// <summary>Whether the texts shown need the wide faces from the start, so their first glyphs are made at once.</summary>
    public bool WideFontsFirst { get; init; }

    /// <summary>A square PNG the window system shows for the window (title bar, task switcher); none when null.</summary>
    public string? IconPath { get; init; }

    public int FramesPerSecond { get; init; } = 60;

    /// <summary>
    /// Sets where the window opens from the screens there are, given in desktop coordinates with the one the window
    /// opened on first, and the desktop's work area where the window manager publishes one; the window keeps
    /// <see cref="Width"/> by <see cref="Height"/> when null.
    /// </summary>
    public Func<IReadOnlyList<System.Drawing.Rectangle>, System.Drawing.Rectangle?, WindowGeometry>? Placement { get; init; }

    /// <summary>
    /// The display check's connection, still open: the work area is asked on it, and the window connects while it
    /// holds the server (see <see cref="DisplayConnection"/>). Without it the work area is asked on a connection of
    /// the host's own. The caller closes it once the host is made.
    /// </summary>
    public DisplayConnection? Display { get; init; }

    /// <summary>Whether the window's size, place and full-screen state are written into the preferences as the run ends.</summary>
    public bool RememberWindow { get; init; }

    /// <summary>
    /// The step rate once the picture has stood still for <see cref="IdleAfterSeconds"/>. A press or a key, a
    /// timed wait ending and work handed to the main thread (a theme's art arriving) wake the loop at once, so
    /// a still screen is stepped this seldom without anything being late.
    /// </summary>
    public int IdleFramesPerSecond { get; init; } = 2;

    public double IdleAfterSeconds { get; init; } = 0.5;

    /// <summary>
    /// A still picture is drawn again after this long anyway: without a compositor, a window that was covered
    /// shows garbage until it is drawn again, and nothing tells raylib's users that it was covered.
    /// </summary>
    public double RefreshSeconds { get; init; } = 2.0;
}

/// <summary>The window could not be opened.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>
/// The desktop run loop: one window, the engine stepped at a steady rate by a monotonic clock, and the picture
/// drawn only when it differs from the one on screen. A still screen then costs a few event polls and a walk
/// of the scene per frame instead of a full redraw, while timed sequences keep their pace because the world is
/// stepped every frame all the same.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    // Far beyond a healthy disk's save; a disk that hangs longer must not keep a closed game from exiting.
    private static readonly TimeSpan QuitSaveTimeout = TimeSpan.FromSeconds(5);

    private readonly DesktopHostOptions _options;
    private readonly FrameRecorder _recorder = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<PosixSignalRegistration> _signals = [];
    private volatile bool _quitSignalled;
    private bool _closeRequested;
    private bool _handShown;
    private readonly X11PointerButtons? _buttons;
    private bool _windowOpen;
    private bool _disposed;
    private Vector2 _shownSize;
    private bool _hiddenUntilDrawn;
    private bool _fullscreenWhenShown;
    private bool _shownFocus;
    private double _lastDraw = double.NegativeInfinity;
    private double _lastChange;
    private long _steadyFrom = -1;
    private long _steadyTo;
    private readonly string? _redrawEveryFrame = Environment.GetEnvironmentVariable(RedrawEveryFrameVariable) is "1" or "full" ? Environment.GetEnvironmentVariable(RedrawEveryFrameVariable) : null;
    private readonly bool _layered = Environment.GetEnvironmentVariable(LayerCacheVariable) != "0";
    private readonly string? _frameDumpFolder = Environment.GetEnvironmentVariable(FrameDumpVariable) is { Length: > 0 } folder ? folder : null;
    private int _framesDumped;
    private bool _skippedForResize;
    private bool _skippedForInput;
    private Vector2 _layerSize;
    private RaylibLayers? _layers;
    private readonly HashSet<Texture> _inUse = [];
    private Action<SceneObject>? _collectInUse;
    private double _lastSweep;
    private long _drawnAtLastSweep = -1;
    private volatile bool _probeAsked;
    private long _probeAllocated;
    private int _shownExposures;
    private int _shownReplacements;
    private string? _shownScene;
    private bool _changedLastFrame;

    /// <summary>How often a still picture is drawn again anyway while the window's exposures are watched.</summary>
    private const double WatchedRefreshSeconds = 30;

    /// <summary>
    /// For measuring only, never for players: with "1", every frame is drawn as if it had changed, so a bench
    /// can time what a drawn frame costs; with "full", each of them is also drawn whole, its cached layers
    /// dropped, as after a change everywhere (a theme, a resize).
    /// </summary>
    public const string RedrawEveryFrameVariable = "PELLWYN_REDRAW_EVERY_FRAME";

    /// <summary>For comparing pictures only: with "0", every drawn frame is drawn whole, with no cached layers.</summary>
    public const string LayerCacheVariable = "PELLWYN_LAYER_CACHE";

    /// <summary>
    /// For measuring only: with "1", the user signal 1 makes the host write, after the next frame, a line
    /// "bench-probe frames-run=N frames-drawn=M cpu-ms=T allocated=B" to standard error (whole-process CPU
    /// time, main-thread allocation), and, when <see cref="DrawListVariable"/> names a file, the picture on
    /// screen as a list of draw commands to that file.
    /// </summary>
    public const string ProbeVariable = "PELLWYN_BENCH_PROBE";

    public const string DrawListVariable = "PELLWYN_DRAW_LIST";

    /// <summary>
    /// For tests only: a folder into which every drawn frame is written, just before it is shown, as
    /// frame-NNNNN.png (numbered from 1), so a test can look at each picture the window was given.
    /// </summary>
    public const string FrameDumpVariable = "PELLWYN_FRAME_DUMP_DIR";

    // The user signal 1 on Linux; there is no named member for it.
    private const PosixSignal UserSignal1 = (PosixSignal)10;

    /// <summary>Opens the window. Check <see cref="DisplayCheck.Problem(out DisplayConnection?)"/> first: without a display this crashes.</summary>
    public DesktopHost(DesktopHostOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        WindowLibrary.Require();
        Fonts = new DesktopFonts(options.RegularFontPath, options.BoldFontPath, options.WideRegularFontPath, options.WideBoldFontPath, options.WideFontsFirst);
        Text = new RaylibTextMeasurer(Fonts);

        CHeap.ReturnFreedPagesPromptly();
        // Raylib's own chatter goes to standard output; keep only its warnings and errors.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Without "always run" raylib blocks in its event poll while the window is minimised: the world would stop
        // (timed waits, asset completions) and a stop signal would go unheard until the next window event.
        // Hidden until it has its place, so it is never seen jumping there.
        var hidden = options.Placement is not null ? ConfigFlags.HiddenWindow : 0;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow | hidden);
        var workArea = options.Placement is null ? null : options.Display is { } display ? display.WorkArea() : X11WorkArea.Query();
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            Fonts.Dispose();
            throw new DisplayUnavailableException("no display: the window could not be opened (is OpenGL installed?)");
        }
        _windowOpen = true;
        // Escape is the game's back key; the game decides when it ends the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop below paces itself; raylib's own wait busy-spins for part of every frame.
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(WindowGeometry.MinimumSize.Width, WindowGeometry.MinimumSize.Height);
        if (options.Placement is { } placement)
            Place(placement(Screens(), workArea));

        _buttons = X11PointerButtons.TryStart();
        Input.UseButtons(_buttons);

        Textures = new RaylibTextureFactory(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Renderer = new RaylibRenderer(Fonts, Textures);
        _layers = new RaylibLayers(Renderer);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            _signals.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                // A polite request to stop is a quit like the window's close button: flush and leave.
                ctx.Cancel = true;
                _quitSignalled = true;
            }));
        }
        if (Environment.GetEnvironmentVariable(ProbeVariable) == "1" && OperatingSystem.IsLinux())
        {
            _signals.Add(PosixSignalRegistration.Create(UserSignal1, ctx =>
            {
                ctx.Cancel = true;
                _probeAsked = true;
            }));
        }
    }

    /// <summary>The monitors in desktop coordinates, the window's own first.</summary>
    private static List<System.Drawing.Rectangle> Screens()
    {
        var screens = new List<System.Drawing.Rectangle>();
        var count = Raylib.GetMonitorCount();
        var current = count > 0 ? Math.Clamp(Raylib.GetCurrentMonitor(), 0, count - 1) : 0;
        for (var i = 0; i < count; i++)
        {
            var m = (i + current) % count;
            var p = Raylib.GetMonitorPosition(m);
            var (w, h) = (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            if (w > 0 && h > 0)
                screens.Add(new System.Drawing.Rectangle((int)p.X, (int)p.Y, w, h));
        }
        return screens;
    }

    /// <summary>Sizes and places the hidden window; it is shown as its first picture is drawn (see <see cref="Present"/>).</summary>
    private void Place(WindowGeometry g)
    {
        Raylib.SetWindowSize(g.Width, g.Height);
        Raylib.SetWindowPosition(g.X, g.Y);
        _hiddenUntilDrawn = true;
        _fullscreenWhenShown = g.Fullscreen;
    }

    /// <summary>Shows the window right before its first picture is drawn, so its first sight is the game's first frame.</summary>
    private void ShowWhenDrawn()
    {
        if (!_hiddenUntilDrawn)
            return;
        _hiddenUntilDrawn = false;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (_fullscreenWhenShown)
            Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The window as it is now; over the whole screen, the place and size it goes back to are kept as they were.</summary>
    private static void SaveWindow(IPreferencesStore store)
    {
        var fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        if (fullscreen || Raylib.IsWindowMinimized())
        {
            WindowGeometry.StoredFullscreen.Write(store, fullscreen);
            return;
        }
        var p = Raylib.GetWindowPosition();
        new WindowGeometry((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false).Save(store);
    }

    public DesktopFonts Fonts { get; }

    /// <summary>Where the window's top-left corner is on the screen; ask on the main thread.</summary>
    public System.Drawing.Point WindowPosition
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return new System.Drawing.Point((int)p.X, (int)p.Y);
        }
    }

    public RaylibTextMeasurer Text { get; }

    public RaylibTextureFactory Textures { get; }

    public RaylibRenderer Renderer { get; }

    public RaylibInput Input { get; } = new();

    /// <summary>Seconds since the host started, from a monotonic clock.</summary>
    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>The size of what is drawn, in framebuffer pixels (larger than the window's size on high-DPI screens).</summary>
    public static Vector2 RenderSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public long FramesRun { get; private set; }

    public long FramesDrawn { get; private set; }

    /// <summary>Main-thread seconds of the last frame, stepping, drawing and letting textures go, without the wait for the next one.</summary>
    public double LastFrameSeconds { get; private set; }

    /// <summary>
    /// Bytes the main thread allocated after the first second of <see cref="Run"/>: a still scene should need
    /// none, so this shows a frame that allocates.
    /// </summary>
    public long SteadyAllocatedBytes => _steadyFrom < 0 ? 0 : _steadyTo - _steadyFrom;

    /// <summary>Why the last <see cref="Run"/> ended: "window closed", "signal", "quit requested".</summary>
    public string? EndReason { get; private set; }

    /// <summary>Asks the loop to end after the current frame; safe from any thread.</summary>
    public void RequestQuit() => _quitSignalled = true;

    /// <summary>
    /// Runs frames until the window is closed, a stop signal arrives or <paramref name="quitRequested"/> says so,
    /// then flushes the preferences. <paramref name="afterFrame"/> runs after each frame has been stepped and drawn.
    /// </summary>
    public void Run(World world, Func<bool> quitRequested, Action<World>? afterFrame = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(quitRequested);
        ObjectDisposedException.ThrowIf(_disposed, this);
        world.InputSource = Input;
        Textures.Post ??= world.Services.MainThread.Post;
        var period = 1.0 / Math.Max(1, _options.FramesPerSecond);
        var idlePeriod = 1.0 / Math.Clamp(_options.IdleFramesPerSecond, 1, Math.Max(1, _options.FramesPerSecond));
        var pacer = new FramePacer(period, idlePeriod, () => Now, SleepAndPoll,
            () => Input.HasPressOrKey,
            () => world.Services.MainThread.PendingCount > 0 || Now >= world.NextSequenceResume || MustRedraw(),
            () => _quitSignalled || _closeRequested,
            // A press wakes the sleep itself when the X server's button events are read: a still window then
            // looks at its events less often without a click waiting longer.
            idleSlice: _buttons is null ? FramePacer.DefaultIdlePollSliceSeconds : 0.05);
        var started = Now;
        try
        {
            while (true)
            {
                if (_steadyFrom < 0 && Now - started >= 1.0)
                    _steadyFrom = GC.GetAllocatedBytesForCurrentThread();
                Input.PixelScale = PixelScale();
                world.ScreenSize = RenderSize;
                Textures.FitWindow((int)world.ScreenSize.X, (int)world.ScreenSize.Y);
                var frameStart = Now;
                world.RunFrame(frameStart);
                FramesRun++;
                ShowCursor(world.Ui.WantsHandCursor);
                if (Stop(quitRequested))
                    break;
                var drawn = FramesDrawn;
                Present(world, frameStart);
                SweepTextures(world, drewThisFrame: FramesDrawn != drawn);
                // The textures let go belong to the frame's work as much as its drawing does.
                LastFrameSeconds = Now - frameStart;
                afterFrame?.Invoke(world);
                if (_probeAsked)
                    Probe();
                if (Stop(quitRequested))
                    break;
                pacer.WaitForNextFrame(frameStart, idle: Now - _lastChange > _options.IdleAfterSeconds);
                if (Stop(quitRequested))
                    break;
            }
        }
        finally
        {
            _steadyTo = GC.GetAllocatedBytesForCurrentThread();
            if (_options.RememberWindow && _windowOpen)
                SaveWindow(world.Services.Preferences);
            // The store writes off this thread; the last change must be on disk before the process ends.
            world.Services.Preferences.FlushAndWait(QuitSaveTimeout);
            world.Services.Documents.FlushAndWait(QuitSaveTimeout);
        }
    }

    /// <summary>
    /// Lets go of retired textures (a theme left, a clip over) that nothing in the scene, its templates or the
    /// picture on screen still uses; one still in use is looked at again a little later.
    /// </summary>
    private void SweepTextures(World world, bool drewThisFrame)
    {
        // Not in a frame that drew (the frame that first shows a new theme is the costliest there is), unless the
        // picture has not stood still for a while. A retired texture stops being in use only when the picture
        // changes: the first still frame after a drawn one looks at once (a theme left goes as soon as the new
        // one is on screen, not a theme switch later), and a still screen looks again at most four times a second.
        var sinceLast = Now - _lastSweep;
        if (Textures.RetiredCount == 0 || (drewThisFrame && sinceLast <= 2) || (FramesDrawn == _drawnAtLastSweep && sinceLast < 0.25))
            return;
        _lastSweep = Now;
        _drawnAtLastSweep = FramesDrawn;
        _collectInUse ??= CollectInUse;
        _inUse.Clear();
        world.Visit(_collectInUse);
        world.VisitTemplates(_collectInUse);
        _recorder.CollectShownTextures(_inUse);
        var released = Textures.Sweep(_inUse);
        _inUse.Clear();
        if (released > 0)
        {
            // What the pictures just let go were decoded and prepared in, garbage since their upload, stays
            // committed to the process until a full collection gives it back. One in the background (a compacting
            // one would hold the main thread for tens of milliseconds).
            GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
            CHeap.GiveBackFreePages();
        }
    }

    private void CollectInUse(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case SpriteRenderer { Sprite: { } s }:
                    _inUse.Add(s.Texture);
                    break;
                case UiImage { Sprite: { } s }:
                    _inUse.Add(s.Texture);
                    break;
                case VideoPlayer { Clip: { } clip }:
                    for (var f = 0; f < clip.Frames.Count; f++)
                        _inUse.Add(clip.Frames[f]);
                    clip.Painter?.CollectTextures(_inUse);
                    break;
            }
        }
    }

    private void Probe()
    {
        // What the frames allocated, without what the probes themselves did.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var allocated = before - _probeAllocated;
        _probeAsked = false;
        // The list first: the line tells the bench that everything asked for is there.
        if (Environment.GetEnvironmentVariable(DrawListVariable) is { Length: > 0 } path)
        {
            using var file = new StreamWriter(path);
            _recorder.WriteShown(file);
        }
        using (var self = Process.GetCurrentProcess())
        {
            Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"bench-probe frames-run={FramesRun} frames-drawn={FramesDrawn} cpu-ms={self.TotalProcessorTime.TotalMilliseconds:F1} allocated={allocated} textures={Textures.Count} texture-bytes={Textures.Bytes}"));
        }
        _probeAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private bool Stop(Func<bool> quitRequested)
    {
        if (_quitSignalled)
            EndReason = "signal";
        else if (_closeRequested)
            EndReason = "window closed";
        else if (quitRequested())
            EndReason = "quit requested";
        else
            return false;
        return true;
    }

    private static Vector2 PixelScale()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        return w > 0 && h > 0 ? new Vector2(Raylib.GetRenderWidth() / (float)w, Raylib.GetRenderHeight() / (float)h) : Vector2.One;
    }

    /// <summary>
    /// Counts as a change now, so the next frame comes at the full rate, as it does after a press. For drivers
    /// that change the world without the window's input, such as a bench standing in for a player's tap.
    /// </summary>
    public void Wake() => _lastChange = Now;

    /// <summary>
    /// Whether the window needs its picture again at once: it has a new size, or the X server says part of it must
    /// be drawn again. A resized window shows black where it grew, and the picture laid out for its old size,
    /// until then, so a still screen must not wait for its next idle step.
    /// </summary>
    private bool MustRedraw() =>
        !Raylib.IsWindowMinimized() && (RenderSize != _shownSize || (_buttons?.Exposures ?? 0) != _shownExposures);

    /// <summary>Whether the last frame's picture differed from the one before (or a change was held back).</summary>
    public bool PictureChanged { get; private set; }

    private void Present(World world, double frameStart)
    {
        world.Draw(_recorder);
        PictureChanged = world.Motion.PictureHeld || world.Motion.ChangeIsDue;
        // A change that comes in parts is shown when it is whole: the picture on screen stays until then.
        if (Raylib.IsWindowMinimized() || world.Motion.PictureHeld)
        {
            PollInput();
            return;
        }
        var size = RenderSize;
        var focus = Raylib.IsWindowFocused();
        var now = Now;
        var exposures = _buttons?.Exposures ?? 0;
        // A texture given more detail in place leaves the cached layers showing the old pixels.
        var replaced = Textures.Replacements != _shownReplacements;
        var changed = _redrawEveryFrame is not null || _recorder.Changed || world.Motion.IsAnimating || size != _shownSize || focus != _shownFocus || replaced;
        PictureChanged = changed || world.Motion.ChangeIsDue;
        if (changed)
            _lastChange = now;
        // A change after a still picture that redraws almost everything (another theme) is drawn ahead over two
        // frames and shown in a third rather than holding one up; not the first picture of a scene, nor one of a
        // new size, which come at once.
        var aheadAllowed = changed && (!_changedLastFrame || _recorder.DrawingAhead) && !replaced && _layers is not null && _layered
            && _redrawEveryFrame is null && size == _shownSize && ReferenceEquals(world.SceneName, _shownScene);
        _changedLastFrame = changed;
        // Where the X server says when the window must be drawn again, that is when a still picture is; the
        // periodic redraw is then only a safety net.
        var exposed = exposures != _shownExposures;
        var refresh = _buttons is { WatchesExposure: true } ? Math.Max(_options.RefreshSeconds, WatchedRefreshSeconds) : _options.RefreshSeconds;
        if (!changed && !exposed && now - _lastDraw < refresh)
        {
            // The picture is at rest: the moment to draw the cached layers around what last changed, so the next
            // change there is composed from them. Not in a frame whose step already took half a period (pictures
            // uploaded, a scene built): the next still frame does it instead of making this one longer still.
            if (_layered && _layers is not null && now - frameStart < 0.5 / Math.Max(1, _options.FramesPerSecond))
            {
                _layers.Fit((int)size.X, (int)size.Y);
                _recorder.Settle(Renderer, _layers);
            }
            PollInput();
            return;
        }
        if (aheadAllowed)
        {
            _layers!.Fit((int)size.X, (int)size.Y);
            if (_recorder.DrawAhead(Renderer, _layers, size))
            {
                PollInput();
                return;
            }
        }
        // Raylib takes a screenshot when F12 is down at the end of a frame, as its last event poll saw it. Two
        // polls back to back leave only a key that went down between them to be seen as freshly pressed.
        PollInput();
        PollInput();
        // A resize taken in since the frame began (those polls, say) would have this frame, laid out for the size
        // before, drawn into the window's new size: the next frame, at once, has the new layout. Only once in a
        // row, so a window dragged without pause is still drawn.
        if ((RenderSize != size || size != world.ScreenSize) && !_skippedForResize)
        {
            _skippedForResize = true;
            return;
        }
        _skippedForResize = false;
        // A press, a release or a key still waiting for a step (it came while this frame was stepped, or behind
        // the one this frame took) is answered by the next frame, at once: drawing this one first, tens of
        // milliseconds in a software rasteriser, would hold that answer back for a picture about to be replaced.
        // Only once in a row, so a stream of input still gets its pictures; never the window's first.
        if (Input.HasPressOrKey && !_skippedForInput && FramesDrawn > 0)
        {
            _skippedForInput = true;
            return;
        }
        _skippedForInput = false;
        if (_hiddenUntilDrawn)
            DrawFirstSight();
        else
            Draw(size, full: _redrawEveryFrame == "full" || replaced);
        _shownReplacements = Textures.Replacements;
        _shownScene = world.SceneName;
        _shownSize = size;
        _shownFocus = focus;
        _shownExposures = exposures;
        _lastDraw = now;
        FramesDrawn++;
        // The title bar's picture can wait for the window's first one: its decoding is not in that picture's way.
        if (FramesDrawn == 1)
            SetWindowIcon(_options.IconPath);
    }

    private void Draw(Vector2 size, bool full)
    {
        Raylib.BeginDrawing();
        if (_layered && _layers is not null)
        {
            // Layers of another size are let go and made anew, empty: what the recorder drew into the old ones is
            // gone, and composing them would show black (a window dragged back to a size it had at rest did).
            if (full || size != _layerSize)
                _recorder.Invalidate();
            _layerSize = size;
            _layers.Fit((int)size.X, (int)size.Y);
            _recorder.Present(Renderer, _layers);
        }
        else
        {
            _recorder.Replay(Renderer);
        }
        if (_frameDumpFolder is not null)
            DumpFrame(_frameDumpFolder);
        Raylib.EndDrawing(); // swaps and polls events
        AfterPoll();
    }

    /// <summary>
    /// The first picture of a window opened hidden. A window shown before its picture is drawn stands black while
    /// that is drawn, and what is swapped into a hidden window is lost: the picture is drawn whole into the back
    /// buffer while the window is hidden, the window is shown, and only then are the buffers swapped, so what the
    /// window first shows is that picture.
    /// </summary>
    private void DrawFirstSight()
    {
        Raylib.BeginDrawing();
        // The recorder's plain replay: the cached layers are drawn and composed from the next frame on.
        _recorder.Replay(Renderer);
        if (_frameDumpFolder is not null)
            DumpFrame(_frameDumpFolder);
        Rlgl.DrawRenderBatchActive();
        Gl.Finish();
        ShowWhenDrawn();
        Raylib.EndDrawing(); // swaps and polls events
        AfterPoll();
    }

    /// <summary>The picture about to be shown, as it is in the frame buffer, into a file of its own.</summary>
    private void DumpFrame(string folder)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, Path.Combine(folder, $"frame-{++_framesDumped:D5}.png"));
        Raylib.UnloadImage(image);
    }

    private void PollInput()
    {
        Raylib.PollInputEvents();
        AfterPoll();
    }

    private void AfterPoll()
    {
        Input.Sample();
        // Raylib forgets a close request at its next poll, and there are several polls per frame. Ctrl+Q is the
        // same request from the keyboard.
        _closeRequested |= Raylib.WindowShouldClose() || Input.QuitRequested;
        if (Input.TakeFullscreenToggle())
        {
            // Borderless over the whole monitor and back to the size and place the window had before.
            Raylib.ToggleBorderlessWindowed();
            _lastChange = Now;
        }
    }

    private void ShowCursor(bool hand)
    {
        if (hand == _handShown)
            return;
        _handShown = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    private void SleepAndPoll(double seconds)
    {
        var ms = Math.Max(1, (int)(seconds * 1000));
        if (_buttons is { } buttons)
        {
            buttons.Arrived.Wait(ms);
            buttons.Arrived.Reset();
        }
        else
        {
            Thread.Sleep(ms);
        }
        PollInput();
    }

    private static void SetWindowIcon(string? path)
    {
        // A missing icon is no reason not to play: the window keeps the system's default one.
        if (path is null || !File.Exists(path))
            return;
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width > 0 && image.Format == PixelFormat.UncompressedR8G8B8A8)
                Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var s in _signals)
            s.Dispose();
        _signals.Clear();
        // The listener asks about the window, so it stops before the window goes.
        _buttons?.Dispose();
        _layers?.Dispose();
        _layers = null;
        Textures.Dispose();
        Fonts.Dispose();
        if (_windowOpen)
            Raylib.CloseWindow();
        _windowOpen = false;
    }
}

/// <summary>How the C library hands memory back to the system.</summary>
internal static partial class CHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>
    /// The software renderer keeps each texture in memory from the C heap. By default the C library raises its
    /// threshold for mapping large blocks on their own after the first one is freed, so later textures land in
    /// the heap, where freeing them rarely gives the pages back: a theme let go would still count against the
    /// process. A fixed threshold keeps every large block mapped on its own, returned to the system when freed.
    /// </summary>
    public static void ReturnFreedPagesPromptly()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = MallOpt(MmapThreshold, 1 << 20);
            _ = MallOpt(TrimThreshold, 8 << 20);
        }
        catch (EntryPointNotFoundException)
        {
            // Not the GNU C library: it manages its heap its own way.
        }
        catch (DllNotFoundException)
        {
        }
    }

    /// <summary>
    /// Hands the C heap's free pages back to the system, wherever in the heap they lie. Decoding a theme's pictures
    /// on the pool's threads and the renderer's work leave freed blocks between blocks still in use, which freeing
    /// alone never returns; called after textures were let go, as that is when much has just been freed.
    /// </summary>
    public static void GiveBackFreePages()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (EntryPointNotFoundException)
        {
        }
        catch (DllNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
