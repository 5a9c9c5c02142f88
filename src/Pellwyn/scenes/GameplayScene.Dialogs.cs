/*
 * Builds the help and rate dialogs, each a PanelCard that stays hidden until something opens it.
 * Both methods hand their dialog to _start, which must therefore exist first, and keep the
 * controls in fields for the rest of Builder. Content sits at fixed canvas units from the card's
 * top-left corner, so changing a height or a row means rechecking the rows below it.
 */
using Pellwyn.Platform;
using Pellwyn.Screens;

namespace Pellwyn.Scenes;

public static partial class GameplayScene
{
    /// <summary>
    /// Plain text with no link to the game's logic: a change to the keys or to the five wins per
    /// level has to be repeated here by hand.
    /// </summary>
    internal const string RulesText =
        "Take turns placing your mark on the board. Three in a row – across, down or diagonally – wins the game.\n\n" +
        "Against the bot you are X. Win five games at one level to move up to the next.\n\n" +
        "Choose 2 Players to play with a friend on this device.\n\n" +
        "Keys: 1–9 on the keypad (7 8 9 is the top row) or on the number row (1 2 3 is the top row) mark a field; " +
        "the arrows and Enter do too. Tab moves between buttons. F1 shows this help, F11 fills the screen, Ctrl+Q quits.";

    private sealed partial class Builder
    {
        private const float DialogWidth = 920;
        private const float Inner = 64;
        /// <summary>
        /// 920 less a 64 margin on both sides leaves 792.
        /// </summary>
        private const float InnerWidth = DialogWidth - 2 * Inner;

        private GameRulesDialog _help = null!;
        private RateDialog _rate = null!;
        private Button _helpClose = null!;
        private Toggle _doNotShowAgain = null!;
        private Button _play = null!;
        private Button _rateClose = null!;
        private Button _rateButton = null!;
        private Button _decline = null!;

        /// <summary>The help dialog, shown at launch until the player turns it off.</summary>
        private void BuildHelpDialog(SceneObject dialogs)
        {
            // The last row ends at 912 + 124 = 1036, which leaves the same 64 below it as at the
            // sides.
            const float height = 1100;
            var (dialog, card, close) = PanelCard(dialogs, "Help Dialog", DialogWidth, height, "How to play");
            var help = dialog.Add<GameRulesDialog>();
            _help = help;
            _start.helpDialog = dialog;
            _helpClose = close;
            var rules = Text(card, "Rules", Spot.Box(Inner, 176, InnerWidth, 560), RulesText, TextRole.Body, Look.Ink, TextAlign.Start);
            rules.VerticalAlign = TextAlign.Start;
            rules.LineSpacing = 1.3f;
            _doNotShowAgain = CheckBox(card, "Do Not Show Again Toggle", Spot.Box(Inner, 770, InnerWidth, 96), "Don't show this again");
            _play = PushButton(card, "Play Button", Spot.Box(Inner, 912, InnerWidth, 124), "Let's play", ButtonKind.Primary);
            // Require finds the scope that Dialog added; Play becomes its default control.
            dialog.Require<FocusScope>().Default = _play;
        }

        /// <summary>The rate dialog: rating opens the store page, declining is remembered, closing asks again another day.</summary>
        private void BuildRateDialog(SceneObject dialogs)
        {
            const float height = 890;
            var (dialog, card, close) = PanelCard(dialogs, "Rate Dialog", DialogWidth, height);
            var rate = dialog.Add<RateDialog>();
            _rate = rate;
            _start.rateDialog = rate;
            var guard = dialog.Add<OpenGuard>();
            guard.dialog = rate;
            // This group sits on the card, apart from the one Dialog put on the full-window layer,
            // so the guard can act on the controls alone.
            guard.controls = card.Add<CanvasGroup>();
            _rateClose = close;
            var star = Icon(card, "star", Spot.Box((DialogWidth - 150) * 0.5f, 72, 150, 150), Color.White, _accent);
            // The star ends at 72 + 150 = 222 and the title follows 30 lower; without star art the
            // text moves up to 120, while the buttons stay put.
            var textTop = star is null ? 120f : 252f;
            Text(card, "Title", Spot.Box(Inner, textTop, InnerWidth, 90), "Enjoying Pellwyn?", TextRole.Title);
            Text(card, "Message", Spot.Box(Inner, textTop + 100, InnerWidth, 150),
                "A rating in the store takes a moment and helps the game grow.", TextRole.Body, Look.MutedInk);

            _rateButton = PushButton(card, "Rate Button", Spot.Box(Inner, 560, InnerWidth, 124), "Rate Pellwyn", ButtonKind.Primary, "star");
            _decline = PushButton(card, "Decline Button", Spot.Box(Inner, 706, InnerWidth, 124), "No, thanks", ButtonKind.Soft, "thumbs_down");
        }
    }
}
