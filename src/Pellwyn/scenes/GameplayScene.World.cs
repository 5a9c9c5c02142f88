using System.Numerics;
using Pellwyn.Game;
using Pellwyn.Launch;
using Pellwyn.Platform;
using Pellwyn.Screens;
using Pellwyn.Themes;

namespace Pellwyn.Scenes;

public static partial class GameplayScene
{
    /// <summary>Sort orders of the world's sprites, back to front.</summary>
    internal static class Layers
    {
        public const int Background = -100;
        public const int Decorations = -90;
        public const int Board = 0;
        public const int Marks = 10;
        public const int Lines = 20;
    }

    private sealed partial class Builder
    {
        private SceneObject _fieldsGroup = null!;
        private SceneObject _linesGroup = null!;
        private SceneObject[] _fields = [];
        private SceneObject[] _lineObjects = [];
        private SceneObject _iksTemplate = null!;
        private SceneObject _oksTemplate = null!;
        private SpriteRenderer _boardRenderer = null!;
        private CameraFitToArea _cameraFit = null!;
        private DecorationLayer _decorations = null!;
        private BoardKeys _boardKeys = null!;

        /// <summary>The centre of a board field: cells of 2 units around the origin, row-major from the top-left.</summary>
        public static Vector2 FieldCentre(int index) => new(-2f + 2f * (index % 3), 2f - 2f * (index / 3));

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

        private void BuildWorld()
        {
            var cameraObject = _world.CreateObject("Main Camera");
            cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
            var camera = cameraObject.Add<Camera>();
            camera.Background = Look.Backdrop;
            // The camera fit follows the window every frame; this first size already matches it for the first frame.
            camera.OrthographicSize = FitOrthographicSize(BoardSize, _world.ScreenSize);
            var cameraFit = cameraObject.Add<CameraZoomScript>();
            // In square and wide windows the arrangement keeps an area beside the bars for the board.
            _cameraFit = cameraObject.Add<CameraFitToArea>();

            var background = _world.CreateObject("Game Background");
            background.Tag = "gameBackground";
            var backgroundRenderer = background.Add<SpriteRenderer>();
            backgroundRenderer.Sprite = ThemeSprite("gameBackground");
            backgroundRenderer.SortOrder = Layers.Background;
            background.Add<ResizeSprite>();
            // After the fit, on the same object, so that it places the decorations on the background as fitted.
            _decorations = background.Add<DecorationLayer>();
            _decorations.SortOrder = Layers.Decorations;

            var board = _world.CreateObject("Board");
            var boardBackground = _world.CreateObject("Board Background", board);
            boardBackground.Tag = "boardBackground";
            _boardRenderer = boardBackground.Add<SpriteRenderer>();
            _boardRenderer.Sprite = ThemeSprite("board");
            _boardRenderer.SortOrder = Layers.Board;
            // Whatever the art's resolution, the board is six units across, the size the fields are laid out for.
            if (_boardRenderer.Sprite is { } boardSprite && boardSprite.Size.X > 0)
                boardBackground.Transform.LocalScale = new Vector3(BoardSize / boardSprite.Size.X, BoardSize / boardSprite.Size.Y, 1);
            cameraFit.gameBoard = _boardRenderer;
            _cameraFit.gameBoard = _boardRenderer;

            _boardKeys = board.Add<BoardKeys>();
            _fieldsGroup = _world.CreateObject("AllFields", board);
            _fieldsGroup.Add<MarkMotion>();
            _fields = new SceneObject[9];
            for (var i = 0; i < 9; i++)
            {
                var field = _world.CreateObject("Polje" + i, _fieldsGroup);
                field.Transform.LocalPosition = new Vector3(FieldCentre(i), 0);
                field.Add<BoxCollider>().Size = new Vector2(2, 2);
                field.Add<Polje>().BrojPolja = i;
                _fields[i] = field;
            }

            _linesGroup = _world.CreateObject("AllLines", board);
            var lineSprite = ThemeSprite("cross_line");
            _lineObjects = new SceneObject[LineLayout.Length];
            for (var i = 0; i < LineLayout.Length; i++)
            {
                var (name, centre, degrees) = LineLayout[i];
                var line = _world.CreateObject(name, _linesGroup);
                line.Transform.LocalPosition = new Vector3(centre, 0);
                line.Transform.LocalRotation = degrees * MathF.PI / 180f;
                line.Transform.LocalScale = new Vector3(2, 2, 1);
                var renderer = line.Add<SpriteRenderer>();
                renderer.Sprite = lineSprite;
                renderer.SortOrder = Layers.Lines;
                Motions.LineDraw(line);
                line.Deactivate();
                _lineObjects[i] = line;
            }

            _iksTemplate = MarkTemplate("X Mark", "iks");
            _oksTemplate = MarkTemplate("O Mark", "oks");
        }

        /// <summary>A mark template: each mark on the board is a copy of it, so it carries the tag the theme restyles.</summary>
        private SceneObject MarkTemplate(string name, string art)
        {
            var template = _world.CreateTemplate(name);
            template.Tag = art;
            var renderer = template.Add<SpriteRenderer>();
            renderer.Sprite = ThemeSprite(art);
            renderer.SortOrder = Layers.Marks;
            Motions.MarkGrow(template);
            // The art is a cell wide; a copy of a smaller or larger picture still fills one cell.
            if (renderer.Sprite is { } s && s.Size.X > 0)
                template.Transform.LocalScale = new Vector3(2f / s.Size.X, 2f / s.Size.Y, 1);
            return template;
        }
    }
}
