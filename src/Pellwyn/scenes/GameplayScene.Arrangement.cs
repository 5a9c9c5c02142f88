using System.Drawing;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;

namespace Pellwyn.Scenes;

public static partial class GameplayScene
{
    /// <summary>Sizes shared by every arrangement of the main screen, in canvas units.</summary>
    internal static class Rows
    {
        public const float Margin = 40;
        public const float HeaderHeight = 104;
        public const float ControlHeight = 112;
        public const float ScoreHeight = 168;
        public const float RowGap = 28;
        public const float CardGap = 24;
        public const float TrackInset = 8;
        public const float LogoWidth = 300;
        public const float ModeSwitchWidth = 460;
        public const float Badge = 76;
        public const float BannerWidth = 620;
        public const float BannerHeight = 120;
        public const float ButtonWidth = 300;
        public const float ButtonHeight = 176;
        public const float ButtonGap = 50;

        /// <summary>The portrait column: the top and bottom areas are this wide and this high.</summary>
        public const float ColumnWidth = 1080;
        public const float AreaHeight = 500;

        /// <summary>Square and wide windows: the gap between the board and the columns beside it.</summary>
        public const float SideGap = 32;
        public const float SideMin = 300;
        public const float SideMax = 560;
        public const float SideCardMax = 200;
        public const float SideButtonMax = 220;
    }

    /// <summary>The theme panel's preview cell, in canvas units.</summary>
    internal static class ThemeCell
    {
        public const float Width = 272;
        public const float Height = 314;
        public const float Preview = 236;
        public const float GapX = 28;
        public const float GapY = 20;
        public const float Top = 176;
        public const float Bottom = 56;
    }

    /// <summary>
    /// The canvases' reference sizes per shape. Portrait windows fit a phone screen's 1080 × 1920; square and wide
    /// ones fit 1700 × 1080, so the canvas scales with the window's height until the width runs short. The panels
    /// scale with the window's shorter side.
    /// </summary>
    private static readonly PerShape<Vector2> MainCanvas = new(new Vector2(1080, 1920), new Vector2(1700, 1080), new Vector2(1700, 1080));
    private static readonly PerShape<Vector2> DialogCanvas = new(new Vector2(1040, 1760), new Vector2(1400, 1400), new Vector2(1400, 1400));
    private static readonly PerShape<int> ThemeColumns = new(3, 4, 4);

    private sealed partial class Builder
    {
        /// <summary>Lays the screen out for the window's shape; runs again whenever the window's size changes.</summary>
        private void ArrangeFor(ShapeLayout layout)
        {
            var shape = layout.Shape;
            _canvas.ReferenceResolution = MainCanvas.For(shape);
            _dialogsCanvas.ReferenceResolution = DialogCanvas.For(shape);
            var scale = _canvas.ComputeScale(layout.Screen);
            var window = new RectangleF(0, 0, layout.Screen.X / scale, layout.Screen.Y / scale);
            if (shape == WindowShape.Portrait)
            {
                ArrangePortrait(window);
                layout.WorldArea = RectangleF.Empty;
            }
            else
            {
                var board = ArrangeBeside(window);
                layout.WorldArea = new RectangleF(board.X * scale, board.Y * scale, board.Width * scale, board.Height * scale);
            }
            ArrangeThemePanel(ThemeColumns.For(shape));
        }

