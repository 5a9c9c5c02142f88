using Pellwyn.Platform;
using Pellwyn.Records;

namespace Pellwyn.Screens;

/// <summary>
/// Applies the player's stored choices as the scene is created, before its first frame is drawn: muted sound and
/// reduced motion. The mute control and the M key toggle the sound and store the choice at once.
/// </summary>
public sealed class PlayerSettingsScript : Component
{
    public const int MuteKey = 'm';

    /// <summary>The main screen's sound control: on while sound plays.</summary>
    public Toggle? soundToggle;

    private IPreferencesStore Prefs => Services.Preferences;

    protected override void OnCreate()
    {
        World.Motion.ReducedBySetting = StoredValues.ReducedMotion.Read(Prefs);
        Services.Sound.Muted = StoredValues.SoundMuted.Read(Prefs);
        soundToggle?.SetIsOnWithoutNotify(!Services.Sound.Muted);
    }

    protected override void OnFrame()
    {
        // Typing into a form (none takes letters yet) must not mute the game.
        if (World.Input.KeyWentDown(MuteKey) && World.Ui.Forms.Current is null)
            SetMuted(!Services.Sound.Muted);
    }

    /// <summary>Bound to the sound control's value-changed event.</summary>
    public void OnSoundToggle(bool isOn) => SetMuted(!isOn);

    private void SetMuted(bool muted)
    {
        Services.Sound.Muted = muted;
        soundToggle?.SetIsOnWithoutNotify(!muted);
        if (StoredValues.SoundMuted.Read(Prefs) != muted)
            StoredValues.SoundMuted.Write(Prefs, muted);
        Services.Log.Info(muted ? "Sound muted" : "Sound on");
    }
}
