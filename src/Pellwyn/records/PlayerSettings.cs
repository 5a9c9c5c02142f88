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
    public const string LanguageKey = "language";

    public static bool SoundMuted(IPreferencesStore prefs) => Flag(prefs, SoundMutedKey);

    public static void SetSoundMuted(IPreferencesStore prefs, bool muted) => SetFlag(prefs, SoundMutedKey, muted);

    public static bool ReducedMotion(IPreferencesStore prefs) => Flag(prefs, ReducedMotionKey);

    public static void SetReducedMotion(IPreferencesStore prefs, bool reduced) => SetFlag(prefs, ReducedMotionKey, reduced);

    /// <summary>The language the player picked, or <see cref="Languages.System"/> for the desktop's.</summary>
    public static string Language(IPreferencesStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return UnpackLanguage(prefs.ReadInt(LanguageKey, 0));
    }

    public static void SetLanguage(IPreferencesStore prefs, string language)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (PackLanguage(language) is not { } packed)
            throw new ArgumentException($"'{language}' is not a language code that can be kept", nameof(language));
        prefs.WriteInt(LanguageKey, packed);
    }

    // The store keeps whole numbers, so a language code (ll, lll, ll_CC) is kept as one: five bits a character,
    // a to z as 1 to 26 and '_' as 27, up to six characters; 0 is the desktop's language.
    private const string LanguageLetters = "abcdefghijklmnopqrstuvwxyz_";

    internal static int? PackLanguage(string language)
    {
        if (language == Languages.System)
            return 0;
        if (language.Length > 6)
            return null;
        var packed = 0;
        foreach (var c in language)
        {
            var i = LanguageLetters.IndexOf(char.ToLowerInvariant(c), StringComparison.Ordinal);
            if (i < 0)
                return null;
            packed = packed << 5 | (i + 1);
        }
        return packed;
    }

    internal static string UnpackLanguage(int packed)
    {
        if (packed <= 0)
            return Languages.System;
        var chars = new List<char>();
        for (; packed > 0; packed >>= 5)
        {
            var i = (packed & 31) - 1;
            if (i < 0 || i >= LanguageLetters.Length)
                return Languages.System;
            chars.Insert(0, LanguageLetters[i]);
        }
        // The territory after '_' is written in capitals (pt_BR).
        var text = new string([.. chars]);
        var underscore = text.IndexOf('_', StringComparison.Ordinal);
        return underscore < 0 ? text : text[..underscore] + text[underscore..].ToUpperInvariant();
    }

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