        /// <summary>
        /// The phone column: the top area (header, level or turn row, score row) hangs from the top edge, the bottom
        /// area (result banner, three buttons) stands on the bottom edge, and the camera fits the board between them.
        /// </summary>
        private void ArrangePortrait(RectangleF window)
        {
            var top = Arrange.Place(window, new SizeF(Rows.ColumnWidth, Rows.AreaHeight), Align.Centre, Align.Start);
            ShapeLayout.Put(_topArea, top, window);
            var column = Arrange.Inset(new RectangleF(0, 0, top.Width, top.Height), Padding.Sides(Rows.Margin, Rows.Margin));
            Span<RectangleF> rows = stackalloc RectangleF[3];
            Arrange.Stack(column, Rows.RowGap, [Rows.HeaderHeight, Rows.ControlHeight, Rows.ScoreHeight], rows);
            Span<RectangleF> header = stackalloc RectangleF[3];
            Arrange.Row(Arrange.Inset(rows[0], new Padding(8, 0, 0, 0)), 0, [Rows.LogoWidth, Length.Fill(), Rows.ModeSwitchWidth], header);
            ShapeLayout.Put(_logo, header[0]);
            // The help and sound buttons share the room between the logo and the mode switch, a small gap apart.
            var icons = Arrange.Inset(header[1], new Padding(8, 0, 8, 0));
            ShapeLayout.Put(_helpButton.Object, Arrange.Place(icons, new SizeF(Rows.HeaderHeight, Rows.HeaderHeight), Align.Start));
            ShapeLayout.Put(_soundToggle, Arrange.Place(icons, new SizeF(Rows.HeaderHeight, Rows.HeaderHeight), Align.End));
            foreach (var bar in Bars)
            {
                ShapeLayout.Put(bar.Modes, header[2]);
                ArrangeControlRow(bar, rows[1]);
                ArrangeScoreRow(bar, rows[2], vertical: false);
            }

            var bottom = Arrange.Place(window, new SizeF(Rows.ColumnWidth, Rows.AreaHeight), Align.Centre, Align.End);
            ShapeLayout.Put(_bottomArea, bottom, window);
            var local = new RectangleF(0, 0, bottom.Width, bottom.Height);
            var banner = Arrange.Place(Arrange.Inset(local, new Padding(0, 60, 0, 0)), new SizeF(Rows.BannerWidth, Rows.BannerHeight), Align.Centre, Align.Start);
            ArrangeBanner(banner);
            var buttons = Arrange.Place(Arrange.Inset(local, new Padding(0, 268, 0, 0)),
                new SizeF(3 * Rows.ButtonWidth + 2 * Rows.ButtonGap, Rows.ButtonHeight), Align.Centre, Align.Start);
            ArrangeButtons(buttons, Rows.ButtonGap, vertical: false);
        }

        /// <summary>
        /// Square and wide windows: one header row across the top (logo, levels or turn, mode switch), and below it
        /// the score cards on the left, the board in the middle as large as the height allows, and the result banner
        /// with the three buttons on the right. Returns the board's area, in canvas units.
        /// </summary>
        private RectangleF ArrangeBeside(RectangleF window)
        {
            var content = Arrange.Inset(window, Padding.All(Rows.Margin));
            var board = MathF.Min(content.Height - Rows.ControlHeight - Rows.SideGap, content.Width - 2 * Rows.SideGap - 2 * Rows.SideMin);
            board = MathF.Max(board, 0f);
            var side = Math.Clamp((content.Width - 2 * Rows.SideGap - board) * 0.5f, 0f, Rows.SideMax);
            var block = Arrange.Place(content, new SizeF(2 * side + 2 * Rows.SideGap + board, Rows.ControlHeight + Rows.SideGap + board));

            ShapeLayout.Put(_topArea, block, window);
            var local = new RectangleF(0, 0, block.Width, block.Height);
            Span<RectangleF> parts = stackalloc RectangleF[2];
            Arrange.Stack(local, Rows.SideGap, [Rows.ControlHeight, Length.Fill()], parts);
            Span<RectangleF> header = stackalloc RectangleF[5];
            Arrange.Row(parts[0], Rows.CardGap, [Rows.LogoWidth, Rows.HeaderHeight, Length.Fill(), Rows.HeaderHeight, Rows.ModeSwitchWidth], header);
            Span<RectangleF> columns = stackalloc RectangleF[3];
            Arrange.Row(parts[1], Rows.SideGap, [side, board, side], columns);

            ShapeLayout.Put(_logo, Arrange.Place(header[0], new SizeF(Rows.LogoWidth, Rows.HeaderHeight), Align.Start));
            ShapeLayout.Put(_helpButton.Object, Arrange.Place(header[1], new SizeF(Rows.HeaderHeight, Rows.HeaderHeight)));
            ShapeLayout.Put(_soundToggle, Arrange.Place(header[3], new SizeF(Rows.HeaderHeight, Rows.HeaderHeight)));
            foreach (var bar in Bars)
            {
                ShapeLayout.Put(bar.Modes, Arrange.Place(header[4], new SizeF(Rows.ModeSwitchWidth, Rows.HeaderHeight)));
                ArrangeControlRow(bar, header[2]);
                ArrangeScoreRow(bar, columns[0], vertical: true);
            }

            var right = new RectangleF(block.X + columns[2].X, block.Y + columns[2].Y, columns[2].Width, columns[2].Height);
            ShapeLayout.Put(_bottomArea, right, window);
            Span<RectangleF> stack = stackalloc RectangleF[2];
            Arrange.Stack(new RectangleF(0, 0, right.Width, right.Height), Rows.SideGap, [Rows.BannerHeight, Length.Fill()], stack);
            ArrangeBanner(stack[0]);
            var buttonHeight = MathF.Min(Rows.SideButtonMax, (stack[1].Height - 2 * Rows.CardGap) / 3);
            ArrangeButtons(Arrange.Place(stack[1], new SizeF(stack[1].Width, 3 * buttonHeight + 2 * Rows.CardGap), Align.Centre, Align.End), Rows.CardGap, vertical: true);

            return new RectangleF(block.X + columns[1].X, block.Y + columns[1].Y, columns[1].Width, columns[1].Height);
        }

