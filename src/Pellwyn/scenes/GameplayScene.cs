using System.Drawing;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;
using Pellwyn.Records;
using Pellwyn.Scenes.Views;

namespace Pellwyn.Scenes;

/// <summary>
/// The game scene, composed of views (in scenes/views): the board in the world; on the main canvas the header and
/// the score cards in the top area, the result banner and the bottom buttons in the bottom area; and the panels and
/// dialogs on a canvas of their own. Each view builds, paints, wires and lays out its own objects; the scene says
/// where each region goes for each window shape: a portrait column in tall windows, the board between the score
/// cards and the buttons in square and wide ones.
/// </summary>
public static class GameplayScene
{
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Compose(world);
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
        var theme = SceneKit.ThemeFolder(SceneKit.StartThemeOf(world));
        // Art only the panels show, which the scene gives them just after its first frame, waits for the rest:
        // on a single core it would otherwise share the processor with what that first frame needs. Asked for
        // first, so that the theme's folder, asked for next, leaves the statistics table's art where it is.
        assets.PreloadLater(theme + "/" + StatisticsPanelView.TableArt);
        assets.PreloadLater(SceneKit.UiFolder + "/" + SceneKit.PreviewsFolder);
        assets.Preload(theme);
        assets.Preload(SceneKit.UiFolder);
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

    /// <summary>
    /// The canvases' reference sizes per shape. Portrait windows fit a phone screen's 1080 × 1920; square and wide
    /// ones fit 1700 × 1080, so the canvas scales with the window's height until the width runs short. The panels
    /// scale with the window's shorter side.
    /// </summary>
    private static readonly PerShape<Vector2> MainCanvas = new(new Vector2(1080, 1920), new Vector2(1700, 1080), new Vector2(1700, 1080));
    private static readonly PerShape<Vector2> DialogCanvas = new(new Vector2(1040, 1760), new Vector2(1400, 1400), new Vector2(1400, 1400));

    /// <summary>Builds the scene into <paramref name="world"/> and returns its views, in the order they were built.</summary>
    internal static IReadOnlyList<View> Compose(World world)
    {
        var kit = new SceneKit(world);
        var scripts = SceneScripts.Create(world);
        var board = new BoardView(kit, scripts);
        board.Build(null);

        var canvasObject = world.CreateObject("Canvas");
        var canvas = canvasObject.Add<Canvas>();
        var layout = canvasObject.Add<ShapeLayout>();
        // First on the canvas: drawn just after the board, whose moves are what wakes these controls.
        var playArea = kit.Node(canvasObject, "Play Area", Spot.Fill());
        var playControls = new PlayControlsView(kit, scripts);
        playControls.Build(playArea);
        var topArea = kit.Node(canvasObject, "Top Area", Spot.Fill());
        var header = new HeaderView(kit, scripts);
        header.Build(topArea);
        var singleScores = new ScoreCardsView(kit, scripts, twoPlayers: false);
        singleScores.Build(header.SingleBar);
        var multiScores = new ScoreCardsView(kit, scripts, twoPlayers: true);
        multiScores.Build(header.MultiBar);
        var bottomArea = kit.Node(canvasObject, "Bottom Area", Spot.Fill());
        var banner = new ResultBannerView(kit, scripts);
        banner.Build(bottomArea);
        var buttons = new BottomButtonsView(kit, scripts);
        buttons.Build(bottomArea);

        // The panels have a canvas of their own: they need not leave room for the bars, so they may grow larger
        // in wide and square windows than the main screen's layout allows.
        var dialogs = world.CreateObject("Dialogs");
        var dialogsCanvas = dialogs.Add<Canvas>();
        kit.Late = dialogs.Add<LatePictures>();
        View[] panels =
        [
            new StatisticsPanelView(kit, scripts), new ThemePanelView(kit, scripts), new InformationPanelView(kit, scripts),
            new HistoryPanelView(kit, scripts), new SettingsPanelView(kit, scripts), new RateDialogView(kit, scripts), new HelpDialogView(kit, scripts),
        ];
        foreach (var panel in panels)
            panel.Build(dialogs);

        View[] views = [board, header, singleScores, multiScores, banner, buttons, playControls, .. panels];
        foreach (var view in views)
            view.Connect();
        // The focus ring takes the theme's colour.
        world.Ui.Focus.RingMaterial = kit.Accent;
        // A passing notice leaves the card of the panel in front readable.
        world.Ui.Notices.KeepClear = scripts.Start.FrontCardRect;
        var prefs = world.Services.Preferences;
        var regions = new Places(canvas, dialogsCanvas, topArea, bottomArea, playArea, () => LookSettings.Scale(StoredValues.TextSize.Read(prefs)));
        layout.Arrangement = l => regions.ArrangeFor(l, views);
        scripts.Settings.rearrange = layout.Rearrange;
        board.Attach(layout, canvasObject);
        return views;
    }

