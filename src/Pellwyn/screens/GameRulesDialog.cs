using Pellwyn.Platform;
using Pellwyn.Records;

namespace Pellwyn.Screens;

/// <summary>The help dialog: shown at launch until the player turns it off with its toggle.</summary>
public sealed class GameRulesDialog : GenericDialog
{
    protected override void OnStart()
    {
        if (Services.Preferences.ReadInt(PreferenceKeys.DoNotShowHelpDialog, 0) != 0)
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
        Services.Preferences.WriteInt(PreferenceKeys.DoNotShowHelpDialog, newValue ? 1 : 0);
}
