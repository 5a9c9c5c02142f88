using System.Numerics;
using Pellwyn.Game;
using Pellwyn.Launch;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;
using Pellwyn.Screens;
using Pellwyn.Themes;

namespace Pellwyn.Scenes.Views;

/// <summary>
/// The board and what stands behind it in the world: the camera that fits it to the window, the theme's background
/// with its decorations, the nine fields, the eight winning lines and the two mark templates every mark is copied
/// from.
/// </summary>
internal sealed class BoardView(SceneKit kit, SceneScripts scripts) : View(kit, scripts)
{
    /// <summary>The board's side in world units.</summary>
    public const float BoardSize = 6f;

    /// <summary>The board never takes more than this share of the window's height, so the bars above and below fit.</summary>
    public const float MaxBoardHeightShare = 0.46f;

    /// <summary>In a phone-shaped window the board spans the window's width divided by this.</summary>
    public const float WidthMargin = 1.25f;

    /// <summary>Sort orders of the world's sprites, back to front.</summary>
    internal static class Layers
    {
        public const int Background = -100;
        public const int Decorations = -90;
        public const int Board = 0;
        public const int Grid = 5;
        public const int Marks = 10;
        public const int LineHalo = 15;
        public const int Lines = 20;
    }

    /// <summary>
    /// The eight winning lines in their test order: the three rows, the three columns, the diagonal from the
    /// top-left corner and the one from the top-right corner, each through the centres of its cells.
    /// </summary>
    private static readonly (string Name, Vector2 Centre, float Degrees)[] LineLayout =
    [
        ("Line Row 1", new(0, 2), 0),
        ("Line Row 2", new(0, 0), 0),
        ("Line Row 3", new(0, -2), 0),
        ("Line Column 1", new(-2, 0), 90),
        ("Line Column 2", new(0, 0), 90),
        ("Line Column 3", new(2, 0), 90),
        ("Line Diagonal Down", new(0, 0), -45),
        ("Line Diagonal Up", new(0, 0), 45),
    ];

    private SceneObject _camera = null!;
    private SceneObject _background = null!;
    private SceneObject _board = null!;
    private SceneObject _fieldsGroup = null!;
    private SceneObject _linesGroup = null!;
    private SceneObject _grid = null!;
    private SceneObject[] _fields = [];
    private SceneObject[] _lines = [];
    private SceneObject _iksTemplate = null!;
    private SceneObject _oksTemplate = null!;
    private SpriteRenderer _boardRenderer = null!;
    private CameraFitToArea _cameraFit = null!;
    private DecorationLayer _decorations = null!;

    public override string Name => "Board";

    public override IReadOnlyList<SceneObject> Roots => [_camera, _background, _board];

    /// <summary>The mark templates, which are no part of the scene's tree.</summary>
    public IReadOnlyList<SceneObject> Templates => [_iksTemplate, _oksTemplate];

    /// <summary>The centre of a board field: cells of 2 units around the origin, row-major from the top-left.</summary>
    public static Vector2 FieldCentre(int index) => new(-2f + 2f * (index % 3), 2f - 2f * (index / 3));

