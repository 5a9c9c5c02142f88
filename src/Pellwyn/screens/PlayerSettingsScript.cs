using Pellwyn.Platform;
using Pellwyn.Records;

namespace Pellwyn.Screens;

/// <summary>
/// Applies the player's stored choices as the scene is created, before its first frame is drawn: muted sound and
/// reduced motion, the voice. The mute control and the M key toggle the sound, Ctrl+Shift+V the game's own voice,
/// and each stores the choice at once.
/// </summary>
public sealed class PlayerSettingsScript : Component
{
    public const int MuteKey = 'm';

    /// <summary>Ctrl+Shift+V, exactly: V alone or with one of them does nothing.</summary>
    public const int VoiceKey = 'v' | KeyCodes.Control | KeyCodes.Shift;

    /// <summary>The main screen's sound control: on while sound plays.</summary>
    public Toggle? soundToggle;

    private IPreferencesStore Prefs => Services.Preferences;

    protected override void OnCreate()
    {
        World.Motion.ReducedBySetting = StoredValues.ReducedMotion.Read(Prefs);
        Services.Sound.Muted = StoredValues.SoundMuted.Read(Prefs);
        soundToggle?.SetIsOnWithoutNotify(!Services.Sound.Muted);
        World.Ui.Accessibility.VoiceOn = StoredValues.Voice.Read(Prefs);
    }

    protected override void OnFrame()
    {
        // Typing into a form (none takes letters yet) must not mute the game.
        if (World.Input.KeyWentDown(MuteKey) && World.Ui.Forms.Current is null)
            SetMuted(!Services.Sound.Muted);
        if (World.Ui.Forms.Current is null && VoicePressed())
            SetVoice(!World.Ui.Accessibility.VoiceOn);
    }

    private bool VoicePressed()
    {
        foreach (var k in World.Input.KeysDown)
        {
            if (k == VoiceKey)
                return true;
        }
        return false;
    }

    /// <summary>Turns the game's own voice on or off; once on, it starts by saying what has the focus.</summary>
    private void SetVoice(bool on)
    {
        World.Ui.Accessibility.VoiceOn = on;
        if (StoredValues.Voice.Read(Prefs) != on)
            StoredValues.Voice.Write(Prefs, on);
        World.Ui.Notices.Show(on ? Translation.Tr("Voice on") : Translation.Tr("Voice off"), 2f);
        Services.Log.Info(on ? "Voice on" : "Voice off");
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
