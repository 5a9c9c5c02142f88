using System.Drawing;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;
using Pellwyn.Themes;
using static Pellwyn.Platform.Translation;
using Color = Pellwyn.Platform.Color;

namespace Pellwyn.Scenes.Views;

/// <summary>The theme panel: twelve theme previews in a grid, one of them chosen; the grid has more columns in wider windows.</summary>
internal sealed class ThemePanelView(SceneKit kit, SceneScripts scripts) : View(kit, scripts)
{
    /// <summary>The themes' names in panel order, in the language of the moment.</summary>
    internal static string[] ThemeNames =>
    [
        TrC("theme", "Notebook"), TrC("theme", "Meadow"), TrC("theme", "Candy"), TrC("theme", "Forest"),
        TrC("theme", "Woodshop"), TrC("theme", "Night"), TrC("theme", "Bubbles"), TrC("theme", "Confetti"),
        TrC("theme", "Picnic"), TrC("theme", "Arcade"), TrC("theme", "Seaside"), TrC("theme", "Pop"),
    ];

    /// <summary>A preview cell, in canvas units.</summary>
    private static class Cell
    {
        public const float Width = 272;
        public const float Height = 314;
        public const float Preview = 236;
        public const float GapX = 28;
        public const float GapY = 20;
        public const float Top = 176;
        public const float Bottom = 56;
    }

    private static readonly PerShape<int> Columns = new(3, 4, 4);

    private SceneObject _panel = null!;
    private SceneObject _card = null!;
    private SceneObject _grid = null!;
    private SceneObject[] _cells = [];

    public override string Name => "Theme Panel";

    public override IReadOnlyList<SceneObject> Roots => [_panel];

    public override void Build(SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The arrangement gives the card the grid's size.
        (_panel, _card, var close) = Kit.PanelCard(parent, "Theme Panel", CardSizes.PanelWidth, CardSizes.PanelWidth, Tr("Themes"));
        var theme = _panel.Add<ThemeScript>();
        Scripts.Theme = theme;

        _grid = Kit.Node(_card, "Theme Grid", Spot.Fill());
        var group = _grid.Add<ToggleGroup>();
        group.AllowSwitchOff = false;
        _cells = new SceneObject[ThemeNames.Length];
        for (var i = 0; i < _cells.Length; i++)
            _cells[i] = BuildCell(i + 1, group);
        // The panel turns the stored theme's toggle on each time it opens; until then the first one is.
        _cells[0].Require<Toggle>().SetIsOnWithoutNotify(true);
        Kit.Paint(_panel);

        Scripts.Start.Themes = _panel;
        theme.toggleButtons = _cells;
        theme.toggleGroup = group;
        theme.Manager2PGO = Scripts.MultiObject;
        theme.TextThemeColor = Kit.Accent;
        theme.Looks = Kit.Roles.Looks;
        theme.CloseIcon = Kit.UiSprite("icon_close");
        Scripts.Settings.themePanel = theme;
        close.Click += Scripts.Start.OnThemesCloseClick;
        foreach (var cell in _cells)
            cell.Require<Toggle>().ValueChanged += theme.OnThemeToggleValueChanged;
    }

    /// <summary>Theme <paramref name="n"/>'s cell: its preview in a frame, the ring shown while it is chosen, and its name.</summary>
    private SceneObject BuildCell(int n, ToggleGroup group)
    {
        var cell = Kit.Node(_grid, "Theme Toggle " + n, Spot.Box(0, 0, Cell.Width, Cell.Height));
        var hit = Kit.Surface(cell, "Hit Area", Spot.Fill(), Color.Clear, 0.7f, catchesInput: true);
        var previewSpot = Spot.Box((Cell.Width - Cell.Preview) * 0.5f, 14, Cell.Preview, Cell.Preview);
        var ring = Kit.Surface(cell, "Selected Ring", previewSpot.Grown(10), Color.White, 0.7f, catchesInput: false);
        ring.Material = Kit.Accent;
        Kit.Surface(cell, "Preview Frame", previewSpot.Grown(3), Look.Track, 0.6f, catchesInput: false);
        // Without its picture a preview is a soft flat square; the picture comes just after the first frame.
        var image = Kit.Image(cell, "Preview", previewSpot, null, Look.SoftButton);
        Kit.Late.Add(SceneKit.UiFolder + "/" + SceneKit.PreviewsFolder + "/theme_" + n, art =>
        {
            image.Sprite = art;
            image.Color = Color.White;
            image.Material = null;
        });
        var label = Kit.Text(cell, "Label", Spot.Box(0, 14 + Cell.Preview + 12, Cell.Width, Cell.Height - Cell.Preview - 26), ThemeNames[n - 1], TextRole.Caption, Look.Ink);
        label.Wrap = false;
        var toggle = cell.Add<Toggle>();
        toggle.OnGraphic = ring;
        toggle.TargetImage = hit;
        toggle.Group = group;
        return cell;
    }

    /// <summary>The previews in a grid of three columns in a tall window and four elsewhere; the card takes the grid's size.</summary>
    private const float NarrowSide = 24;

    public override void ArrangeFor(WindowShape shape, in Regions regions)
    {
        // As many columns as the shape has, or as the room's width holds (large text in a narrow window); the rows
        // that leave the window's height scroll.
        // In a narrow window the grid keeps less room at its sides, down to what the others' content keeps.
        var side = (CardSizes.PanelWidth - (3 * Cell.Width + 2 * Cell.GapX)) * 0.5f;
        var room = PanelFit.WidthFor(_card, float.MaxValue);
        var columns = Math.Clamp((int)MathF.Floor((room - 2 * NarrowSide + Cell.GapX) / (Cell.Width + Cell.GapX)), 1, Columns.For(shape));
        var grid = Arrange.GridSize(_cells.Length, columns, new SizeF(Cell.Width, Cell.Height), Cell.GapX, Cell.GapY);
        side = Math.Clamp((room - grid.Width) * 0.5f, NarrowSide, side);
        var card = new SizeF(grid.Width + 2 * side, Cell.Top + grid.Height + Cell.Bottom);
        PanelFit.Fit(_card, card.Width, card.Height, proportional: false);
        var gridBox = new RectangleF((card.Width - grid.Width) * 0.5f, Cell.Top, grid.Width, grid.Height);
        ShapeLayout.Put(_grid, gridBox);
        Span<RectangleF> cells = stackalloc RectangleF[_cells.Length];
        Arrange.Grid(new RectangleF(0, 0, grid.Width, grid.Height), columns, Cell.GapX, Cell.GapY, cells);
        for (var i = 0; i < cells.Length; i++)
            ShapeLayout.Put(_cells[i], cells[i]);
    }
}