    /// <summary>Where the scene puts the two areas of the main screen and the regions inside them.</summary>
    /// <param name="textScale">How much larger than normal the player wants texts; the canvases' content grows by it
    /// (a smaller reference size) and the regions re-flow in the room left.</param>
    private sealed class Places(Canvas canvas, Canvas dialogsCanvas, SceneObject topArea, SceneObject bottomArea, SceneObject playArea, Func<float> textScale)
    {
        /// <summary>Lays the screen out for the window's shape; runs again whenever the window's size changes.</summary>
        public void ArrangeFor(ShapeLayout layout, IReadOnlyList<View> views)
        {
            var shape = layout.Shape;
            var grow = textScale();
            canvas.ReferenceResolution = MainCanvas.For(shape) / grow;
            dialogsCanvas.ReferenceResolution = DialogCanvas.For(shape) / grow;
            var scale = canvas.ComputeScale(layout.Screen);
            var window = new RectangleF(0, 0, layout.Screen.X / scale, layout.Screen.Y / scale);
            ShapeLayout.Put(playArea, window);
            var (regions, board) = shape == WindowShape.Portrait ? Portrait(window) : Beside(window);
            // An empty board area leaves the board to the camera's own fit, as in a tall window with room to spare.
            layout.WorldArea = board.IsEmpty ? RectangleF.Empty : new RectangleF(board.X * scale, board.Y * scale, board.Width * scale, board.Height * scale);
            foreach (var view in views)
                view.ArrangeFor(shape, regions);
        }

        /// <summary>
        /// The phone column: the top area (header, level or turn row, score row) hangs from the top edge, the bottom
        /// area (result banner, buttons) stands on the bottom edge, and the camera fits the board between them. Where
        /// larger text leaves the column narrower than a phone's or the board too little height, the column closes up
        /// instead (see <see cref="Tight"/>).
        /// </summary>
        private (Regions Regions, RectangleF Board) Portrait(RectangleF window)
        {
            var columnWidth = MathF.Min(Rows.ColumnWidth, window.Width);
            // The board as the camera fits it on its own: 1 / 1.25 of the width, at most 46 % of the height.
            var natural = MathF.Min(window.Width / BoardView.WidthMargin, window.Height * BoardView.MaxBoardHeightShare);
            if (columnWidth < Rows.ColumnWidth || window.Height - 2 * Rows.AreaHeight < natural)
                return Tight(window, columnWidth, natural);

            var top = Arrange.Place(window, new SizeF(columnWidth, Rows.AreaHeight), Align.Centre, Align.Start);
            ShapeLayout.Put(topArea, top, window);
            var column = Arrange.Inset(new RectangleF(0, 0, top.Width, top.Height), Padding.Sides(Rows.Margin, Rows.Margin));
            Span<RectangleF> rows = stackalloc RectangleF[3];
            Arrange.Stack(column, Rows.RowGap, [Rows.HeaderHeight, Rows.ControlHeight, Rows.ScoreHeight], rows);

            var bottom = Arrange.Place(window, new SizeF(columnWidth, Rows.AreaHeight), Align.Centre, Align.End);
            ShapeLayout.Put(bottomArea, bottom, window);
            var local = new RectangleF(0, 0, bottom.Width, bottom.Height);
            var banner = Arrange.Place(Arrange.Inset(local, new Padding(0, 60, 0, 0)), new SizeF(Rows.BannerWidth, Rows.BannerHeight), Align.Centre, Align.Start);
            var buttons = Arrange.Inset(local, new Padding(0, 268, 0, 0));
            var play = banner;
            play.Offset(bottom.Location);
            var legend = new RectangleF(play.X - (Rows.LegendWidth - play.Width) * 0.5f, play.Bottom + 4, Rows.LegendWidth, Rows.LegendHeight);
            return (new Regions(rows[0], rows[1], rows[2], banner, buttons, play, legend) { ScoresAcross = true }, RectangleF.Empty);
        }

