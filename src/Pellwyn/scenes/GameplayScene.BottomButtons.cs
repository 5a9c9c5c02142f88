using Pellwyn.Platform;
using Pellwyn.Screens;

namespace Pellwyn.Scenes;

public static partial class GameplayScene
{
    /// <summary>Rows of the bottom area, in canvas units from its top edge; all of it stays in the window's bottom 27 %.</summary>
    internal static class BottomRows
    {
        public const float Width = 1080;
        public const float Height = 500;
        public const float BannerTop = 60;
        public const float BannerWidth = 620;
        public const float BannerHeight = 120;
        public const float ButtonTop = 268;
        public const float ButtonWidth = 300;
        public const float ButtonHeight = 176;
        public const float ButtonGap = 50;
    }

    private sealed partial class Builder
    {
        private void BuildBottomArea(SceneObject canvas)
        {
            var bottom = Node(canvas, "Bottom Area", Spot.BottomCentre(BottomRows.Width, BottomRows.Height));
            BuildResultBanner(bottom);

            var left = (BottomRows.Width - 3 * BottomRows.ButtonWidth - 2 * BottomRows.ButtonGap) * 0.5f;
            var step = BottomRows.ButtonWidth + BottomRows.ButtonGap;
            BottomButton(bottom, "Stats Button", left, "Statistics", "stats").Click += _start.OnStatsClick;
            BottomButton(bottom, "Themes Button", left + step, "Themes", "themes").Click += _start.OnThemesClick;
            BottomButton(bottom, "Info Button", left + 2 * step, "Info", "info").Click += _start.OnInfoClick;
        }

        /// <summary>A white card with the accent icon above its name.</summary>
        private Button BottomButton(SceneObject bottom, string name, float x, string text, string icon)
        {
            var o = Card(bottom, name, Spot.Box(x, BottomRows.ButtonTop, BottomRows.ButtonWidth, BottomRows.ButtonHeight), 0.9f);
            const float iconSize = 72;
            var iconImg = Icon(o, icon, Spot.Box((BottomRows.ButtonWidth - iconSize) * 0.5f, 26, iconSize, iconSize), Color.White, _accent);
            var label = iconImg is null
                ? Text(o, "Label", Spot.Fill(), text, TextRole.Action)
                : Text(o, "Label", Spot.Box(8, 108, BottomRows.ButtonWidth - 16, 52), text, TextRole.Label);
            label.Wrap = false;
            var button = o.Add<Button>();
            button.TargetImage = o.FindChild("Surface")?.Get<UiImage>();
            return button;
        }

        /// <summary>
        /// The outcome of the game just finished, seen while the board waits to be cleared: the winner's mark with
        /// "wins!", or the draw card.
        /// </summary>
        private void BuildResultBanner(SceneObject bottom)
        {
            var banner = Node(bottom, "Result Banner", Spot.TopCentre(BottomRows.BannerWidth, BottomRows.BannerHeight, BottomRows.BannerTop));
            banner.Add<CanvasGroup>();
            var watcher = banner.Add<ResultBanner>();
            watcher.single = _single;
            watcher.multi = _multi;
            Card(banner, "Card", Spot.Fill(), 1f, catchesInput: false);

            var win = Node(banner, "Win Message", Spot.Fill());
            const float mark = 84;
            var markLeft = BottomRows.BannerWidth * 0.5f - 130;
            var markTop = (BottomRows.BannerHeight - mark) * 0.5f;
            var x = Image(win, "X Winner", Spot.Box(markLeft, markTop, mark, mark), ThemeSprite("iks"), Color.White);
            x.Object.Tag = "iksUI";
            var o = Image(win, "O Winner", Spot.Box(markLeft, markTop, mark, mark), ThemeSprite("oks"), Color.White);
            o.Object.Tag = "oksUI";
            Text(win, "Text", Spot.Box(markLeft + mark + 24, 0, 300, BottomRows.BannerHeight), "wins!", TextRole.Title, Look.Ink, TextAlign.Start);
            win.Deactivate();

            var drawCard = Dialog(banner, "Draw Dialog", scrim: false);
            drawCard.Add<GenericDialog>();
            var draw = Node(drawCard, "Draw Message", Spot.Fill());
            Text(draw, "Text", Spot.Fill(), "It’s a draw", TextRole.Title);
            draw.Deactivate();

            // Both controllers show their outcome on the same banner.
            _single.gameOverDialog = _multi.gameOverDialog = drawCard;
            _single.winMessage = _multi.winMessage = win;
            _single.drawMessage = _multi.drawMessage = draw;
            _single.gameOverX = _multi.gameOverX = x.Object;
            _single.gameOverO = _multi.gameOverO = o.Object;
        }
    }
}
