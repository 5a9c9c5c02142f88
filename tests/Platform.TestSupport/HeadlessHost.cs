using System.Numerics;

namespace Pellwyn.Platform.Headless;

/// <summary>
/// Runs the engine without a window: a manual clock that moves a fixed step per frame, scripted pointer and key
/// input delivered where a window would deliver it, and services that are test doubles unless replaced.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Vector2? screenSize = null, Func<MainThreadQueue, Services>? services = null)
    {
        MainThread = new MainThreadQueue();
        Services = services?.Invoke(MainThread) ?? CreateTestServices(MainThread);
        World = new World(Services) { ScreenSize = screenSize ?? new Vector2(540, 960), InputSource = Input };
    }

    public World World { get; }

    public Services Services { get; }

    public MainThreadQueue MainThread { get; }

    public ManualClock Clock { get; } = new();

    public ScriptedInput Input { get; } = new();

    /// <summary>Drawn into every frame when set, so that tests exercise the draw path too.</summary>
    public IRenderer? Renderer { get; set; }

    public RecordingLog Log => (RecordingLog)Services.Log;

    public MemoryPreferences Preferences => (MemoryPreferences)Services.Preferences;

    public FakeApplication Application => (FakeApplication)Services.Application;

    public MemoryAssetCatalogue Assets => (MemoryAssetCatalogue)Services.Assets;

    public static Services CreateTestServices(MainThreadQueue mainThread, IPreferencesStore? preferences = null, IRandomSource? random = null) => new()
    {
        Log = new RecordingLog(),
        Preferences = preferences ?? new MemoryPreferences(),
        Random = random ?? new SeededRandom(1),
        Assets = new MemoryAssetCatalogue(mainThread),
        Application = new FakeApplication(),
        Clips = new MemoryClipLoader(mainThread),
        Share = new FakeShareSheet(),
        Text = new ApproximateTextMeasurer(),
        Sound = new RecordingSoundPlayer(),
        MainThread = mainThread,
    };

    public void LoadScene(string name) => World.LoadSceneNow(name);

    public void RunFrame()
    {
        World.RunFrame(Clock.Advance());
        if (Renderer is not null)
            World.Draw(Renderer);
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
            RunFrame();
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Runs frames for the given span of game time.</summary>
    public void RunFor(double seconds)
    {
        var end = Clock.Now + seconds;
        while (Clock.Now < end - 1e-9)
            RunFrame();
    }

    /// <summary>
    /// Presses at a window pixel and runs frames until the press is delivered (pointer events queued before it
    /// are delivered first, one per frame).
    /// </summary>
    public void Press(Vector2 pixel)
    {
        Input.Press(pixel);
        RunUntilInputDelivered();
    }

    public void Release(Vector2 pixel)
    {
        Input.Release(pixel);
        RunUntilInputDelivered();
    }

    /// <summary>Moves the pointer to a window pixel and runs the frame that delivers the move.</summary>
    public void Move(Vector2 pixel)
    {
        Input.Move(pixel);
        RunUntilInputDelivered();
    }

    private void RunUntilInputDelivered()
    {
        do
            RunFrame();
        while (!Input.IsIdle);
    }

    /// <summary>A press and its release at one pixel, in two frames, as a finger or a mouse click does.</summary>
    public void Tap(Vector2 pixel)
    {
        Press(pixel);
        Release(pixel);
    }

    /// <summary>Taps the centre of a UI element, as a player would.</summary>
    public void Click(SceneObject uiElement)
    {
        ArgumentNullException.ThrowIfNull(uiElement);
        // Where the layout has it now, kept up to date by the UI's own invalidation, as a window's click would find it.
        var rect = World.Ui.ScreenRectOf(uiElement) ?? throw new InvalidOperationException($"'{uiElement.Path}' is not under a canvas.");
        Tap(new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f));
    }

    /// <summary>Taps the window pixel where a world point is shown.</summary>
    public void TapWorld(Vector2 worldPoint) => Tap(ScreenOf(worldPoint));

    public Vector2 ScreenOf(Vector2 worldPoint)
    {
        var cam = World.MainCamera ?? throw new InvalidOperationException("The scene has no camera.");
        return cam.WorldToScreen(worldPoint);
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive away from the player) over where the pointer is.</summary>
    public void Turn(float notches)
    {
        Input.Turn(notches);
        RunUntilInputDelivered();
    }

    public void PressKey(int code)
    {
        Input.PressKey(code);
        RunUntilInputDelivered();
    }

    public void Resize(Vector2 size) => World.ScreenSize = size;
}