        /// <summary>
        /// The phone column closed up for larger text: tighter margins and gaps, the mode switch on a row of its own
        /// under the logo and the round buttons where it would leave them too small beside it, the bottom buttons
        /// across the column's width, and the board fitted into the room left between the two areas.
        /// </summary>
        private (Regions Regions, RectangleF Board) Tight(RectangleF window, float columnWidth, float natural)
        {
            var ownModeRow = Rows.PortraitRound(columnWidth - 2 * Rows.TightMargin) < Rows.RoundMin;
            var scoreHeight = Rows.TightScoreHeight(columnWidth);
            var top = Arrange.Place(window, new SizeF(columnWidth, Rows.TightTopHeight(ownModeRow, scoreHeight)), Align.Centre, Align.Start);
            var column = Arrange.Inset(new RectangleF(0, 0, top.Width, top.Height), new Padding(Rows.TightMargin, Rows.TightMargin, Rows.TightMargin, Rows.TightGap));
            Span<RectangleF> rows = stackalloc RectangleF[4];
            RectangleF header, modes, control, scores;
            if (ownModeRow)
            {
                Arrange.Stack(column, Rows.TightGap, [Rows.HeaderHeight, Rows.HeaderHeight, Rows.ControlHeight, scoreHeight], rows);
                (header, modes, control, scores) = (rows[0], rows[1], rows[2], rows[3]);
            }
            else
            {
                Arrange.Stack(column, Rows.TightGap, [Rows.HeaderHeight, Rows.ControlHeight, scoreHeight], rows[..3]);
                (header, modes, control, scores) = (rows[0], RectangleF.Empty, rows[1], rows[2]);
            }

            var bottom = Arrange.Place(window, new SizeF(columnWidth, Rows.TightBottomHeight), Align.Centre, Align.End);
            var inner = Arrange.Inset(new RectangleF(0, 0, bottom.Width, bottom.Height), new Padding(Rows.TightMargin, Rows.TightGap, Rows.TightMargin, Rows.TightMargin));
            Span<RectangleF> parts = stackalloc RectangleF[3];
            Arrange.Stack(inner, Rows.TightGap, [Rows.BannerHeight + 4 + Rows.LegendHeight, Length.Fill()], parts[..2]);
            var banner = Arrange.Place(parts[0], new SizeF(MathF.Min(Rows.BannerWidth, inner.Width), Rows.BannerHeight), Align.Centre, Align.Start);
            var buttons = parts[1];
            var play = banner;
            play.Offset(bottom.Location);
            var legendWidth = MathF.Min(Rows.LegendWidth, inner.Width);
            var legend = new RectangleF(bottom.X + inner.X + (inner.Width - legendWidth) * 0.5f, play.Bottom + 4, legendWidth, Rows.LegendHeight);

            var room = RectangleF.FromLTRB(window.Left, top.Bottom, window.Right, bottom.Top);
            var side = MathF.Max(0f, MathF.Min(natural, room.Height));
            var board = Arrange.Place(room, new SizeF(side, side));
            ShapeLayout.Put(topArea, top, window);
            ShapeLayout.Put(bottomArea, bottom, window);
            return (new Regions(header, control, scores, banner, buttons, play, legend) { Modes = modes, ScoresAcross = true }, board);
        }

