using Pellwyn.Platform;
using Pellwyn.Records;

namespace Pellwyn.Screens;

/// <summary>The help dialog: shown at launch until the player turns it off with its toggle.</summary>
public sealed class GameRulesDialog : GenericDialog
{
    /// <summary>
    /// The "Don't show this again" check box. Whenever the dialog opens it shows the stored choice as the launch
    /// reads it: ticked for anything that keeps the dialog from showing by itself.
    /// </summary>
    public Toggle? doNotShowAgain;

    protected override void OnOpened() =>
        doNotShowAgain?.SetIsOnWithoutNotify(!StoredValues.DoNotShowHelpDialog.Holds(Services.Preferences, false));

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
