namespace Pellwyn.Game;

/// <summary>
/// A panel the controllers show and hide (the top bars, the game-over card). The screens implement it; the
/// controllers know nothing of them, so the game's rules do not depend on how the screen is made.
/// </summary>
public interface IDialog
{
    void Open();

    void Close();
}

/// <summary>The main screen as the controllers see it: at the end of a game they may ask it for the rate dialog.</summary>
public interface IMainScreen
{
    void ShowRateDialog();
}
