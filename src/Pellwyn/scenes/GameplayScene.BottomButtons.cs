/*
 * Builds the area below the board: a result banner and three card buttons, all under one "Bottom
 * Area" node. BuildBottomArea is the entry point; it creates the banner first and then the
 * buttons, and keeps them in fields. Every node here is made with Spot.Fill, so positions and
 * sizes have to come from whoever reads those fields. The banner also fills in references on
 * _single and _multi, so both must be set before BuildBottomArea runs.
 */
using Pellwyn.Platform;
using Pellwyn.Screens;

namespace Pellwyn.Scenes;

public static partial class GameplayScene
{
    /// <summary>A bottom button and what the arrangement places inside it.</summary>
    private sealed record BottomButtonParts(Button Button, SceneObject? Icon, SceneObject Label);

    private sealed partial class Builder
    {
        private SceneObject _bottomArea = null!;
        private SceneObject _banner = null!;
        private SceneObject _winMark = null!;
        private SceneObject _loseMark = null!;
        private SceneObject _winText = null!;
        private BottomButtonParts _statsButton = null!;
        private BottomButtonParts _themesButton = null!;
        private BottomButtonParts _infoButton = null!;

        /// <summary>
        /// Builds a new array on each read, so it follows the fields; before BuildBottomArea has
        /// run, its entries are null.
        /// </summary>
        private BottomButtonParts[] BottomButtons => [_statsButton, _themesButton, _infoButton];

        private void BuildBottomArea(SceneObject canvas)
        {
            _bottomArea = Node(canvas, "Bottom Area", Spot.Fill());
            BuildResultBanner(_bottomArea);
            _statsButton = BottomButton(_bottomArea, "Stats Button", "Statistics", "stats");
            _themesButton = BottomButton(_bottomArea, "Themes Button", "Themes", "themes");
            _infoButton = BottomButton(_bottomArea, "Info Button", "Info", "info");
        }

        /// <summary>A white card with the accent icon above its name.</summary>
        private BottomButtonParts BottomButton(SceneObject bottom, string name, string text, string icon)
        {
            var o = Card(bottom, name, Spot.Fill(), 0.9f);
            var iconImg = Icon(o, icon, Spot.Fill(), Color.White, _accent);
            // Without icon art the label stands alone and takes the larger Action size, 40 instead
            // of 38.
            var label = Text(o, "Label", Spot.Fill(), text, iconImg is null ? TextRole.Action : TextRole.Label);
            label.Wrap = false;
            var button = o.Add<Button>();
            // Card names its white face "Surface", and the button finds it by that name; a rename
            // there would leave TargetImage null.
            button.TargetImage = o.FindChild("Surface")?.Get<UiImage>();
            return new BottomButtonParts(button, iconImg?.Object, label.Object);
        }

        /// <summary>
        /// The outcome of the game just finished, seen while the board waits to be cleared: the winner's mark with
        /// the words for the win, or the draw card.
        /// </summary>
        private void BuildResultBanner(SceneObject bottom)
        {
            var banner = Node(bottom, "Result Banner", Spot.Fill());
            _banner = banner;
            banner.Add<CanvasGroup>();
            Motions.BannerSlide(banner);
            var watcher = banner.Add<ResultBanner>();
            watcher.single = _single;
            watcher.multi = _multi;
            Card(banner, "Card", Spot.Fill(), 1f, catchesInput: false);

            var win = Node(banner, "Win Message", Spot.Fill());
            var x = Image(win, "X Winner", Spot.Fill(), ThemeSprite("iks"), Color.White);
            x.Object.Tag = "iksUI";
            var o = Image(win, "O Winner", Spot.Fill(), ThemeSprite("oks"), Color.White);
            o.Object.Tag = "oksUI";
            // Against the bot the player is X, so the X image serves as the win mark and the O
            // image as the loss mark.
            _winMark = x.Object;
            _loseMark = o.Object;
            watcher.winText = Text(win, "Text", Spot.Fill(), ResultBanner.YouWin, TextRole.Title, Look.Ink, TextAlign.Start);
            _winText = watcher.winText.Object;
            // Win and draw messages both start inactive, so neither outcome shows before a game
            // has ended.
            win.Deactivate();

            // Dialog leaves this layer at zero alpha and blocking no input; without a scrim, the
            // board behind it is not dimmed when it opens.
            var drawCard = Dialog(banner, "Draw Dialog", scrim: false);
            drawCard.Add<GenericDialog>();
            var draw = Node(drawCard, "Draw Message", Spot.Fill());
            Text(draw, "Text", Spot.Fill(), ResultBanner.DrawText, TextRole.Title);
            draw.Deactivate();

            // Both controllers show their outcome on the same banner.
            _single.gameOverDialog = _multi.gameOverDialog = drawCard;
            _single.winMessage = _multi.winMessage = win;
            _single.drawMessage = _multi.drawMessage = draw;
            _single.gameOverX = _multi.gameOverX = x.Object;
            _single.gameOverO = _multi.gameOverO = o.Object;
            watcher.xWinner = x;
        }
    }
}
