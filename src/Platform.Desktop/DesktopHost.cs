using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pellwyn.Platform.Desktop;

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
    private readonly RetiredTextureSweep _sweep;
    private readonly BenchProbe _probe = new();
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
        Fonts = new DesktopFonts(options.RegularFontPath, options.BoldFontPath, options.WideRegularFontPath, options.WideBoldFontPath);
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
            Place(placement(DesktopWindow.Screens(), workArea));

        _buttons = X11PointerButtons.TryStart();
        Input.UseButtons(_buttons);

        Textures = new RaylibTextureFactory(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Renderer = new RaylibRenderer(Fonts, Textures);
        _layers = new RaylibLayers(Renderer);
        _sweep = new RetiredTextureSweep(Textures, _recorder);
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
                _probe.Ask();
            }));
        }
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

    /// <summary>Why the last <see cref="Run"/> ended: "window closed", "window destroyed", "signal", "quit requested".</summary>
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
            () => _quitSignalled || _closeRequested || WindowLost,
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
                Input.PixelScale = DesktopWindow.PixelScale();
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
                _sweep.AfterFrame(world, Now, FramesDrawn, drewThisFrame: FramesDrawn != drawn);
                // The textures let go belong to the frame's work as much as its drawing does.
                LastFrameSeconds = Now - frameStart;
                afterFrame?.Invoke(world);
                if (_probe.Asked)
                    _probe.Write(_recorder, FramesRun, FramesDrawn, Textures);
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
            // A window another client destroyed has no place or size left to keep: the last ones kept stay.
            if (_options.RememberWindow && _windowOpen && !WindowLost)
                DesktopWindow.Save(world.Services.Preferences);
            // The store writes off this thread; the last change must be on disk before the process ends.
            world.Services.Preferences.FlushAndWait(QuitSaveTimeout);
            world.Services.Documents.FlushAndWait(QuitSaveTimeout);
        }
    }

    private bool Stop(Func<bool> quitRequested)
    {
        if (_quitSignalled)
            EndReason = "signal";
        else if (WindowLost)
            EndReason = "window destroyed";
        else if (_closeRequested)
            EndReason = "window closed";
        else if (quitRequested())
            EndReason = "quit requested";
        else
            return false;
        return true;
    }

    /// <summary>Another client destroyed the window: the run ends as after the close button.</summary>
    private bool WindowLost => _buttons is { WindowDestroyed: true };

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
        // The frame's one look at the window's events: after its step, so what came while it was stepped is seen,
        // and before its picture is decided on, which that may change. What it takes in waits for the next step.
        PollInput();
        world.Draw(_recorder);
        var size = RenderSize;
        var focus = Raylib.IsWindowFocused();
        var now = Now;
        var exposures = _buttons?.Exposures ?? 0;
        var facts = Facts(world, frameStart, now, size, focus, exposures);
        var action = FrameDecision.Decide(facts);
        // A held change counts as one, for the markers that tell when the picture comes to rest.
        PictureChanged = (action == FrameAction.Hold ? world.Motion.PictureHeld : facts.Changed) || world.Motion.ChangeIsDue;
        if (action == FrameAction.Hold)
        {
            // Held, the picture stands still to the eye whatever changed meanwhile: what shows when it is let go
            // (another theme, all at once) is a change after a still picture, and may be drawn ahead.
            if (facts.PictureHeld)
                _changedLastFrame = false;
            return;
        }
        if (facts.Changed)
            _lastChange = now;
        _changedLastFrame = facts.Changed;
        if (action == FrameAction.DrawAhead)
        {
            _layers!.Fit((int)size.X, (int)size.Y);
            if (_recorder.DrawAhead(Renderer, _layers, size, unhurried: !Input.DeliveredPressOrKey))
                return;
            action = FrameDecision.Decide(facts with { AheadFinished = true });
        }
        switch (action)
        {
            case FrameAction.Rest:
                return;
            case FrameAction.Settle:
                // The picture is at rest: the moment to draw the cached layers around what last changed, so the
                // next change there is composed from them.
                _layers!.Fit((int)size.X, (int)size.Y);
                _recorder.Settle(Renderer, _layers);
                return;
            case FrameAction.SkipForResize:
                _skippedForResize = true;
                return;
            case FrameAction.SkipForInput:
                _skippedForResize = false;
                _skippedForInput = true;
                return;
        }
        _skippedForResize = false;
        _skippedForInput = false;
        if (action == FrameAction.DrawFirstSight)
            DrawFirstSight();
        else
            Draw(size, full: action == FrameAction.DrawWhole);
        _shownReplacements = Textures.Replacements;
        _shownScene = world.SceneName;
        _shownSize = size;
        _shownFocus = focus;
        _shownExposures = exposures;
        _lastDraw = now;
        FramesDrawn++;
        // The title bar's picture can wait for the window's first one: its decoding is not in that picture's way.
        if (FramesDrawn == 1)
            DesktopWindow.SetIcon(_options.IconPath);
    }

    private FrameFacts Facts(World world, double frameStart, double now, Vector2 size, bool focus, int exposures)
    {
        // A texture given more detail in place leaves the cached layers showing the old pixels.
        var replaced = Textures.Replacements != _shownReplacements;
        // Where the X server says when the window must be drawn again, that is when a still picture is; the
        // periodic redraw is then only a safety net.
        var refresh = _buttons is { WatchesExposure: true } ? Math.Max(_options.RefreshSeconds, WatchedRefreshSeconds) : _options.RefreshSeconds;
        return new FrameFacts
        {
            Minimised = Raylib.IsWindowMinimized(),
            PictureHeld = world.Motion.PictureHeld,
            Changed = _redrawEveryFrame is not null || _recorder.Changed || world.Motion.IsAnimating || size != _shownSize || focus != _shownFocus || replaced,
            Exposed = exposures != _shownExposures,
            RefreshDue = now - _lastDraw >= refresh,
            Layered = _layered && _layers is not null,
            StepWasShort = now - frameStart < 0.5 / Math.Max(1, _options.FramesPerSecond),
            ChangedLastFrame = _changedLastFrame,
            DrawingAhead = _recorder.DrawingAhead,
            TextureReplaced = replaced,
            SameSizeAsShown = size == _shownSize,
            SameSceneAsShown = ReferenceEquals(world.SceneName, _shownScene),
            ResizedSinceStep = size != world.ScreenSize,
            SkippedForResizeLastFrame = _skippedForResize,
            InputWaiting = Input.HasPressOrKey,
            SkippedForInputLastFrame = _skippedForInput,
            NothingDrawnYet = FramesDrawn == 0,
            Hidden = _hiddenUntilDrawn,
            MeasuringEveryFrame = _redrawEveryFrame is not null,
            RedrawWhole = _redrawEveryFrame == "full",
        };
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
        Show();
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
        Show();
    }

    /// <summary>
    /// Ends a drawn frame: the last commands to the GPU and the buffers swapped. Not the window library's own end
    /// of a frame, which also polls the window's events (the frame has had its poll) and takes a picture of the
    /// window into the working folder when F12 is down.
    /// </summary>
    private static void Show()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    /// <summary>The picture about to be shown, as it is in the frame buffer, into a file of its own.</summary>
    private void DumpFrame(string folder)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, Path.Combine(folder, $"frame-{++_framesDumped:D5}.png"));
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Takes in the window's events: once in each frame (see <see cref="Present"/>) and in the waits between frames,
    /// which a press or a key ends. What raylib saw is sampled at once, as its next poll forgets it.
    /// </summary>
    private void PollInput()
    {
        Raylib.PollInputEvents();
        Input.Sample();
        // Raylib forgets a close request at its next poll, and the waits between frames poll too. Ctrl+Q is the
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
