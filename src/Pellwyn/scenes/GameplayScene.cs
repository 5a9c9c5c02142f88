using Pellwyn.Game;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;
using Pellwyn.Records;
using Pellwyn.Screens;
using Pellwyn.Themes;

namespace Pellwyn.Scenes;

/// <summary>
/// The game scene, composed in code: every object, name, tag, reference and handler binding. The objects are built
/// here; where they go is the arrangement's business (GameplayScene.Arrangement.cs), which lays them out again for
/// each window shape: a portrait column in tall windows, the board between the score cards and the buttons in
/// square and wide ones.
/// </summary>
public static partial class GameplayScene
{
    /// <summary>The board's side in world units.</summary>
    public const float BoardSize = 6f;

    /// <summary>The board never takes more than this share of the window's height, so the bars above and below fit.</summary>
    public const float MaxBoardHeightShare = 0.46f;

    /// <summary>In a phone-shaped window the board spans the window's width divided by this.</summary>
    public const float WidthMargin = 1.25f;

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        new Builder(world).Build();
    }

    /// <summary>
    /// Asks the asset catalogue to get the scene's art ready in the background (the stored theme's pictures
    /// first, the largest, then the UI kit and the theme previews), so that building the scene later only picks
    /// it up. Called by the scene before this one as it is built; the work starts once that scene's first frame is
    /// on screen, so the decoders never take the processor from that first picture.
    /// </summary>
    public static void Preload(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var queue = world.Services.MainThread;
        // What is posted now runs at the first frame's drain, before that frame is drawn; posted again from there,
        // it runs at the next frame's drain, after the first one was presented.
        queue.Post(() => queue.Post(() => StartPreload(world)));
    }

    private static void StartPreload(World world)
    {
        var assets = world.Services.Assets;
        var theme = Builder.ThemeFolder(Builder.StartTheme(world));
        // Art only the panels show, which the scene gives them just after its first frame, waits for the rest:
        // on a single core it would otherwise share the processor with what that first frame needs. Asked for
        // first, so that the theme's folder, asked for next, leaves the statistics table's art where it is.
        assets.PreloadLater(theme + "/" + StatsTableArt);
        assets.PreloadLater(Builder.UiFolder + "/" + Builder.PreviewsFolder);
        assets.Preload(theme);
        assets.Preload(Builder.UiFolder);
        PrepareText(world);
    }

    /// <summary>
    /// Tells the text backend the pixel sizes the scene's labels can take in the window as it is now (every role,
    /// from fully shrunk to full size, on the main canvas and the panels'), so that glyph atlases for sizes the
    /// splash never drew are built in the background rather than in the scene's first frame.
    /// </summary>
    private static void PrepareText(World world)
    {
        var screen = world.ScreenSize;
        var shape = WindowShapes.Of(screen);
        var main = new Canvas { ReferenceResolution = MainCanvas.For(shape) }.ComputeScale(screen);
        var panels = new Canvas { ReferenceResolution = DialogCanvas.For(shape) }.ComputeScale(screen);
        var least = MathF.Min(main, panels);
        var most = MathF.Max(main, panels);
        foreach (var style in (ReadOnlySpan<FontStyle>)[FontStyle.Regular, FontStyle.Bold])
        {
            var smallest = float.MaxValue;
            var largest = 0f;
            foreach (var role in Enum.GetValues<TextRole>())
            {
                if (Look.Style(role) != style)
                    continue;
                smallest = MathF.Min(smallest, Look.Size(role) * Look.SmallestFit);
                largest = MathF.Max(largest, Look.Size(role));
            }
            if (largest > 0f)
                world.Services.Text.PrepareSizes(smallest * least, largest * most, style);
        }
    }

    /// <summary>The theme's art for the statistics table, shown only in its panel.</summary>
    private const string StatsTableArt = "stats_table_background";

    /// <summary>
    /// The camera size that fits the board: 1 / 1.25 of the window's width, but never more than 46 % of its height.
    /// </summary>
    public static float FitOrthographicSize(float boardWidth, System.Numerics.Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0)
            return boardWidth;
        var byWidth = boardWidth * screen.Y / screen.X * 0.5f * WidthMargin;
        var byHeight = boardWidth * 0.5f / MaxBoardHeightShare;
        return MathF.Max(byWidth, byHeight);
    }

    private sealed partial class Builder(World world)
    {
        private readonly World _world = world;
        private readonly int _startTheme = StartTheme(world);
        private readonly Material _accent = AccentMaterial();

        private SceneObject _singleObject = null!;
        private SceneObject _multiObject = null!;
        private Manager _single = null!;
        private Manager2P _multi = null!;
        private StartScript _start = null!;
        private SceneObject _startObject = null!;
        private PlayerSettingsScript _settings = null!;

        public void Build()
        {
            BuildControllers();
            BuildWorld();

            var canvasObject = _world.CreateObject("Canvas");
            _canvas = canvasObject.Add<Canvas>();
            _layout = canvasObject.Add<ShapeLayout>();
            BuildTopArea(canvasObject);
            BuildBottomArea(canvasObject);

            // The panels have a canvas of their own: they need not leave room for the bars, so they may grow larger
            // in wide and square windows than the main screen's layout allows.
            var dialogs = _world.CreateObject("Dialogs");
            _dialogsCanvas = dialogs.Add<Canvas>();
            _late = dialogs.Add<LatePictures>();
            BuildStatisticsPanel(dialogs);
            BuildThemePanel(dialogs);
            BuildInformationPanel(dialogs);
            BuildRateDialog(dialogs);
            BuildHelpDialog(dialogs);

            WireControllers();
            WireHandlers();
            ApplyRoles(canvasObject);
            ApplyRoles(dialogs);
            _layout.Arrangement = ArrangeFor;
            _cameraFit.layout = _layout;
            _decorations.Layout = _layout;
            _decorations.Controls = canvasObject;
            _decorations.Board = _boardRenderer;
            _decorations.Show(_startTheme, ThemeSprite(DecorationLayer.SheetName));
        }

        private LatePictures _late = null!;
        private Canvas _canvas = null!;
        private Canvas _dialogsCanvas = null!;
        private ShapeLayout _layout = null!;

        /// <summary>The theme the scene opens with; the main screen applies it again as it starts.</summary>
        internal static int StartTheme(World world)
        {
            return StoredValues.CurrentTheme.ReadInRange(world.Services.Preferences);
        }

        private static Material AccentMaterial()
        {
            var m = new Material("TextThemeColor");
            m.SetColor(Material.MainColorProperty, Look.Hex(Look.StartAccent));
            return m;
        }

        /// <summary>The two game controllers and the main screen, which the UI's controls call.</summary>
        private void BuildControllers()
        {
            _singleObject = _world.CreateObject("Single Player Controller");
            _single = _singleObject.Add<Manager>();

            _multiObject = _world.CreateObject("Two Player Controller");
            _multi = _multiObject.Add<Manager2P>();
            // Play against the bot comes first; the mode switches keep exactly one controller awake.
            _multiObject.Deactivate();

            _startObject = _world.CreateObject("Main Screen");
            _start = _startObject.Add<StartScript>();
            _start.Manager1 = _singleObject;
            _start.Manager2 = _multiObject;

            var feel = _world.CreateObject("Player Settings");
            _settings = feel.Add<PlayerSettingsScript>();
            feel.Add<ControlSounds>();
        }

        /// <summary>Every reference the controllers and the theme hold into the scene.</summary>
        private void WireControllers()
        {
            _single.GornjiSingle = _singleGornji;
            _single.GornjiMulti = _multiGornji;
            _multi.GornjiMulti = _multiGornji;
            _multi.SingleGornji = _singleGornji;
            _single.difficultyToggle = _difficultyToggles;
            _single.Rezultati = Figures(_singleBar);
            _multi.Rezultati = Figures(_multiBar);
            _multi.xTurnSign = _multiBar.Signs[0];
            _multi.oTurnSign = _multiBar.Signs[1];

            _single.Polja = _fields;
            _single.Linije = _lineObjects;
            _single.iksPrefab = _iksTemplate;
            _single.oksPrefab = _oksTemplate;
            _single.startObject = _startObject;
            _single.Multiplayer = _multiObject;

            _multi.Polja = _fields;
            // One set of mark objects for the shared fields: either controller may clear what the other placed.
            _single.marks = _multi.marks = new SpareMarks(_world);
            _multi.Linije = _lineObjects;
            _multi.iksPrefab = _iksTemplate;
            _multi.oksPrefab = _oksTemplate;
            _multi.startObject = _startObject;
            _multi.Singleplayer = _singleObject;

            _boardKeys.Polja = _fields;
            _boardKeys.accent = _accent;
            _single.boardKeys = _boardKeys;
            _multi.boardKeys = _boardKeys;
            // The focus ring takes the theme's colour.
            _world.Ui.Focus.RingMaterial = _accent;

            _theme.Manager2PGO = _multiObject;
            _theme.iksPrefab = _iksTemplate;
            _theme.oksPrefab = _oksTemplate;
            _theme.AllFields = _fieldsGroup.Transform;
            _theme.AllLines = _linesGroup.Transform;
            var lineTransforms = new Transform[_lineObjects.Length];
            for (var i = 0; i < lineTransforms.Length; i++)
                lineTransforms[i] = _lineObjects[i].Transform;
            _theme.Linije = lineTransforms;
            _theme.TextThemeColor = _accent;
            _theme.Looks = _looks;
        }

        /// <summary>Every control's handlers, in the order they run when it fires.</summary>
        private void WireHandlers()
        {
            _twoPlayersToggle.ValueChanged += _single.Set2PlayerMode;
            _onePlayerToggle.ValueChanged += _multi.Set1PlayerMode;
            // Play against the bot restarts at Easy, so the level control says so.
            _onePlayerToggle.ValueChanged += ShowEasyAgain;
            _difficultyToggles[0].ValueChanged += _single.EasyButtonToggle;
            _difficultyToggles[1].ValueChanged += _single.MediumButtonToogle;
            _difficultyToggles[2].ValueChanged += _single.HardButtonToogle;
            _difficultyToggles[3].ValueChanged += _single.ExpertButtonToogle;

            _helpButton.Click += _start.OnHelpClick;
            _statsButton.Button.Click += _start.OnStatsClick;
            _themesButton.Button.Click += _start.OnThemesClick;
            _infoButton.Button.Click += _start.OnInfoClick;

            _statsClose.Click += _start.OnCloseStatsClick;
            _resetSingle.Click += _start.OnReset1PStats;
            _resetMulti.Click += _start.OnReset2PStats;

            _themesClose.Click += _start.OnThemesCloseClick;
            foreach (var cell in _themeCells)
                cell.Require<Toggle>().ValueChanged += _theme.OnThemeToggleValueChanged;

            _infoClose.Click += _start.OnInfoCloseClick;
            _moreApps.Click += _info.OnMoreAppsClick;
            _share.Click += _info.OnShareClick;

            _helpClose.Click += _help.Close;
            _doNotShowAgain.ValueChanged += _help.OnDoNotShowThisAgainToggle;
            _play.Click += _help.Close;

            _rateClose.Click += _start.CloseRateDialog;
            _rateButton.Click += _rate.OnRateButtonClick;
            _rateButton.Click += _start.CloseRateDialog;
            _decline.Click += _rate.OnThumbsDownDialogClick;
            _decline.Click += _start.CloseRateDialog;
        }
    }
}