        /// <summary>
        /// Square and wide windows: one header row across the top, and below it the score cards on the left, the
        /// board in the middle as large as the height allows, and the buttons on the right. The result banner goes
        /// under the board, as wide as a phone's, where the board is held by the window's width and leaves the
        /// height for it (a square window); otherwise above the buttons. Where larger text leaves the header row too
        /// little room for the levels, or the left column too little height for the score cards above the game
        /// controls, the level or turn row takes a second row, and the game controls join it there (in one line, or
        /// two of two at its end; in a third row where it holds neither) when the column under the rows is still too
        /// low for both; where the score cards in a row over the board then leave it larger, that is the layout
        /// (<see cref="UnderCards"/>). Returns the regions and the board's area, in canvas units.
        /// </summary>
        private (Regions Regions, RectangleF Board) Beside(RectangleF window)
        {
            var content = Arrange.Inset(window, Padding.All(Rows.BesideMargin));
            var leftColumnNeeds = 3 * Rows.SideCardMin + 2 * Rows.CardGap + Rows.SideGap + Rows.PlayControlsBeside;
            var levelsBelow = content.Width - Rows.WideHeaderFixed < Rows.LevelTrackMin || BoardBeside(content, 1).Board < leftColumnNeeds;
            // The game controls leave the column under the score cards for the rows above where even the column's
            // whole height under two rows is too low for both; they share the levels' row where it holds them.
            var playAbove = levelsBelow && content.Height - 2 * (Rows.ControlHeight + Rows.SideGap) < leftColumnNeeds;
            var playOwnRow = playAbove && !SharesLevelsRow(content.Width);
            var headerRows = 1 + (levelsBelow ? 1 : 0) + (playOwnRow ? 1 : 0);
            var header = headerRows * (Rows.ControlHeight + Rows.SideGap);
            var (board, bannerBelow) = BoardBeside(content, headerRows);
            if (levelsBelow && BoardUnderCards(content) is var (underCards, ownRow) && underCards > board)
                return UnderCards(window, content, underCards, ownRow);
            var side = Math.Clamp((content.Width - 2 * Rows.BoardGap - board) * 0.5f, 0f, Rows.SideMax);
            var below = bannerBelow ? Rows.SideGap + Rows.BannerHeight : 0f;
            // With a second row the columns beside the board take all the height under the rows, which a board held
            // by the width leaves them, and the board stands in the middle of its own column.
            var height = levelsBelow ? content.Height - header : board + below;
            var block = Arrange.Place(content, new SizeF(2 * side + 2 * Rows.BoardGap + board, header + height));

            ShapeLayout.Put(topArea, block, window);
            var local = new RectangleF(0, 0, block.Width, block.Height);
            Span<RectangleF> parts = stackalloc RectangleF[4];
            Span<Length> heights = [Rows.ControlHeight, Rows.ControlHeight, Rows.ControlHeight, Length.Fill()];
            Arrange.Stack(local, Rows.SideGap, heights[(3 - headerRows)..], parts[..(headerRows + 1)]);
            var rest = parts[headerRows];
            var middle = new RectangleF(rest.X, rest.Y, rest.Width, levelsBelow ? height : board);
            Span<RectangleF> columns = stackalloc RectangleF[3];
            Arrange.Row(middle, Rows.BoardGap, [side, board, side], columns);
            var boardTop = (height - board - below) * 0.5f;

            var right = new RectangleF(block.X + columns[2].X, block.Y + columns[2].Y, columns[2].Width, columns[2].Height);
            ShapeLayout.Put(bottomArea, right, window);
            RectangleF banner, buttons, legend;
            if (bannerBelow)
            {
                // In the right column's own units, as the banner lives in the bottom area.
                var x = columns[1].X + (board - Rows.BannerWidth) * 0.5f - columns[2].X;
                banner = new RectangleF(x, boardTop + board + Rows.SideGap, Rows.BannerWidth, Rows.BannerHeight);
                buttons = new RectangleF(0, 0, right.Width, right.Height);
                legend = banner;
            }
            else
            {
                (banner, buttons, legend) = RightColumn(right, levelsBelow);
            }
            legend.Offset(right.Location);

            // The score cards above, the game controls in two rows of two below them; where the levels have a row of
            // their own, the game controls may join them there (or take the row under it) and leave the column to
            // the score cards.
            RectangleF control = RectangleF.Empty, scores = columns[0], play;
            if (levelsBelow)
                control = parts[1];
            if (playOwnRow)
            {
                // The hint's legend beside them in their row, which holds nothing else.
                Span<RectangleF> row = stackalloc RectangleF[2];
                Arrange.Row(parts[2], Rows.SideGap, [Rows.PlayRowMin, Length.Fill()], row);
                play = row[0];
                legend = row[1];
                legend.Offset(block.Location);
            }
            else if (playAbove)
            {
                (control, play) = LevelsAndPlay(parts[1]);
            }
            else
            {
                Span<RectangleF> left = stackalloc RectangleF[2];
                Arrange.Stack(columns[0], Rows.SideGap, [Length.Fill(), Rows.PlayControlsBeside], left);
                (scores, play) = (left[0], left[1]);
            }
            var boardArea = new RectangleF(block.X + columns[1].X, block.Y + columns[1].Y + boardTop, board, board);
            play.Offset(block.Location);
            return (new Regions(parts[0], control, scores, banner, buttons, play, legend), boardArea);
        }

