using Pellwyn.Game;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;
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
            + "the arrows and Enter do too. Tab moves between buttons. F1 shows this help, F11 fills the screen, Ctrl+Q quits."),
        Tr("Ctrl+Z takes back a move and Ctrl+Y plays it again; H shows a hint, Ctrl+H the games played and Ctrl+comma the settings."));

    private SceneObject _dialog = null!;

    public override string Name => "Help Dialog";

    public override IReadOnlyList<SceneObject> Roots => [_dialog];

    private SceneObject _card = null!;
    private float _height;

    private const float RulesBox = 560;
    private const float LineSpacing = 1.3f;
    private TextLabel _rules = null!;
    private SceneObject _toggle = null!;
    private SceneObject _play = null!;

    /// <summary>
    /// How much taller than its own box the rules need at <paramref name="size"/> (by default the smallest they shrink
    /// to), in a box <paramref name="width"/> canvas units wide; 0 where they fit.
    /// </summary>
    private float Extra(float width, float? size = null)
    {
        var at = size ?? Look.Size(TextRole.Body) * Look.SmallestFit;
        var needed = TextLabel.LinesNeeded(Kit.World.Services.Text, RulesText, width, at, Look.Style(TextRole.Body)) * at * LineSpacing;
        return MathF.Ceiling(MathF.Max(0f, needed - RulesBox));
    }

    /// <summary>
    /// The card as built where the window holds it. A narrower card (large text in a narrow window) gives the rules a
    /// narrower box: they get the lines they need there at their full size, rather than shrink back what the player
    /// asked to be larger, and push the toggle and the button down; the card grows with them and scrolls.
    /// </summary>
    public override void ArrangeFor(WindowShape shape, in Regions regions)
    {
        var width = PanelFit.WidthFor(_card, DialogWidth);
        var extra = width < DialogWidth ? Extra(InnerWidth * width / DialogWidth, Look.Size(TextRole.Body)) : _height - 1100;
        var rules = _rules.Object.Require<UiRect>();
        rules.Size = new System.Numerics.Vector2(rules.Size.X, RulesBox + extra);
        MoveTo(_toggle, 770 + extra);
        MoveTo(_play, 912 + extra);
        PanelFit.Fit(_card, DialogWidth, 1100 + extra);
    }

    private static void MoveTo(SceneObject o, float top)
    {
        var r = o.Require<UiRect>();
        r.Position = new System.Numerics.Vector2(r.Position.X, top);
    }

    public override void Build(SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The rules shrink to fit their box; a language whose rules do not fit even at the smallest size gets a
        // taller box, and the card grows with it.
        var rulesText = RulesText;
        const float rulesBox = RulesBox, lineSpacing = LineSpacing;
        var extra = Extra(InnerWidth);
        var height = 1100 + extra;
        var (dialog, card, close) = Kit.PanelCard(parent, "Help Dialog", DialogWidth, height, Tr("How to play"));
        (_card, _height) = (card, height);
        _dialog = dialog;
        var help = dialog.Add<GameRulesDialog>();
        var rules = Kit.Text(card, "Rules", Spot.Box(Inner, 176, InnerWidth, rulesBox + extra), rulesText, TextRole.Body, Look.Ink, TextAlign.Start);
        rules.VerticalAlign = TextAlign.Start;
        rules.LineSpacing = lineSpacing;
        _rules = rules;
        var doNotShowAgain = Kit.CheckBox(card, "Do Not Show Again Toggle", Spot.Box(Inner, 770 + extra, InnerWidth, 96), Tr("Don't show this again"));
        var play = Kit.PushButton(card, "Play Button", Spot.Box(Inner, 912 + extra, InnerWidth, 124), Tr("Let's play"), ButtonKind.Primary);
        (_toggle, _play) = (doNotShowAgain.Object, play.Object);
        dialog.Require<FocusScope>().Default = play;
        Kit.Paint(dialog);

        Scripts.Start.helpDialog = dialog;
        close.Click += help.Close;
        doNotShowAgain.ValueChanged += help.OnDoNotShowThisAgainToggle;
        help.doNotShowAgain = doNotShowAgain;
        play.Click += help.Close;
    }
}
