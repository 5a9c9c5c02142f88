using Pellwyn.Game;
using Pellwyn.Platform;
using Pellwyn.Screens;
using static Pellwyn.Platform.Translation;
using static Pellwyn.Scenes.Views.CardSizes;

namespace Pellwyn.Scenes.Views;

/// <summary>The help dialog, shown at launch until the player turns it off, and from the help button at any time.</summary>
internal sealed class HelpDialogView(SceneKit kit, SceneScripts scripts) : View(kit, scripts)
{
    /// <summary>The rules, a paragraph a message, so that a translator meets them one at a time.</summary>
    internal static string RulesText => string.Join("\n\n",
        Tr("Take turns placing your mark on the board. Three in a row – across, down or diagonally – wins the game."),
        Fill(TrN("Against the bot you are X. Win {0} game at one level to move up to the next.",
            "Against the bot you are X. Win {0} games at one level to move up to the next.", Manager.WinsToMoveUp), Manager.WinsToMoveUp),
        // TRANSLATORS: "2 Players" is the button that starts a game between two people.
        Tr("Choose 2 Players to play with a friend on this device."),
        Tr("Keys: 1–9 on the keypad (7 8 9 is the top row) or on the number row (1 2 3 is the top row) mark a field; "
            + "the arrows and Enter do too. Tab moves between buttons. F1 shows this help, F11 fills the screen, Ctrl+Q quits."));

    private SceneObject _dialog = null!;

    public override string Name => "Help Dialog";

    public override IReadOnlyList<SceneObject> Roots => [_dialog];

    public override void Build(SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The rules shrink to fit their box; a language whose rules do not fit even at the smallest size gets a
        // taller box, and the card grows with it.
        var rulesText = RulesText;
        const float rulesBox = 560, lineSpacing = 1.3f;
        var smallest = Look.Size(TextRole.Body) * Look.SmallestFit;
        var needed = TextLabel.LinesNeeded(Kit.World.Services.Text, rulesText, InnerWidth, smallest, Look.Style(TextRole.Body)) * smallest * lineSpacing;
        var extra = MathF.Ceiling(MathF.Max(0f, needed - rulesBox));
        var height = 1100 + extra;
        var (dialog, card, close) = Kit.PanelCard(parent, "Help Dialog", DialogWidth, height, Tr("How to play"));
        _dialog = dialog;
        var help = dialog.Add<GameRulesDialog>();
        var rules = Kit.Text(card, "Rules", Spot.Box(Inner, 176, InnerWidth, rulesBox + extra), rulesText, TextRole.Body, Look.Ink, TextAlign.Start);
        rules.VerticalAlign = TextAlign.Start;
        rules.LineSpacing = lineSpacing;
        var doNotShowAgain = Kit.CheckBox(card, "Do Not Show Again Toggle", Spot.Box(Inner, 770 + extra, InnerWidth, 96), Tr("Don't show this again"));
        var play = Kit.PushButton(card, "Play Button", Spot.Box(Inner, 912 + extra, InnerWidth, 124), Tr("Let's play"), ButtonKind.Primary);
        dialog.Require<FocusScope>().Default = play;
        Kit.Paint(dialog);

        Scripts.Start.helpDialog = dialog;
        close.Click += help.Close;
        doNotShowAgain.ValueChanged += help.OnDoNotShowThisAgainToggle;
        help.doNotShowAgain = doNotShowAgain;
        play.Click += help.Close;
    }
}
