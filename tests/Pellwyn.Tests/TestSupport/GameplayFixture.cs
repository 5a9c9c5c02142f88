using System.Numerics;
using Pellwyn.Game;
using Pellwyn.Platform;
using Pellwyn.Platform.Headless;
using Pellwyn.Scenes;
using Pellwyn.Screens;
using Pellwyn.Themes;

namespace Pellwyn.Tests.TestSupport;

/// <summary>
/// The real Gameplay scene in a headless host, after its first frame: the class-wide values reset as at a launch,
/// the preferences store and the random source the test gives (the same store again is a relaunch), and helpers
/// that act like a player — tap a board field where it is drawn, click a control by name, press the back key.
/// </summary>
/// <remarks>
/// Objects are found by the end of their path, so "Statistics Panel/Card/Close Button" and "Stats Button" both
/// work; a name that matches more than one object is an error, so a test always knows what it pressed.
/// </remarks>
public sealed class GameplayFixture
{
    public GameplayFixture(
        IPreferencesStore? preferences = null,
        IRandomSource? random = null,
        Vector2? screenSize = null,
        IApplication? application = null,
        IConsentService? consent = null,
        bool runFirstFrame = true,
        Action<MemoryAssetCatalogue>? assets = null,
        Action<World>? buildScene = null,
        LanguageService? languages = null,
        ITextMeasurer? text = null,
        Func<Services, Services>? services = null)
    {
        GameStatics.Reset();
        Preferences = preferences ?? new MemoryPreferences();
        Random = random ?? new SeededRandom(7);
        Host = new HeadlessHost(screenSize ?? new Vector2(540, 960), q =>
        {
            var s = GameTestServices.Create(q, Preferences, Random);
            s = s with { Application = application ?? s.Application, Languages = languages ?? s.Languages, Text = text ?? s.Text };
            s = services?.Invoke(s) ?? s;
            return consent is null ? s : s.With(consent);
        });
        for (var n = 1; n <= 12; n++)
            Assets.AddSet("theme_" + n, ThemeSpriteNames);
        assets?.Invoke(Assets);
        // Draw every frame, so the draw path of every screen runs in every test.
        Host.Renderer = new NullRenderer();
        GameScenes.Register(Host.World);
        // A test that needs what the scene's builder returns builds the same scene itself.
        if (buildScene is not null)
            Host.World.RegisterScene(GameScenes.Gameplay, buildScene);
        Host.LoadScene(GameScenes.Gameplay);
        if (runFirstFrame)
            Host.RunFrame();
    }

    /// <summary>The sprites a theme's set holds.</summary>
    public static readonly string[] ThemeSpriteNames =
        ["iks", "oks", "board", "gameBackground", "stats_table_background", "round_theme_close", "cross_line", "decorations"];

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public IPreferencesStore Preferences { get; }

    public IRandomSource Random { get; }

    public RecordingLog Log => Host.Log;

    public IApplication Application => Host.Services.Application;

    /// <summary>The default application double; throws when the test gave its own.</summary>
    public FakeApplication FakeApplication => (FakeApplication)Host.Services.Application;

    public FakeConsentService Consent => Host.Services.Consent();

    public FakeShareSheet Share => (FakeShareSheet)Host.Services.Share;

    public MemoryAssetCatalogue Assets => Host.Assets;

    public RecordingSoundPlayer Sound => (RecordingSoundPlayer)Host.Services.Sound;

    // ---- the scene's main parts ----

    public StartScript Main => Component<StartScript>();

    public Manager Single => Component<Manager>();

    /// <summary>The two-player controller, found even while its object sleeps.</summary>
    public Manager2P Multi => Main.Manager2!.Require<Manager2P>();

    public ThemeScript Themes => Main.Themes!.Require<ThemeScript>();

    public GameRulesDialog Help => Main.helpDialog!.Require<GameRulesDialog>();

    public RateDialog Rate => Main.rateDialog!;

    public GenericDialog Stats => Main.statsDialog!.Require<GenericDialog>();