    /// <summary>
    /// The camera size that fits the board: 1 / 1.25 of the window's width, but never more than 46 % of its height.
    /// </summary>
    public static float FitOrthographicSize(float boardWidth, Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0)
            return boardWidth;
        var byWidth = boardWidth * screen.Y / screen.X * 0.5f * WidthMargin;
        var byHeight = boardWidth * 0.5f / MaxBoardHeightShare;
        return MathF.Max(byWidth, byHeight);
    }

    public override void Build(SceneObject? parent)
    {
        var world = Kit.World;
        BuildCameraAndBackground(world);
        _board = world.CreateObject("Board", parent);
        var boardBackground = world.CreateObject("Board Background", _board);
        boardBackground.Tag = "boardBackground";
        _boardRenderer = boardBackground.Add<SpriteRenderer>();
        _boardRenderer.Sprite = Kit.ThemeSprite("board");
        _boardRenderer.SortOrder = Layers.Board;
        // Whatever the art's resolution, the board is six units across, the size the fields are laid out for.
        if (_boardRenderer.Sprite is { } boardSprite && boardSprite.Size.X > 0)
            boardBackground.Transform.LocalScale = new Vector3(BoardSize / boardSprite.Size.X, BoardSize / boardSprite.Size.Y, 1);
        _camera.Require<CameraZoomScript>().gameBoard = _boardRenderer;
        _cameraFit.gameBoard = _boardRenderer;

        var keys = _board.Add<BoardKeys>();
        _fieldsGroup = world.CreateObject("AllFields", _board);
        _fieldsGroup.Add<MarkMotion>();
        _fields = new SceneObject[9];
        for (var i = 0; i < 9; i++)
        {
            var field = world.CreateObject("Polje" + i, _fieldsGroup);
            field.Transform.LocalPosition = new Vector3(FieldCentre(i), 0);
            field.Add<BoxCollider>().Size = new Vector2(2, 2);
            field.Add<Polje>().BrojPolja = i;
            _fields[i] = field;
        }
        BuildLines(world);
        BuildGrid(world);
        _iksTemplate = MarkTemplate("X Mark", "iks");
        _oksTemplate = MarkTemplate("O Mark", "oks");
        HandToControllers(keys);
    }

    private void BuildCameraAndBackground(World world)
    {
        _camera = world.CreateObject("Main Camera");
        _camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = _camera.Add<Camera>();
        camera.Background = Look.Backdrop;
        // The camera fit follows the window every frame; this first size already matches it for the first frame.
        camera.OrthographicSize = FitOrthographicSize(BoardSize, world.ScreenSize);
        _camera.Add<CameraZoomScript>();
        // In square and wide windows the arrangement keeps an area beside the bars for the board.
        _cameraFit = _camera.Add<CameraFitToArea>();

        _background = world.CreateObject("Game Background");
        _background.Tag = "gameBackground";
        var backgroundRenderer = _background.Add<SpriteRenderer>();
        backgroundRenderer.Sprite = Kit.ThemeSprite("gameBackground");
        backgroundRenderer.SortOrder = Layers.Background;
        _background.Add<ResizeSprite>();
        // After the fit, on the same object, so that it places the decorations on the background as fitted.
        _decorations = _background.Add<DecorationLayer>();
        _decorations.SortOrder = Layers.Decorations;
    }

    private void BuildLines(World world)
    {
        _linesGroup = world.CreateObject("AllLines", _board);
        var lineSprite = Kit.ThemeSprite("cross_line");
        _lines = new SceneObject[LineLayout.Length];
        for (var i = 0; i < LineLayout.Length; i++)
        {
            var (name, centre, degrees) = LineLayout[i];
            var line = world.CreateObject(name, _linesGroup);
            line.Transform.LocalPosition = new Vector3(centre, 0);
            line.Transform.LocalRotation = degrees * MathF.PI / 180f;
            line.Transform.LocalScale = new Vector3(2, 2, 1);
            var renderer = line.Add<SpriteRenderer>();
            renderer.Sprite = lineSprite;
            renderer.SortOrder = Layers.Lines;
            Motions.LineDraw(line);
            BuildHalo(line, lineSprite);
            line.Deactivate();
            _lines[i] = line;
        }
    }

    /// <summary>
    /// A plain light band under a winning line, drawn with the line in the high-contrast look only: there the
    /// marks and the line are both dark, and the band keeps the line apart from the marks it crosses. The kit's
    /// white capsule, since a tint can only darken the theme's coloured art.
    /// </summary>
    private void BuildHalo(SceneObject line, Sprite? lineSprite)
    {
        const float share = 1.2f;
        var halo = Kit.World.CreateObject("Halo", line);
        var renderer = halo.Add<SpriteRenderer>();
        renderer.Sprite = Kit.UiSprite("pill");
        renderer.SortOrder = Layers.LineHalo;
        if (renderer.Sprite is { } pill && lineSprite is { } art && pill.Size.X > 0 && pill.Size.Y > 0)
            halo.Transform.LocalScale = new Vector3(art.Size.X / pill.Size.X, share * art.Size.Y / pill.Size.Y, 1);
        Motions.LineDraw(halo);
        halo.Deactivate();
    }

    /// <summary>
    /// The board's grid as four plain lines between the cells, for the look that draws no board picture; hidden
    /// until that look is chosen. They are the winning line's art, which a tint turns into a line of one colour.
    /// </summary>
    private void BuildGrid(World world)
    {
        const float thickness = 0.12f;
        _grid = world.CreateObject("Grid", _board);
        var sprite = Kit.ThemeSprite("cross_line");
        (string Name, Vector2 Centre, float Degrees)[] lines =
        [
            ("Grid Row 1", new(0, 1), 0), ("Grid Row 2", new(0, -1), 0),
            ("Grid Column 1", new(-1, 0), 90), ("Grid Column 2", new(1, 0), 90),
        ];
        foreach (var (name, centre, degrees) in lines)
        {
            var line = world.CreateObject(name, _grid);
            line.Transform.LocalPosition = new Vector3(centre, 0);
            line.Transform.LocalRotation = degrees * MathF.PI / 180f;
            var renderer = line.Add<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.SortOrder = Layers.Grid;
            if (sprite is { } s && s.Size.X > 0 && s.Size.Y > 0)
                line.Transform.LocalScale = new Vector3(BoardSize / s.Size.X, thickness / s.Size.Y, 1);
        }
        _grid.Deactivate();
    }

    /// <summary>A mark template: each mark on the board is a copy of it, so it carries the tag the theme restyles.</summary>
    private SceneObject MarkTemplate(string name, string art)
    {
        var template = Kit.World.CreateTemplate(name);
        template.Tag = art;
        var renderer = template.Add<SpriteRenderer>();
        renderer.Sprite = Kit.ThemeSprite(art);
        renderer.SortOrder = Layers.Marks;
        Motions.MarkGrow(template);
        // The art is a cell wide; a copy of a smaller or larger picture still fills one cell.
        if (renderer.Sprite is { } s && s.Size.X > 0)
            template.Transform.LocalScale = new Vector3(2f / s.Size.X, 2f / s.Size.Y, 1);
        return template;
    }

    private void HandToControllers(BoardKeys keys)
    {
        var single = Scripts.Single;
        var multi = Scripts.Multi;
        single.Polja = multi.Polja = _fields;
        single.Linije = multi.Linije = _lines;
        single.iksPrefab = multi.iksPrefab = _iksTemplate;
        single.oksPrefab = multi.oksPrefab = _oksTemplate;
        // One set of mark objects for the shared fields: either controller may clear what the other placed.
        single.marks = multi.marks = new SpareMarks(Kit.World);
        keys.Polja = _fields;
        keys.accent = Kit.Accent;
        single.boardKeys = multi.boardKeys = keys;
    }

    /// <summary>The theme restyles the fields' marks, the lines and the templates new marks are copied from.</summary>
    public override void Connect()
    {
        var theme = Scripts.Theme;
        theme.iksPrefab = _iksTemplate;
        theme.oksPrefab = _oksTemplate;
        theme.AllFields = _fieldsGroup.Transform;
        theme.AllLines = _linesGroup.Transform;
        theme.Grid = _grid;
        var lineTransforms = new Transform[_lines.Length];
        for (var i = 0; i < lineTransforms.Length; i++)
            lineTransforms[i] = _lines[i].Transform;
        theme.Linije = lineTransforms;
    }

    /// <summary>
    /// Gives the camera and the decorations the arrangement, so the camera fits the board into the area the scene
    /// keeps for it and the decorations stay clear of the controls; then shows the stored theme's decorations.
    /// </summary>
    public void Attach(ShapeLayout layout, SceneObject controls)
    {
        _cameraFit.layout = layout;
        _decorations.Layout = layout;
        _decorations.Controls = controls;
        _decorations.Board = _boardRenderer;
        _decorations.Show(Kit.StartTheme, Kit.ThemeSprite(DecorationLayer.SheetName));
    }
}