        /// <summary>Whether a row this wide holds the level or turn row and the game controls side by side.</summary>
        private static bool SharesLevelsRow(float width) => width >= Rows.LevelTrackMin + Rows.SideGap + Rows.PlayPairMin;

        /// <summary>
        /// The level or turn row and the game controls side by side in one row: the controls in one line and at
        /// least half the row where it holds them so, else in two lines of two at the row's end.
        /// </summary>
        private static (RectangleF Control, RectangleF Play) LevelsAndPlay(RectangleF row)
        {
            var oneLine = row.Width >= Rows.LevelTrackMin + Rows.SideGap + Rows.PlayRowMin;
            var play = oneLine ? MathF.Max(Rows.PlayRowMin, (row.Width - Rows.SideGap) * 0.5f) : Rows.PlayPairMin;
            Span<RectangleF> pair = stackalloc RectangleF[2];
            Arrange.Row(row, Rows.SideGap, [Length.Fill(), play], pair);
            return (pair[0], pair[1]);
        }

        /// <summary>
        /// The column right of the board, in its own units: the banner's place over the buttons. With
        /// <paramref name="tall"/> (larger text), a column higher than its buttons need gives the banner's place more
        /// height, where the hint's legend takes the lines a narrow column breaks it into.
        /// </summary>
        private static (RectangleF Banner, RectangleF Buttons, RectangleF Legend) RightColumn(RectangleF right, bool tall)
        {
            var place = tall
                ? Math.Clamp(right.Height - Rows.SideGap - 3 * Rows.SideButtonLow - 2 * Rows.CardGap, Rows.BannerHeight, 2 * Rows.BannerHeight)
                : Rows.BannerHeight;
            Span<RectangleF> stack = stackalloc RectangleF[2];
            Arrange.Stack(new RectangleF(0, 0, right.Width, right.Height), Rows.SideGap, [place, Length.Fill()], stack);
            return (Arrange.Place(stack[0], new SizeF(stack[0].Width, Rows.BannerHeight), Align.Centre, Align.Start), stack[1], stack[0]);
        }

