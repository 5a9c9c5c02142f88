using Pellwyn.Platform;

namespace Pellwyn.Records;

/// <summary>
/// The player's own choices about how the game feels, kept in the preferences store beside the records: whether
/// sound is muted and whether motion is reduced. Sound is on until the player mutes it; motion is full until the
/// player (or the command line, for one run) reduces it. Both are 0 or 1; anything else reads as the default.
/// </summary>
public static class PlayerSettings
{
    public const string SoundMutedKey = "sound_muted";
    public const string ReducedMotionKey = "reduced_motion";

    public static bool SoundMuted(IPreferencesStore prefs) => Flag(prefs, SoundMutedKey);

    public static void SetSoundMuted(IPreferencesStore prefs, bool muted) => SetFlag(prefs, SoundMutedKey, muted);

    public static bool ReducedMotion(IPreferencesStore prefs) => Flag(prefs, ReducedMotionKey);

    public static void SetReducedMotion(IPreferencesStore prefs, bool reduced) => SetFlag(prefs, ReducedMotionKey, reduced);

    private static bool Flag(IPreferencesStore prefs, string key)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.ReadInt(key, 0) == 1;
    }

    private static void SetFlag(IPreferencesStore prefs, string key, bool on)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.WriteInt(key, on ? 1 : 0);
    }
}
