using Pellwyn.Platform;

namespace Pellwyn.Records;

/// <summary>
/// The store keeps whole numbers, so a language code (ll, lll, ll_CC) is kept as one: five bits a character, a to
/// z as 1 to 26 and '_' as 27, up to six characters; 0 is the desktop's language.
/// </summary>
internal static class LanguageCode
{
    private const string LanguageLetters = "abcdefghijklmnopqrstuvwxyz_";

    /// <summary>The largest number a code of six characters packs to.</summary>
    internal const int MaxPacked = (1 << 30) - 1;

    internal static int? Pack(string language)
    {
        ArgumentNullException.ThrowIfNull(language);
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

    internal static int PackOrThrow(string language) =>
        Pack(language) ?? throw new ArgumentException($"'{language}' is not a language code that can be kept", nameof(language));

    internal static string Unpack(int packed)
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
}
