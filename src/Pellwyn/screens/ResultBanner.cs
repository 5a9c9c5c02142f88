using Pellwyn.Game;
using Pellwyn.Platform;
using static Pellwyn.Platform.Translation;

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
    // Looked up each time, so that a change of language shows at once; a lookup gives the same string each time.
    public static string YouWin => Tr("You win!");

    public static string BotWins => Tr("The bot wins");

    public static string XWins => Tr("X wins!");

    public static string OWins => Tr("O wins!");

    public static string DrawText => TrC("result", "Draw");

    public Manager? single;
    public Manager2P? multi;

    /// <summary>The win message's words, beside the winner's mark.</summary>
    public TextLabel? winText;

    /// <summary>The image the controllers enable when X won.</summary>
    public UiImage? xWinner;

    /// <summary>The short line under a win the player had help with: it counts, but not towards the next level.</summary>
    public TextLabel? assistedNote;

    public static string AssistedNoteText => Tr("Assisted: no level credit");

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
        // Only a win against the bot earns promotion, so only there does an assisted one say what it did not earn.
        var note = againstBot && XWon && single is { LastGameAssisted: true };
        if (assistedNote is null || assistedNote.Object.IsActive == note)
            return;
        if (note)
        {
            assistedNote.Text = AssistedNoteText;
            assistedNote.Object.Activate();
        }
        else
        {
            assistedNote.Object.Deactivate();
        }
        winText.VerticalAlign = note ? TextAlign.Start : TextAlign.Center;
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
