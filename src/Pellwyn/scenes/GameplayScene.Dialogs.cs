using Pellwyn.Platform;
using Pellwyn.Screens;

namespace Pellwyn.Scenes;

public static partial class GameplayScene
{
    internal const string RulesText =
        "Take turns placing your mark on the board. Three in a row – across, down or diagonally – wins the game.\n\n" +
        "Against the bot you are X. Win five games at one level to move up to the next.\n\n" +
        "Choose 2 Players to play with a friend on this device.";

    private sealed partial class Builder
    {
        private const float DialogWidth = 920;
        private const float Inner = 64;
        private const float InnerWidth = DialogWidth - 2 * Inner;

        /// <summary>The help dialog, shown at launch until the player turns it off.</summary>
        private void BuildHelpDialog(SceneObject dialogs)
        {
            const float height = 1100;
            var dialog = Dialog(dialogs, "Help Dialog");
            var help = dialog.Add<GameRulesDialog>();
            _start.helpDialog = dialog;

            var card = Card(dialog, "Card", Spot.Centre(DialogWidth, height));
            TitleRow(card, DialogWidth, "How to play").Click += help.Close;
            var rules = Text(card, "Rules", Spot.Box(Inner, 176, InnerWidth, 560), RulesText, TextRole.Body, Look.Ink, TextAlign.Start);
            rules.VerticalAlign = TextAlign.Start;
            rules.LineSpacing = 1.3f;
            CheckBox(card, "Do Not Show Again Toggle", Spot.Box(Inner, 770, InnerWidth, 96), "Don't show this again")
                .ValueChanged += help.OnDoNotShowThisAgainToggle;
            PushButton(card, "Play Button", Spot.Box(Inner, 912, InnerWidth, 124), "Let's play", ButtonKind.Primary).Click += help.Close;
        }

        /// <summary>The rate dialog: rating opens the store page, declining is remembered, closing asks again another day.</summary>
        private void BuildRateDialog(SceneObject dialogs)
        {
            const float height = 890;
            var dialog = Dialog(dialogs, "Rate Dialog");
            var rate = dialog.Add<RateDialog>();
            _start.rateDialog = rate;

            var card = Card(dialog, "Card", Spot.Centre(DialogWidth, height));
            var guard = dialog.Add<OpenGuard>();
            guard.dialog = rate;
            guard.controls = card.Add<CanvasGroup>();
            CloseButton(card, Spot.Box(DialogWidth - 40 - 108, 44, 108, 108)).Click += _start.CloseRateDialog;
            var star = Icon(card, "star", Spot.Box((DialogWidth - 150) * 0.5f, 72, 150, 150), Color.White, _accent);
            var textTop = star is null ? 120f : 252f;
            Text(card, "Title", Spot.Box(Inner, textTop, InnerWidth, 90), "Enjoying Pellwyn?", TextRole.Title);
            Text(card, "Message", Spot.Box(Inner, textTop + 100, InnerWidth, 150),
                "A rating in the store takes a moment and helps the game grow.", TextRole.Body, Look.MutedInk);

            var rateButton = PushButton(card, "Rate Button", Spot.Box(Inner, 560, InnerWidth, 124), "Rate Pellwyn", ButtonKind.Primary, "star");
            rateButton.Click += rate.OnRateButtonClick;
            rateButton.Click += _start.CloseRateDialog;
            var decline = PushButton(card, "Decline Button", Spot.Box(Inner, 706, InnerWidth, 124), "No, thanks", ButtonKind.Soft, "thumbs_down");
            decline.Click += rate.OnThumbsDownDialogClick;
            decline.Click += _start.CloseRateDialog;
        }
    }
}
