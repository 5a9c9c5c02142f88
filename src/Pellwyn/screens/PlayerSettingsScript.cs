using Pellwyn.Platform;
using Pellwyn.Records;

namespace Pellwyn.Screens;

/// <summary>
/// The player's settings: applied from the store as the scene is created, before its first frame is drawn, and
/// changed at once from the settings panel, the sound control, the M key and Ctrl+Shift+V (the game's own voice),
/// each change stored as it is made. Where a setting follows the desktop (motion, high contrast), the desktop's
/// preference is followed live.
/// </summary>
public sealed class PlayerSettingsScript : Component
{
    public const int MuteKey = 'm';

    /// <summary>Ctrl+Shift+V, exactly: V alone or with one of them does nothing.</summary>
    public const int VoiceKey = 'v' | KeyCodes.Control | KeyCodes.Shift;

    /// <summary>The volume steps the settings panel offers, in per cent.</summary>
    public static readonly int[] VolumeSteps = [25, 50, 75, 100];

    /// <summary>The main screen's sound control: on while sound plays.</summary>
    public Toggle? soundToggle;

    /// <summary>The settings panel's choices, each a row of segments in the order of its setting's values.</summary>
    internal Toggle[] soundChoice = [];
    internal Toggle[] volumeChoice = [];
    internal Toggle[] motionChoice = [];
    internal Toggle[] voiceChoice = [];
    internal Toggle[] contrastChoice = [];
    internal Toggle[] textSizeChoice = [];

    /// <summary>Where the high-contrast look is put over the theme.</summary>
    public IThemePanel? themePanel;

    /// <summary>Lays the screen out again; a change of text size changes the room every region has.</summary>
    internal Action? rearrange;

    private IPreferencesStore Prefs => Services.Preferences;

    protected override void OnCreate()
    {
        Services.Sound.Muted = StoredValues.SoundMuted.Read(Prefs);
        Services.Sound.Volume = StoredValues.SoundVolume.ReadInRange(Prefs) / 100f;
        World.Ui.Accessibility.VoiceOn = StoredValues.Voice.Read(Prefs);
        ApplyMotion();
        ApplyContrast();
        Services.DesktopLook.Changed += ApplyMotion;
        Services.DesktopLook.Changed += ApplyContrast;
        ShowChoices();
    }

    protected override void OnStart() => ShowChoices();

    protected override void OnDestroyed()
    {
        Services.DesktopLook.Changed -= ApplyMotion;
        Services.DesktopLook.Changed -= ApplyContrast;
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
    public void SetVoice(bool on)
    {
        World.Ui.Accessibility.VoiceOn = on;
        if (StoredValues.Voice.Read(Prefs) != on)
            StoredValues.Voice.Write(Prefs, on);
        ShowChoices();
        World.Ui.Notices.Show(on ? Translation.Tr("Voice on") : Translation.Tr("Voice off"), 2f);
        Services.Log.Info(on ? "Voice on" : "Voice off");
    }

    /// <summary>Bound to the sound control's value-changed event.</summary>
    public void OnSoundToggle(bool isOn) => SetMuted(!isOn);

    public void SetMuted(bool muted)
    {
        Services.Sound.Muted = muted;
        if (StoredValues.SoundMuted.Read(Prefs) != muted)
            StoredValues.SoundMuted.Write(Prefs, muted);
        ShowChoices();
        Services.Log.Info(muted ? "Sound muted" : "Sound on");
    }

    /// <summary>Sets the volume in per cent; a change is heard as it is made.</summary>
    public void SetVolume(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        Services.Sound.Volume = percent / 100f;
        if (StoredValues.SoundVolume.ReadInRange(Prefs) != percent)
            StoredValues.SoundVolume.Write(Prefs, percent);
        ShowChoices();
        Services.Sound.Play(SoundCue.Press);
    }

    public void SetMotion(MotionSetting motion)
    {
        if (StoredValues.Motion.Read(Prefs) != motion)
            StoredValues.Motion.Write(Prefs, motion);
        ApplyMotion();
        ShowChoices();
    }

    public void SetTextSize(TextSizeSetting size)
    {
        if (StoredValues.TextSize.Read(Prefs) != size)
            StoredValues.TextSize.Write(Prefs, size);
        rearrange?.Invoke();
        ShowChoices();
    }

    private void ApplyMotion() =>
        World.Motion.ReducedBySetting = LookSettings.ReducedMotionOn(StoredValues.Motion.Read(Prefs), Services.DesktopLook.ReducedMotion);

    public void SetContrast(ContrastSetting contrast)
    {
        if (StoredValues.HighContrast.Read(Prefs) != contrast)
            StoredValues.HighContrast.Write(Prefs, contrast);
        ApplyContrast();
        ShowChoices();
    }

    private void ApplyContrast() =>
        themePanel?.SetHighContrast(LookSettings.HighContrastOn(StoredValues.HighContrast.Read(Prefs), Services.DesktopLook.HighContrast));

    /// <summary>Shows the stored values on every control that shows them, without acting on them again.</summary>
    private void ShowChoices()
    {
        soundToggle?.SetIsOnWithoutNotify(!Services.Sound.Muted);
        Show(soundChoice, Services.Sound.Muted ? 1 : 0);
        Show(volumeChoice, Array.IndexOf(VolumeSteps, StoredValues.SoundVolume.ReadInRange(Prefs)));
        Show(motionChoice, (int)StoredValues.Motion.Read(Prefs));
        Show(voiceChoice, World.Ui.Accessibility.VoiceOn ? 1 : 0);
        Show(contrastChoice, (int)StoredValues.HighContrast.Read(Prefs));
        Show(textSizeChoice, (int)StoredValues.TextSize.Read(Prefs));
    }

    private static void Show(Toggle[] choice, int index)
    {
        for (var i = 0; i < choice.Length; i++)
            choice[i].SetIsOnWithoutNotify(i == index);
    }
}
