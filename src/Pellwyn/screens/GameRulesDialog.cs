using Pellwyn.Platform;
using Pellwyn.Records;

namespace Pellwyn.Screens;

/// <summary>The help dialog: shown at launch until the player turns it off with its toggle.</summary>
public sealed class GameRulesDialog : GenericDialog
{
    protected override void OnStart()
    {
        // The screen built again in another language opens the panel the player was in; the state is the main screen's.
        if (LanguageSwitch.Reopening(World))
            base.Close();
        // Anything but the stored "show" hides it here, where the main screen hides it only for a stored "don't show".
        else if (!StoredValues.DoNotShowHelpDialog.Holds(Services.Preferences, false))
        {
            Close();
            Services.Log.Info("Close called");
        }
        else
        {
            Open();
            Services.Log.Info("Open called");
        }
    }

    /// <summary>Closing the help dialog also returns the main screen to play.</summary>
    public override void Close()
    {
        StartScript.gameState = StartScript.GameState.GAMEPLAY_ACTIVE;
        base.Close();
    }

    /// <summary>Stores the choice at once; it takes effect at the next launch.</summary>
    public void OnDoNotShowThisAgainToggle(bool newValue) =>
        StoredValues.DoNotShowHelpDialog.Write(Services.Preferences, newValue);
}
