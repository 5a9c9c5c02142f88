using Pellwyn.Game;
using Pellwyn.Platform;

namespace Pellwyn.Screens;

/// <summary>
/// Shows the outcome messages while a finished game waits to be cleared, and hides them when the next game
/// begins. The controllers show the right message and mark; this decides when the banner is seen, since a win
/// message left on by the last game must not stay up over the next one, and words the win as the score row
/// names the sides: "You" and "Bot" against the bot, X and O between two players. It also plays the outcome's
/// sound as the banner comes up.
/// </summary>
public sealed class ResultBanner : Component
{
    public const string YouWin = "You win!";
    public const string BotWins = "The bot wins";
    public const string XWins = "X wins!";
    public const string OWins = "O wins!";
    public const string DrawText = "Draw";

    public Manager? single;
    public Manager2P? multi;

    /// <summary>The win message's words, beside the winner's mark.</summary>
    public TextLabel? winText;

    /// <summary>The image the controllers enable when X won.</summary>
    public UiImage? xWinner;

    private CanvasGroup? _group;
    private bool _shown;

    protected override void OnCreate()
    {
        _group = Object.Get<CanvasGroup>();
        Apply(false);
    }

    protected override void OnFrame()
    {
        var singleOver = GameOver(single);
        var shown = singleOver || GameOver(multi);
        if (shown)
            Word(singleOver);
        if (shown && !_shown)
            Services.Sound.Play(Cue(singleOver));
        _shown = shown;
        Apply(shown);
    }

    private bool XWon => xWinner is { Enabled: true };

    private bool IsDraw => single?.drawMessage is { IsActive: true } d && SceneObject.IsAlive(d);

    private void Word(bool againstBot)
    {
        if (winText is null)
            return;
        var text = againstBot ? (XWon ? YouWin : BotWins) : (XWon ? XWins : OWins);
        if (!ReferenceEquals(winText.Text, text))
            winText.Text = text;
    }

    private SoundCue Cue(bool againstBot)
    {
        if (IsDraw)
            return SoundCue.Draw;
        // Between two players somebody always wins; against the bot the player hears whether it was them.
        return !againstBot || XWon ? SoundCue.Win : SoundCue.Loss;
    }

    private static bool GameOver(Manager? m) => m is not null && m.Exists && m.Object.IsActiveInHierarchy && !m.mozeDaIgra;

    private static bool GameOver(Manager2P? m) => m is not null && m.Exists && m.Object.IsActiveInHierarchy && !m.mozeDaIgra;

    private void Apply(bool shown)
    {
        if (_group is null)
            return;
        _group.Alpha = shown ? 1f : 0f;
        _group.BlocksInput = false;
        _group.Interactable = false;
    }
}