        private BarParts[] Bars => [_singleBar, _multiBar];

        /// <summary>The level track with its four segments, or the turn card with its two signs and caption.</summary>
        private static void ArrangeControlRow(BarParts bar, RectangleF row)
        {
            ShapeLayout.Put(bar.Control, row);
            var local = new RectangleF(0, 0, row.Width, row.Height);
            if (bar.Segments.Length > 0)
            {
                Span<RectangleF> segments = stackalloc RectangleF[bar.Segments.Length];
                Arrange.Even(Arrange.Inset(local, Padding.All(Rows.TrackInset)), 0, vertical: false, segments);
                for (var i = 0; i < segments.Length; i++)
                    ShapeLayout.Put(bar.Segments[i], segments[i]);
            }
            const float sign = 80;
            var signLeft = row.Width * 0.5f - 150;
            foreach (var s in bar.Signs)
                ShapeLayout.Put(s, new RectangleF(signLeft, (row.Height - sign) * 0.5f, sign, sign));
            if (bar.SignCaption is { } caption)
                ShapeLayout.Put(caption, new RectangleF(signLeft + sign + 24, 0, 320, row.Height));
        }

        /// <summary>The three score cards side by side, or one below the other in a side column.</summary>
        private static void ArrangeScoreRow(BarParts bar, RectangleF row, bool vertical)
        {
            ShapeLayout.Put(bar.ScoreRow, row);
            var local = new RectangleF(0, 0, row.Width, row.Height);
            if (vertical)
            {
                var cardHeight = MathF.Min(Rows.SideCardMax, (row.Height - 2 * Rows.CardGap) / 3);
                local = Arrange.Place(local, new SizeF(row.Width, 3 * cardHeight + 2 * Rows.CardGap));
            }
            Span<RectangleF> cards = stackalloc RectangleF[3];
            Arrange.Even(local, Rows.CardGap, vertical, cards);
            for (var i = 0; i < cards.Length; i++)
                ArrangeScoreCard(bar.Cards[i], cards[i]);
        }