        /// <summary>
        /// Larger text in a window whose width holds the board beside two columns: the score cards in a row of
        /// their own over the board (as in a tall window) leave it one column's width more. The rows above: the
        /// header, the level or turn row with the game controls (or those in a row of their own), the score row;
        /// below them the board and the buttons' column on its right.
        /// </summary>
        private static (float Board, bool PlayOwnRow) BoardUnderCards(RectangleF content)
        {
            var playOwnRow = !SharesLevelsRow(content.Width);
            var byHeight = content.Height - (playOwnRow ? 3 : 2) * (Rows.ControlHeight + Rows.SideGap) - Rows.ScoreHeight - Rows.SideGap;
            var byWidth = content.Width - Rows.BoardGap - Rows.SideMin;
            return (MathF.Max(0f, MathF.Min(byHeight, byWidth)), playOwnRow);
        }

        /// <summary>The layout of <see cref="BoardUnderCards"/>.</summary>
        private (Regions Regions, RectangleF Board) UnderCards(RectangleF window, RectangleF content, float board, bool playOwnRow)
        {
            var side = Math.Clamp(content.Width - Rows.BoardGap - board, 0f, Rows.SideMax);
            var block = Arrange.Place(content, new SizeF(board + Rows.BoardGap + side, content.Height));
            ShapeLayout.Put(topArea, block, window);
            var rowCount = playOwnRow ? 3 : 2;
            Span<RectangleF> parts = stackalloc RectangleF[5];
            Span<Length> heights = [Rows.ControlHeight, Rows.ControlHeight, Rows.ControlHeight, Rows.ScoreHeight, Length.Fill()];
            Arrange.Stack(new RectangleF(0, 0, block.Width, block.Height), Rows.SideGap, heights[(3 - rowCount)..], parts[..(rowCount + 2)]);
            RectangleF control, play, legend;
            Span<RectangleF> pair = stackalloc RectangleF[2];
            if (playOwnRow)
            {
                control = parts[1];
                Arrange.Row(parts[2], Rows.SideGap, [Rows.PlayRowMin, Length.Fill()], pair);
                (play, legend) = (pair[0], pair[1]);
            }
            else
            {
                (control, play) = LevelsAndPlay(parts[1]);
                legend = RectangleF.Empty;
            }
            var scores = parts[rowCount];
            var rest = parts[rowCount + 1];
            Arrange.Row(rest, Rows.BoardGap, [board, side], pair);
            var boardArea = new RectangleF(block.X + pair[0].X, block.Y + pair[0].Y + (rest.Height - board) * 0.5f, board, board);
            var right = new RectangleF(block.X + pair[1].X, block.Y + pair[1].Y, pair[1].Width, pair[1].Height);
            ShapeLayout.Put(bottomArea, right, window);
            var (banner, buttons, columnLegend) = RightColumn(right, tall: true);
            if (legend.IsEmpty)
            {
                legend = columnLegend;
                legend.Offset(right.Location);
            }
            else
            {
                legend.Offset(block.Location);
            }
            play.Offset(block.Location);
            return (new Regions(parts[0], control, scores, banner, buttons, play, legend) { ScoresAcross = true }, boardArea);
        }

        /// <summary>
        /// The board's side beside the columns under <paramref name="headerRows"/> rows, and whether the result
        /// banner goes under it: where the width holds the board and the height leaves room for the banner.
        /// </summary>
        private static (float Board, bool BannerBelow) BoardBeside(RectangleF content, int headerRows)
        {
            var byHeight = content.Height - headerRows * (Rows.ControlHeight + Rows.SideGap);
            var byWidth = content.Width - 2 * Rows.BoardGap - 2 * Rows.SideMin;
            var underBoard = Rows.SideGap + Rows.BannerHeight;
            var bannerBelow = byWidth < byHeight && MathF.Min(byWidth, byHeight - underBoard) >= Rows.BannerWidth;
            return (MathF.Max(0f, bannerBelow ? MathF.Min(byWidth, byHeight - underBoard) : MathF.Min(byWidth, byHeight)), bannerBelow);
        }
    }
}