    public InfoPanel Info => Main.infoPanel!.Require<InfoPanel>();

    public Camera Camera => World.MainCamera ?? throw new InvalidOperationException("The scene has no camera.");

    public SceneObject Field(int index) => Single.Polja[index];

    // ---- finding things ----

    /// <summary>The one object whose path ends with <paramref name="pathEnd"/> (whole names only).</summary>
    public SceneObject Find(string pathEnd)
    {
        var found = FindAll(pathEnd);
        return found.Count switch
        {
            1 => found[0],
            0 => throw new InvalidOperationException($"No scene object's path ends with \"{pathEnd}\"."),
            _ => throw new InvalidOperationException(
                $"\"{pathEnd}\" names {found.Count} objects: {string.Join(", ", found.Select(o => o.Path))}."),
        };
    }

    public List<SceneObject> FindAll(string pathEnd)
    {
        var found = new List<SceneObject>();
        World.Visit(o =>
        {
            var path = o.Path;
            if (path == pathEnd || path.EndsWith("/" + pathEnd, StringComparison.Ordinal))
                found.Add(o);
        });
        return found;
    }

    public T Component<T>() where T : Component
    {
        T? found = null;
        World.Visit(o => found ??= o.Get<T>());
        return found ?? throw new InvalidOperationException($"The scene has no {typeof(T).Name}.");
    }

    /// <summary>The text of the label on the object (or the first label below it).</summary>
    public string Text(string pathEnd) => Text(Find(pathEnd));

    public static string Text(SceneObject o) =>
        (o.GetInChildren<TextLabel>() ?? throw new InvalidOperationException($"'{o.Path}' shows no text.")).Text;

    public static string[] Texts(IEnumerable<TextLabel> labels) => labels.Select(l => l.Text).ToArray();

    /// <summary>Whether a UI object is seen: active, and not faded out by a canvas group above it.</summary>
    public bool IsShown(SceneObject o)
    {
        World.Ui.EnsureLayout();
        return o.IsActiveInHierarchy && (o.Get<UiRect>()?.EffectiveAlpha ?? 1f) > 0f;
    }

    public bool IsShown(string pathEnd) => IsShown(Find(pathEnd));

    /// <summary>The window rectangle of a UI object as of the current layout.</summary>
    public System.Drawing.RectangleF ScreenRect(SceneObject o)
    {
        World.Ui.EnsureLayout();
        return o.Require<UiRect>().ScreenRect;
    }

    /// <summary>The window rectangle the board is drawn in.</summary>
    public System.Drawing.RectangleF BoardScreenRect() =>
        SceneDump.RectOf(World, World.FindWithTag("boardBackground")!, underCanvas: false)
        ?? throw new InvalidOperationException("The board is not drawn.");

    // ---- acting like a player ----

    /// <summary>The window pixel at the centre of a board field, through the camera as the player sees it.</summary>
    public Vector2 FieldPixel(int index)
    {
        var centre = Field(index).Transform.WorldPosition;
        return Camera.WorldToScreen(new Vector2(centre.X, centre.Y));
    }

    /// <summary>Taps a board field where it is drawn: a press and a release, one frame each.</summary>
    public void TapField(int index) => Host.Tap(FieldPixel(index));

    /// <summary>Clicks the centre of a UI control, as a player's press and release over it.</summary>
    public void Click(string pathEnd) => Click(Find(pathEnd));

    public void Click(SceneObject o) => Host.Click(o);

    public void Back() => Host.PressKey(KeyCodes.Escape);

    public void RunFrames(int n) => Host.RunFrames(n);

    public void RunFor(double seconds) => Host.RunFor(seconds);

    /// <summary>A new launch on the same preferences store: the class-wide values start over, as in a new process.</summary>
    public GameplayFixture Relaunch(IRandomSource? random = null, Vector2? screenSize = null) =>
        new(Preferences, random ?? Random, screenSize ?? World.ScreenSize);
}