        /// <summary>
        /// A score card: the badge beside the name and the figure where the card is wide enough for the figure to
        /// follow the badge, and the badge with the name above the figure in a narrow one.
        /// </summary>
        private static void ArrangeScoreCard(ScoreCardParts card, RectangleF box)
        {
            ShapeLayout.Put(card.Card, box);
            const float left = 24;
            const float textLeft = left + Rows.Badge + 20;
            if (box.Width - textLeft - 16 >= 180)
            {
                var badgeTop = (box.Height - Rows.Badge) * 0.5f;
                var textTop = (box.Height - Rows.ScoreHeight) * 0.5f;
                ShapeLayout.Put(card.Badge, new RectangleF(left, badgeTop, Rows.Badge, Rows.Badge));
                ShapeLayout.Put(card.Caption, new RectangleF(textLeft, textTop + 26, box.Width - textLeft - 16, 44));
                ShapeLayout.Put(card.Value, new RectangleF(textLeft, textTop + 68, box.Width - textLeft - 16, 80));
                return;
            }
            const float badge = 64;
            var top = MathF.Max(12, (box.Height - badge - 8 - 80) * 0.5f);
            ShapeLayout.Put(card.Badge, new RectangleF(left, top, badge, badge));
            ShapeLayout.Put(card.Caption, new RectangleF(left + badge + 16, top + 10, box.Width - left - badge - 32, 44));
            ShapeLayout.Put(card.Value, new RectangleF(left, top + badge + 8, box.Width - 2 * left, 80));
        }

        /// <summary>
        /// The result banner: the winner's mark and the words for the win from its left, the longest of them
        /// ("The bot wins") fitting beside the mark; or the draw text across it.
        /// </summary>
        private void ArrangeBanner(RectangleF box)
        {
            ShapeLayout.Put(_banner, box);
            const float mark = 84;
            const float margin = 32;
            var text = box.Width - 2 * margin - mark - 24;
            const float groupLeft = margin;
            var markBox = new RectangleF(groupLeft, (box.Height - mark) * 0.5f, mark, mark);
            ShapeLayout.Put(_winMark, markBox);
            ShapeLayout.Put(_loseMark, markBox);
            ShapeLayout.Put(_winText, new RectangleF(groupLeft + mark + 24, 0, text, box.Height));
        }

        /// <summary>The three bottom buttons, in a row or a stack; each shows its icon above its name.</summary>
        private void ArrangeButtons(RectangleF area, float gap, bool vertical)
        {
            Span<RectangleF> boxes = stackalloc RectangleF[3];
            Arrange.Even(area, gap, vertical, boxes);
            var buttons = BottomButtons;
            for (var i = 0; i < buttons.Length; i++)
            {
                var b = buttons[i];
                var box = boxes[i];
                ShapeLayout.Put(b.Button.Object, box);
                if (b.Icon is null)
                {
                    ShapeLayout.Put(b.Label, new RectangleF(0, 0, box.Width, box.Height));
                    continue;
                }
                const float icon = 72;
                const float label = 52;
                var top = MathF.Max(26, (box.Height - icon - 10 - label) * 0.5f);
                ShapeLayout.Put(b.Icon, new RectangleF((box.Width - icon) * 0.5f, top, icon, icon));
                ShapeLayout.Put(b.Label, new RectangleF(8, top + icon + 10, box.Width - 16, label));
            }
        }

        /// <summary>The theme previews in a grid of <paramref name="columns"/>; the card takes the grid's size.</summary>
        private void ArrangeThemePanel(int columns)
        {
            var grid = Arrange.GridSize(_themeCells.Length, columns, new SizeF(ThemeCell.Width, ThemeCell.Height), ThemeCell.GapX, ThemeCell.GapY);
            var card = new SizeF(grid.Width + 2 * (PanelWidth - (3 * ThemeCell.Width + 2 * ThemeCell.GapX)) * 0.5f, ThemeCell.Top + grid.Height + ThemeCell.Bottom);
            _themeCard.Require<UiRect>().Size = new Vector2(card.Width, card.Height);
            var gridBox = new RectangleF((card.Width - grid.Width) * 0.5f, ThemeCell.Top, grid.Width, grid.Height);
            ShapeLayout.Put(_themeGrid, gridBox);
            Span<RectangleF> cells = stackalloc RectangleF[_themeCells.Length];
            Arrange.Grid(new RectangleF(0, 0, grid.Width, grid.Height), columns, ThemeCell.GapX, ThemeCell.GapY, cells);
            for (var i = 0; i < cells.Length; i++)
                ShapeLayout.Put(_themeCells[i], cells[i]);
        }
    }
}
