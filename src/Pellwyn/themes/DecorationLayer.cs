using System.Drawing;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;

namespace Pellwyn.Themes;

/// <summary>
/// One decoration: its box on the background picture, its cell in the theme's decorations picture (shown scaled to
/// the box; several decorations may share one), and its group: the decorations of one group (1 to 63) are places
/// for one motif (a moon, a sun), of which only the first that is clear and wholly in the window is shown; 0 is a
/// decoration of its own.
/// </summary>
internal readonly record struct DecorationBox(int X, int Y, int Width, int Height, int CellX, int CellY, int CellWidth, int CellHeight, int Group);

/// <summary>A theme's decorations picture's size, and its decorations in the order they are drawn.</summary>
internal sealed record DecorationTable(int SheetWidth, int SheetHeight, DecorationBox[] Boxes);

/// <summary>
/// A theme's decorations (doodles, daisies, clouds, the moon, bubbles, confetti…) drawn over its background, each
/// where it belongs on the picture, and shown only where no control of the screen lies over it. The background
/// covers the window at one scale and is cropped to the window's shape, and the controls stand in other places in
/// every arrangement, so no one picture could keep its motifs clear of them all: here a motif that a control, the
/// board or a hidden bar's place would cover, even in part, is left out, and no decoration is ever seen
/// half-hidden. It sits on the background's object, which carries it along as the background is fitted.
/// </summary>
public sealed class DecorationLayer : Component
{
    /// <summary>How far, in window pixels, a shown decoration stays from every control.</summary>
    public const float Clearance = 4f;

    /// <summary>The name of the theme's decorations picture in its set of sprites.</summary>
    public const string SheetName = "decorations";

    private readonly List<SceneObject> _pieces = [];
    private readonly List<RectangleF> _keepOut = [];
    private DecorationTable? _table;
    private int _count;
    private bool _dirty;
    private bool _started;
    private bool _keepOutFound;
    private Vector2 _placedScreen;

    /// <summary>Arranged first when the window changes, so the layer never lags the bars by a frame.</summary>
    public ShapeLayout? Layout { get; set; }

    /// <summary>The canvas whose drawn elements, shown or not, the decorations keep clear of.</summary>
    public SceneObject? Controls { get; set; }

    /// <summary>The board, which the decorations keep clear of too.</summary>
    public SpriteRenderer? Board { get; set; }

    /// <summary>The sort order of the decorations' sprites: above the background, below the board.</summary>
    public int SortOrder { get; set; }

    /// <summary>Shows no decoration at all while set (the high-contrast look keeps pictures out of the screen).</summary>
    public bool Hidden
    {
        get => _hidden;
        set
        {
            if (_hidden == value)
                return;
            _hidden = value;
            _dirty = true;
        }
    }

    private bool _hidden;

    /// <summary>
    /// Shows the decorations of a theme from its decorations picture, or none when its set has no picture of them.
    /// The background's sprite must already be the theme's: the decorations are sized on it.
    /// </summary>
    public void Show(int themeNo, Sprite? sheet)
    {
        var background = Object.Get<SpriteRenderer>()?.Sprite;
        var table = sheet is not null && background is not null && themeNo >= 1 && themeNo <= ThemeDecorations.Themes.Length
            ? ThemeDecorations.Themes[themeNo - 1]
            : null;
        _table = table;
        _count = table?.Boxes.Length ?? 0;
        if (table is not null && sheet is not null && background is not null)
        {
            var units = background.Size;
            var texture = sheet.Texture;
            // The picture may be stored at another size than it was drawn at; its cells scale with it.
            var sx = texture.Width / (float)table.SheetWidth;
            var sy = texture.Height / (float)table.SheetHeight;
            for (var i = 0; i < _count; i++)
            {
                var box = table.Boxes[i];
                var piece = Piece(i);
                var region = new RectangleF(box.CellX * sx, box.CellY * sy, box.CellWidth * sx, box.CellHeight * sy);
                var width = box.Width / (float)ThemeDecorations.ArtWidth * units.X;
                var height = box.Height / (float)ThemeDecorations.ArtHeight * units.Y;
                var ppu = region.Width / width;
                piece.Get<SpriteRenderer>()!.Sprite = new Sprite(SheetName, texture, region, pixelsPerUnit: ppu);
                var x = (box.X + box.Width * 0.5f) / ThemeDecorations.ArtWidth - 0.5f;
                var y = 0.5f - (box.Y + box.Height * 0.5f) / ThemeDecorations.ArtHeight;
                piece.Transform.LocalPosition = new Vector3(x * units.X, y * units.Y, 0f);
                piece.Transform.LocalScale = new Vector3(1f, height / (region.Height / ppu), 1f);
            }
        }
        // Pieces left over from a theme with more decorations let go of its picture, so that it can be freed.
        for (var i = _count; i < _pieces.Count; i++)
        {
            _pieces[i].SetActiveFlag(false);
            _pieces[i].Get<SpriteRenderer>()!.Sprite = null;
        }
        _dirty = true;
        // A theme chosen in play shows its decorations in the frame its art arrives; the scene's first theme waits
        // for the background's first fit.
        if (_started)
            Place();
    }

    protected override void OnStart() => _started = true;

    protected override void OnFrame()
    {
        if (_dirty || World.ScreenSize != _placedScreen)
            Place();
    }

    private SceneObject Piece(int index)
    {
        while (_pieces.Count <= index)
        {
            var o = World.CreateObject("Decoration " + (_pieces.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Object);
            o.Add<SpriteRenderer>().SortOrder = SortOrder;
            o.SetActiveFlag(false);
            _pieces.Add(o);
        }
        return _pieces[index];
    }

    /// <summary>Shows each decoration that lies clear of every control where the window now shows it, and hides the rest.</summary>
    private void Place()
    {
        if (World.MainCamera is null)
            return;
        _dirty = false;
        // The controls move only when the window does: a theme switch keeps the rectangles found before.
        if (!_keepOutFound || World.ScreenSize != _placedScreen)
        {
            _placedScreen = World.ScreenSize;
            Layout?.EnsureArranged();
            World.Ui.EnsureLayout();
            _keepOut.Clear();
            if (Controls is not null)
                CollectDrawn(Controls);
            if (Board is not null && SceneDump.RectOf(World, Board.Object, underCanvas: false) is { } board)
                _keepOut.Add(board);
            _keepOutFound = true;
        }
        var window = new RectangleF(0f, 0f, _placedScreen.X, _placedScreen.Y);
        var placed = 0UL;
        for (var i = 0; i < _count; i++)
        {
            var piece = _pieces[i];
            var group = _table!.Boxes[i].Group;
            var bit = group is > 0 and < 64 ? 1UL << group : 0UL;
            var shown = !_hidden && SceneDump.RectOf(World, piece, underCanvas: false) is { } r && IsClear(r)
                && (bit == 0 || ((placed & bit) == 0 && window.Contains(r)));
            placed |= shown ? bit : 0UL;
            piece.SetActiveFlag(shown);
        }
    }

    private void CollectDrawn(SceneObject o)
    {
        if (o.Get<IUiDrawable>() is not null && o.Get<UiRect>() is { } ui && ui.ScreenRect.Width > 0f && ui.ScreenRect.Height > 0f)
            _keepOut.Add(ui.ScreenRect);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            CollectDrawn(children[i]);
    }

    private bool IsClear(RectangleF piece)
    {
        var reach = RectangleF.Inflate(piece, Clearance, Clearance);
        for (var i = 0; i < _keepOut.Count; i++)
        {
            if (_keepOut[i].IntersectsWith(reach))
                return false;
        }
        return true;
    }
}
