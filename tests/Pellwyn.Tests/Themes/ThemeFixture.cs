/*
 * Builds a complete scene in memory on a headless host, so that theme changes can be tested
 * without a window or real art. The constructor makes the host, declares the theme sets, then
 * registers and loads the scene; loading runs Build, which creates the objects and fills the
 * properties that tests read. The sets have to be declared before the load, because the stored
 * theme is requested while the scene is being created. A test then changes the theme through
 * Theme, runs frames until the sprites arrive, and compares what Targets reports.
 */
using System.Numerics;
using Pellwyn.Game;
using Pellwyn.Platform;
using Pellwyn.Platform.Headless;
using Pellwyn.Screens;
using Pellwyn.Themes;

namespace Pellwyn.Tests.Themes;

/// <summary>
/// A small scene with one target of every kind a theme restyles, the theme panel with its twelve toggles, and the
/// main screen that applies the stored theme when the scene is created.
/// </summary>
internal sealed class ThemeFixture
{
    public const string SceneName = "ThemeFixture";

    /// <summary>The names that a complete theme set holds.</summary>
    public static readonly string[] AllSeven =
        ["iks", "oks", "board", "gameBackground", "stats_table_background", "round_theme_close", "cross_line"];

    /// <summary>
    /// Passing the same preferences to two fixtures in turn plays a second launch on one store,
    /// since each fixture builds its own host and scene around what it is given.
    /// </summary>
    public ThemeFixture(MemoryPreferences? preferences = null, IAssetCatalogue? assets = null, bool declareSets = true)
    {
        Host = new HeadlessHost(services: q =>
        {
            var s = HeadlessHost.CreateTestServices(q, preferences);
            if (assets is null)
                return s;
            // Only the catalogue is swapped; the other services, with the caller's preferences
            // among them, stay as the test set made them.
            return s with { Assets = assets };
        });
        // The test is on the type, so a memory catalogue passed in by the caller gets the sets
        // too, unless declareSets is false. Another kind of catalogue has to bring its own.
        if (declareSets && Host.Services.Assets is MemoryAssetCatalogue memory)
        {
            for (var n = 1; n <= 12; n++)
                memory.AddSet("theme_" + n, AllSeven);
        }
        Host.World.RegisterScene(SceneName, Build);
        Host.LoadScene(SceneName);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public MemoryAssetCatalogue Assets => Host.Assets;

    /// <summary>
    /// The null! here and below holds only until LoadScene has run Build inside the constructor; a
    /// test never sees it.
    /// </summary>
    public ThemeScript Theme { get; private set; } = null!;

    /// <summary>
    /// Initialised before the constructor body runs, so the material already exists when Build
    /// hands the same instance to the score label and to Theme.
    /// </summary>
    public Material TextThemeColor { get; } = new("TextThemeColor");

    public SceneObject IksTemplate { get; private set; } = null!;
    public SceneObject OksTemplate { get; private set; } = null!;
    public SceneObject Fields { get; private set; } = null!;
    public SceneObject Lines { get; private set; } = null!;
    public SceneObject[] LineObjects { get; private set; } = [];
    public SceneObject Board { get; private set; } = null!;
    public SceneObject Background { get; private set; } = null!;
    public SceneObject Manager2PGO { get; private set; } = null!;
    public Manager2P Manager2P { get; private set; } = null!;
    public SceneObject IksUi { get; private set; } = null!;
    public SceneObject OksUi { get; private set; } = null!;
    public SceneObject[] UiBackgrounds { get; private set; } = [];
    public SceneObject StatsBackground { get; private set; } = null!;
    public SceneObject[] CloseButtons { get; private set; } = [];
    public SceneObject[] Toggles { get; private set; } = [];
    public ToggleGroup Group { get; private set; } = null!;
    public SceneObject Panel { get; private set; } = null!;

    /// <summary>Every restyled target with the sprite name it takes, for checks over all of them.</summary>
    public IEnumerable<(string What, string Sprite, Func<Sprite?> Shown)> Targets()
    {
        // Each entry carries a function, not a sprite, so the picture is looked up when Shown is
        // called. A list of targets taken before a theme change therefore reports the new sprites
        // after it.
        yield return ("X template", "iks", () => IksTemplate.Require<SpriteRenderer>().Sprite);
        yield return ("O template", "oks", () => OksTemplate.Require<SpriteRenderer>().Sprite);
        yield return ("X panel image", "iks", () => IksUi.Require<UiImage>().Sprite);
        yield return ("O panel image", "oks", () => OksUi.Require<UiImage>().Sprite);
        yield return ("X turn sign", "iks", () => Manager2P.xTurnSign!.Require<UiImage>().Sprite);
        yield return ("O turn sign", "oks", () => Manager2P.oTurnSign!.Require<UiImage>().Sprite);
        yield return ("board", "board", () => Board.Require<SpriteRenderer>().Sprite);
        yield return ("world background", "gameBackground", () => Background.Require<SpriteRenderer>().Sprite);
        foreach (var (o, i) in UiBackgrounds.Select((o, i) => (o, i)))
            yield return ("UI background " + i, "gameBackground", () => o.Require<UiImage>().Sprite);
        yield return ("stats table", "stats_table_background", () => StatsBackground.Require<UiImage>().Sprite);
        foreach (var (o, i) in CloseButtons.Select((o, i) => (o, i)))
            yield return ("close button " + i, "round_theme_close", () => o.Require<UiImage>().Sprite);
        foreach (var (o, i) in LineObjects.Select((o, i) => (o, i)))
            yield return ("line " + i, "cross_line", () => o.Require<SpriteRenderer>().Sprite);
    }

    /// <summary>A mark placed the way the game controllers place one: a copy of the template on a field.</summary>
    public SceneObject PlaceMark(SceneObject template, int field) => World.Copy(template, Fields.Children[field]);

    /// <summary>
    /// Themes count from 1 and the array from 0: theme 12 is Toggles[11], and 0 or 13 throws.
    /// </summary>
    public SceneObject Toggle(int theme) => Toggles[theme - 1];

    /// <summary>
    /// A requested load completes while frames run, not inside ChangeTheme, so sprites checked
    /// before this call are still the earlier ones. Colour, sizes and the stored number need no
    /// frame.
    /// </summary>
    public void LetLoadsComplete() => Host.RunFrames(2);

    /// <summary>
    /// The "scene/" prefix tells an untouched target from a restyled one: the board starts as
    /// "scene/board" and becomes "theme_1/board" once theme 1 has loaded.
    /// </summary>
    private static Sprite SceneSprite(string name) => new(name, new Texture("scene/" + name, 64, 64));

    private void Build(World w)
    {
        w.CreateObject("Main Camera").Add<Camera>();

        Background = w.CreateObject("Background");
        // Theme is given no reference to this object further down, so the tag is what marks it as
        // a target; the same goes for the other tagged objects that are not handed over.
        Background.Tag = "gameBackground";
        Background.Add(new SpriteRenderer { Sprite = SceneSprite("gameBackground"), SortOrder = -10 });

        var boardRoot = w.CreateObject("Board Root");
        Board = boardRoot.CreateChild("Board");
        Board.Tag = "boardBackground";
        Board.Add(new SpriteRenderer { Sprite = SceneSprite("board") });

        Fields = boardRoot.CreateChild("AllFields");
        for (var i = 0; i < 9; i++)
        {
            var f = Fields.CreateChild("Polje" + i);
            // Fields run row by row from the top left, one unit apart: 0 lies at (-1, 1), 5 at (1,
            // 0) and 8 at (1, -1). The creation order matters as well, because PlaceMark picks a
            // field by its child index.
            f.Transform.LocalPosition = new Vector3(i % 3 - 1, 1 - i / 3, 0);
            f.Add(new BoxCollider { Size = Vector2.One });
        }
        Lines = boardRoot.CreateChild("AllLines");
        LineObjects = new SceneObject[8];
        for (var i = 0; i < 8; i++)
        {
            var l = Lines.CreateChild("Linija" + i);
            l.Add(new SpriteRenderer { Sprite = SceneSprite("cross_line") });
            // Lines start hidden, yet Targets includes them, so a theme has to restyle inactive
            // objects too.
            l.Deactivate();
            LineObjects[i] = l;
        }

        IksTemplate = w.CreateTemplate("Iks");
        IksTemplate.Tag = "iks";
        IksTemplate.Add(new SpriteRenderer { Sprite = SceneSprite("iks") });
        OksTemplate = w.CreateTemplate("Oks");
        OksTemplate.Tag = "oks";
        OksTemplate.Add(new SpriteRenderer { Sprite = SceneSprite("oks") });

        var canvas = w.CreateObject("Canvas");
        canvas.Add<Canvas>();
        canvas.Add(new UiRect());

        var uiBack = canvas.CreateChild("UI Background");
        uiBack.Tag = "gameUIBackground";
        uiBack.Add(new UiRect().Fill());
        uiBack.Add(new UiImage { Sprite = SceneSprite("gameBackground"), CatchesInput = false });

        var label = canvas.CreateChild("Score");
        label.Add(new UiRect().TopBand(100));
        // The label shares the material instance that Theme recolours, so its colour follows a
        // theme change without the label being touched.
        label.Add(new TextLabel { Text = "0 : 0", Material = TextThemeColor });

        IksUi = canvas.CreateChild("X Icon");
        IksUi.Tag = "iksUI";
        IksUi.Add(new UiRect().At(new Vector2(0, 0), new Vector2(100, 100)));
        IksUi.Add(new UiImage { Sprite = SceneSprite("iks"), CatchesInput = false });
        OksUi = canvas.CreateChild("O Icon");
        OksUi.Tag = "oksUI";
        OksUi.Add(new UiRect().At(new Vector2(1, 0), new Vector2(100, 100)));
        OksUi.Add(new UiImage { Sprite = SceneSprite("oks"), CatchesInput = false });

        // The two-player controller's object starts inactive, as in the game: the theme still restyles its signs.
        var multiTop = canvas.CreateChild("GornjiMulti");
        multiTop.Add(new UiRect().TopBand(120, 100));
        var xSign = multiTop.CreateChild("X Turn");
        xSign.Add(new UiRect().At(new Vector2(0, 0.5f), new Vector2(80, 80)));
        xSign.Add(new UiImage { Sprite = SceneSprite("iks"), CatchesInput = false });
        var oSign = multiTop.CreateChild("O Turn");
        oSign.Add(new UiRect().At(new Vector2(1, 0.5f), new Vector2(80, 80)));
        oSign.Add(new UiImage { Sprite = SceneSprite("oks"), CatchesInput = false });
        Manager2PGO = w.CreateObject("Multiplayer");
        // The turn signs carry no tag; they are reached through this controller, whose object
        // Theme receives as Manager2PGO. The templates are the same two objects that Theme holds,
        // so a restyled template is what both see.
        Manager2P = Manager2PGO.Add(new Manager2P { xTurnSign = xSign, oTurnSign = oSign, iksPrefab = IksTemplate, oksPrefab = OksTemplate });
        Manager2PGO.Deactivate();

        var stats = canvas.CreateChild("Stats Dialog");
        stats.Add(new UiRect().Fill());
        stats.Add(new CanvasGroup { Alpha = 0, Interactable = false, BlocksInput = false });
        stats.Add<GenericDialog>();
        StatsBackground = stats.CreateChild("Table");
        StatsBackground.Tag = "StatsBackground";
        StatsBackground.Add(new UiRect().Fill(60, 300, 60, 300));
        StatsBackground.Add(new UiImage { Sprite = SceneSprite("stats_table_background"), NineSlice = true });
        var statsClose = stats.CreateChild("Close");
        statsClose.Tag = "CloseButton";
        statsClose.Add(new UiRect().At(new Vector2(1, 0), new Vector2(120, 120)));
        statsClose.Add(new UiImage { Sprite = SceneSprite("round_theme_close") });

        Panel = canvas.CreateChild("Themes");
        Panel.Add(new UiRect().Fill());
        Panel.Add(new CanvasGroup { Alpha = 0, Interactable = false, BlocksInput = false });
        var panelBack = Panel.CreateChild("Panel Background");
        panelBack.Tag = "gameUIBackground";
        panelBack.Add(new UiRect().Fill());
        panelBack.Add(new UiImage { Sprite = SceneSprite("gameBackground") });
        var panelClose = Panel.CreateChild("Close");
        panelClose.Tag = "CloseButton";
        panelClose.Add(new UiRect().At(new Vector2(1, 0), new Vector2(120, 120)));
        panelClose.Add(new UiImage { Sprite = SceneSprite("round_theme_close") });
        var grid = Panel.CreateChild("Grid");
        grid.Add(new UiRect().Fill(40, 300, 40, 300));
        Group = grid.Add(new ToggleGroup { AllowSwitchOff = false });
        Toggles = new SceneObject[12];
        // Created ahead of the toggles because each one subscribes its handler, but added to the
        // panel only after its references are filled in.
        Theme = new ThemeScript();
        for (var n = 1; n <= 12; n++)
        {
            var t = grid.CreateChild("Theme Toggle " + n);
            var col = (n - 1) % 3;
            var row = (n - 1) / 3;
            // Twelve toggles fill three columns and four rows, with anchors from 0 to 1: toggle 1
            // is at (0, 0), 5 at (0.5, 1/3) and 12 at (1, 1). The float divisors matter, as
            // whole-number division would put column 1 at 0.
            t.Add(new UiRect().At(new Vector2(col / 2f, row / 3f), new Vector2(240, 240)));
            t.Add(new UiImage { Sprite = SceneSprite("preview_" + n) });
            var toggle = t.Add(new Toggle { Group = Group });
            // Subscribed after the toggle has joined its group, so a change raised while it is
            // being added does not reach Theme.
            toggle.ValueChanged += Theme.OnThemeToggleValueChanged;
            Toggles[n - 1] = t;
        }

        // Keeps the order of LineObjects, so an index means the same line to Theme and to the
        // tests.
        Theme.Linije = LineObjects.Select(l => l.Transform).ToArray();
        Theme.AllLines = Lines.Transform;
        Theme.AllFields = Fields.Transform;
        Theme.toggleButtons = Toggles;
        Theme.toggleGroup = Group;
        Theme.iksPrefab = IksTemplate;
        Theme.oksPrefab = OksTemplate;
        Theme.Manager2PGO = Manager2PGO;
        Theme.TextThemeColor = TextThemeColor;
        Panel.Add(Theme);

        UiBackgrounds = [uiBack, panelBack];
        CloseButtons = [statsClose, panelClose];

        // Comes last because the main screen applies the stored theme during scene creation. It is
        // handed the panel object, not Theme itself, so Theme must already sit on the panel with
        // its references set.
        var main = w.CreateObject("StartScript");
        main.Add(new StartScript { Themes = Panel, statsDialog = stats });
    }
}
